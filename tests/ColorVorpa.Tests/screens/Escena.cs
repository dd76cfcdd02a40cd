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

    public static bool Dentro(Rect a, Rect b) =>
        a.x >= b.x - 0.01f && a.y >= b.y - 0.01f && a.xMax <= b.xMax + 0.01f && a.yMax <= b.yMax + 0.01f;

    /// <summary>The colour the last pass left under <paramref name="r"/>: every fill that covers it, in drawing
    /// order, over <paramref name="debajo"/>.</summary>
    Engine.Color Fondo(Rect r, Engine.Color debajo)
    {
        var f = debajo;
        foreach (var c in App.Scene.Gui.DrawList.Commands)
            if (c.Kind == DrawKind.Quad && Dentro(r, c.Rect)) f = Sobre(c.Color, f);
        return f;
    }

    /// <summary>How wide a label's text is drawn, and how tall a line of its size.</summary>
    public float Ancho(LabelRecord l) => App.Scene.Gui.Measurer.Measure(Carta.Fuente, l.Text, l.FontSize).X;
    public float AltoLetra(LabelRecord l) => App.Scene.Gui.Measurer.Measure(Carta.Fuente, "Ag", l.FontSize).Y;

    /// <summary>How well a label reads against what the last pass drew under it, over each of the greys that could
    /// lie behind (by default the lightest and the darkest: a white card, the dark room): the worst luminance ratio.</summary>
    public float Contraste(LabelRecord l, params float[] detras)
    {
        float peor = float.MaxValue;
        foreach (float gris in detras.Length == 0 ? [1f, 0f] : detras)
        {
            var fondo = Fondo(l.Rect, new Engine.Color(gris, gris, gris, 1));
            peor = MathF.Min(peor, Contraste(Sobre(l.Color, fondo), fondo));
        }
        return peor;
    }

    public static Engine.Color Sobre(Engine.Color c, Engine.Color fondo) =>
        new(c.r * c.a + fondo.r * (1 - c.a), c.g * c.a + fondo.g * (1 - c.a), c.b * c.a + fondo.b * (1 - c.a), 1);

    // The ratio of relative luminances of two sRGB colours, the lighter over the darker.
    public static float Contraste(Engine.Color a, Engine.Color b)
    {
        static float Lineal(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        static float Luminancia(Engine.Color c) => 0.2126f * Lineal(c.r) + 0.7152f * Lineal(c.g) + 0.0722f * Lineal(c.b);
        float la = Luminancia(a), lb = Luminancia(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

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
