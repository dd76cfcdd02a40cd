// One frame of the client at a four-seat match (the GUI pass of the match screen and the idle
// per-frame updates): time and bytes allocated.
using BenchmarkDotNet.Attributes;
using ColorVorpa;
using Protocolo;
using Engine;

namespace Bench;

[MemoryDiagnoser]
public class PantallaPartida
{
    App app = null!;
    Juego juego = null!;

    [GlobalSetup]
    public void Preparar()
    {
        app = App.Headless(1920, 1080);
        app.Scene.Preferences.SetString("token", "t");
        app.Scene.Preferences.SetString("apodo_cuenta", "Orlek");
        juego = app.Scene.CreateNode("Juego").AddComponent<Juego>();
        juego.e = new Estado
        {
            t = "estado", fase = "turno", yo = 0, empezada = 1,
            nombres = ["Orlek", "Rayo", "Chispa", "Nova"], bots = [0, 1, 1, 1],
            cartas = [2, 5, 1, 9], puntos = [120, 85, 210, 40], avisos = [0, 0, 1, 0],
            mano = [3, 11], jugables = [3], arriba = 9, turno = 0, dir = 1, mazo = 61,
            elige = -1, robada = -1, vulnerable = 2, ronda = 2, meta = 500, ganador = -1, campeon = -1, seg = 20,
        };
        juego.pantalla = Pantalla.Mesa;
        // Warm the caches of texts and styles, as any frame after the first finds them.
        for (int i = 0; i < 10; i++) app.Frame(1f / 60f);
        juego.recibido = app.Scene.Time.Now;
    }

    [Benchmark]
    public void Frame() => app.Frame(1f / 60f);
}
