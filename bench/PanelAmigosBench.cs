// One frame of the client with the friends panel open: 30 search results and 50 friends.
using BenchmarkDotNet.Attributes;
using ColorVorpa;
using Engine;

namespace Bench;

[MemoryDiagnoser]
public class PanelAmigosBench
{
    App app = null!;

    [GlobalSetup]
    public void Preparar()
    {
        app = App.Headless(1920, 1080);
        var p = app.Scene.Preferences;
        p.SetString("token", "t0k");
        p.SetString("codigo", "ABC123");
        p.SetString("apodo_cuenta", "Orlek");
        var juego = app.Scene.CreateNode("Juego").AddComponent<Juego>();
        juego.panelAmigos = true;
        Cuenta.I.Encontrados = Enumerable.Range(0, 30)
            .Select(i => new Protocolo.Jugador { codigo = "J" + i, apodo = "Jugador" + i, enLinea = i % 2, enviada = i % 3 == 0 ? 1 : 0 }).ToArray();
        Cuenta.I.Amigos = Enumerable.Range(0, 50)
            .Select(i => new Protocolo.Amigo { codigo = "A" + i, apodo = "Amigo" + i, enLinea = i % 2, jugando = i % 4 == 1 ? 1 : 0 }).ToArray();
        app.Frame(1f / 60f);
    }

    [Benchmark]
    public void PaseDelPanel() => app.Frame(1f / 60f);

    [GlobalCleanup]
    public void Terminar() => app.Dispose();
}
