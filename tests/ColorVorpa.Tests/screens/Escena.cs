// A headless client at a table: Juego with a stored account, a snapshot on screen, and helpers to
// read what the last GUI pass drew.
using Engine;

namespace ColorVorpa.Tests;

sealed class Escena
{
    public readonly App App;
    public readonly HeadlessDriver D;
    public readonly Juego J;

    public Escena(int w = 1920, int h = 1080)
    {
        App = App.Headless(w, h);
        App.Scene.Preferences.SetString("token", "t0k3n");
        App.Scene.Preferences.SetString("apodo_cuenta", "Orlek");
        // Quarter-second steps keep frame times exact, so countdown boundaries are not rounding luck.
        D = new HeadlessDriver(App) { Step = 0.25f };
        J = App.Scene.CreateNode("Juego").AddComponent<Juego>();
    }

    public float Ahora => App.Scene.Time.Now;
    public float S => J.s;

    /// <summary>Puts the snapshot on the match screen, as arrived <paramref name="hace"/> seconds
    /// before the next frame, and runs that frame.</summary>
    public void Mostrar(Estado e, float hace = 0)
    {
        J.e = e;
        J.pantalla = Pantalla.Mesa;
        J.recibido = Ahora + D.Step - hace;
        D.Frame();
    }

    public IReadOnlyList<LabelRecord> Etiquetas => App.Scene.Gui.DrawList.Labels;
    public LabelRecord? Etiqueta(string texto) => D.FindLabel(texto);
    public bool Hay(string texto) => D.FindLabel(texto) != null;

    /// <summary>Fills of exactly this rectangle drawn by the last pass, in drawing order.</summary>
    public IEnumerable<Engine.Color> Relleno(Rect r) => App.Scene.Gui.DrawList.Commands
        .Where(c => c.Kind == DrawKind.Quad && Cerca(c.Rect, r)).Select(c => c.Color);

    public static bool Cerca(Rect a, Rect b) =>
        MathF.Abs(a.x - b.x) < 0.01f && MathF.Abs(a.y - b.y) < 0.01f
        && MathF.Abs(a.width - b.width) < 0.01f && MathF.Abs(a.height - b.height) < 0.01f;

    /// <summary>Where the last pass drew an element of the match screen (seat i for the seats' own).</summary>
    public Rect Donde(Elemento que, int i = 0) => J.dibujados.Single(d => d.Que == que && d.Asiento == i).Donde;

    /// <summary>The panel of seat i as the last pass drew it.</summary>
    public Rect Panel(int i) => Donde(Elemento.Panel, i);

    /// <summary>Four seats, own seat 0 in turn, second round: the sample snapshot of the protocol.</summary>
    public static Estado Instantanea() => new()
    {
        t = "estado", fase = "turno", yo = 0, empezada = 1,
        nombres = ["Orlek", "Rayo", "Chispa", "Nova"],
        bots = [0, 1, 1, 1], cartas = [8, 5, 2, 9], puntos = [120, 85, 210, 40], avisos = [0, 0, 0, 0],
        mano = [3, 11, 23, 34, 44, 57, 77, 78], jugables = [3, 11, 77, 78, 57],
        arriba = 9, color = 0, turno = 0, dir = 1, mazo = 61, elige = -1, robada = -1, vulnerable = -1,
        ronda = 2, meta = 500, ganador = -1, campeon = -1, seg = 20,
    };
}
