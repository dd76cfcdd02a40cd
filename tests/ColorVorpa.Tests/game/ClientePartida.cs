using System.Numerics;
using Engine;

namespace ColorVorpa.Tests;

/// <summary>The whole client, headless at 1920×1080, talking to the test server: its own preferences,
/// a recording audio device (the error clip tells server refusals and refused touches apart from
/// everything else) and helpers that act only through the real inputs.</summary>
sealed class ClientePartida : IDisposable
{
    readonly string servidorAnterior = Red.Servidor;

    public App App { get; }
    public HeadlessDriver D { get; }
    public RecordingAudioDevice Audio { get; } = new();
    public Juego J => Juego.I;
    public Estado? E => Juego.I.e;

    public ClientePartida(string servidor)
    {
        Red.Servidor = servidor;
        App = App.Headless(1920, 1080);
        App.Scene.Preferences = Preferences.InMemory();
        App.Scene.Audio = Audio;
        D = new HeadlessDriver(App);
        App.Scene.CreateNode("Juego").AddComponent<Juego>();
        D.Frame();
    }

    /// <summary>Stores an account made over REST, as a finished first start would have.</summary>
    public void Guardar(string token, string codigo, string apodo)
    {
        var p = App.Scene.Preferences;
        p.SetString("token", token);
        p.SetString("codigo", codigo);
        p.SetString("apodo_cuenta", apodo);
        p.Save();
        D.Frame();
    }

    /// <summary>Presses and releases a button without the frame after it, so the test sees what the pass
    /// of the release left before anything can arrive from the network.</summary>
    public void Soltar(string texto)
    {
        var centro = Etiqueta(texto).Rect.center;
        var punto = new Vector2(centro.X, App.Scene.Display.Height - centro.Y);
        var input = App.Scene.Input;
        input.PointerPosition = punto;
        input.PointerPressed = input.PointerDown = true;
        D.Frame();
        input.PointerPosition = punto;
        input.PointerReleased = true;
        input.PointerDown = false;
        D.Frame();
    }

    public string Dibujado => string.Join(" | ", D.LabelTexts.Distinct());

    public LabelRecord Etiqueta(string texto) =>
        D.FindLabel(texto) ?? throw new Xunit.Sdk.XunitException($"\"{texto}\" not drawn; drawn: {Dibujado}");

    /// <summary>The status line: its text, with the countdown "  · N" (1 to 10 seconds left) after it or not.</summary>
    public void Estado(string texto)
    {
        var cuenta = new System.Text.RegularExpressions.Regex("^" + System.Text.RegularExpressions.Regex.Escape(texto) + "(  · ([1-9]|10))?$");
        if (!D.LabelTexts.Any(cuenta.IsMatch)) throw new Xunit.Sdk.XunitException($"No status line \"{texto}\"; drawn: {Dibujado}");
    }

    public void Esperar(Func<bool> cond, string que, float seg = 10)
    {
        if (!D.RunUntil(cond, seg))
            throw new Xunit.Sdk.XunitException($"Waited {seg} s for {que}; screen {J.pantalla}, phase {E?.fase}, notice \"{J.aviso}\"; drawn: {Dibujado}");
    }

    public void EsperarEtiqueta(string texto, float seg = 10) => Esperar(() => D.FindLabel(texto) != null, $"\"{texto}\"", seg);

    /// <summary>Error clips played so far at the volume of a server refusal (0.6) and of a refused touch (0.5).</summary>
    public int Rechazos => Audio.Played.Count(p => p.Clip == Sonidos.Error && Math.Abs(p.Volume - 0.6f) < 0.01f);
    public int ToquesRechazados => Audio.Played.Count(p => p.Clip == Sonidos.Error && Math.Abs(p.Volume - 0.5f) < 0.01f);

    #region The table through the camera

    /// <summary>Runs frames until every hand card has reached its place, so a touch lands where the card is drawn.</summary>
    public void ManoQuieta() => Esperar(() => Mesa.I.mano.All(c => Vector3.Distance(c.Node.Position, c.Destino) < 0.002f),
        "the hand to settle", 3);

    /// <summary>A screen point (pixels, origin bottom left) where this hand card is the nearest thing along the
    /// camera's ray and no GUI panel covers it: the projection of the card's centre, or of a point further
    /// left on its face when the next card of the fan covers the centre. With <paramref name="solapado"/> a
    /// point where the previous card of the fan lies behind it comes first, so the touch needs the table to
    /// pick the nearer of two cards. The ray is cast here, not asked of the table, so a picking fault of the
    /// table shows as a wrong or refused play.</summary>
    public Vector2 PuntoDeCarta(Carta c, bool solapado = false)
    {
        Vector2? libre = null;
        foreach (var dx in (float[])[0f, -0.2f, -0.32f, -0.4f, 0.2f])
        foreach (var dz in (float[])[0f, 0.35f, -0.35f])
        {
            var p = Pantalla(c.Node.TransformPoint(new Vector3(dx, 0, dz)));
            if (Primero(p) != c.Node || !Libre(p)) continue;
            if (!solapado || impactos.Count(h => h.Collider.Node != c.Node && Mesa.I.mano.Any(m => m.Node == h.Collider.Node)) > 0) return p;
            libre ??= p;
        }
        return libre ?? throw new Xunit.Sdk.XunitException($"No visible point of hand card {c.Codigo}");
    }

    public Vector2 PuntoDelMazo()
    {
        var mazo = Mesa.I.cartaMazo.Node;
        foreach (var dx in (float[])[0f, -0.3f, 0.3f])
        foreach (var dz in (float[])[0f, 0.4f, -0.4f])
        {
            var p = Pantalla(mazo.TransformPoint(new Vector3(dx, 0, dz)));
            if (Primero(p) == mazo && Libre(p)) return p;
        }
        throw new Xunit.Sdk.XunitException("No visible point of the deck");
    }

    readonly List<RaycastHit> impactos = new();

    Node? Primero(Vector2 p)
    {
        App.Scene.Raycast(Mesa.I.Cam.ScreenPointToRay(p), 40, impactos);
        RaycastHit? cerca = null;
        foreach (var h in impactos)
            if (cerca == null || h.Distance < cerca.Value.Distance) cerca = h;
        return cerca?.Collider.Node;
    }

    static Vector2 Pantalla(Vector3 mundo)
    {
        var p = Mesa.I.Cam.WorldToScreenPoint(mundo);
        return new Vector2(p.X, p.Y);
    }

    bool Libre(Vector2 p)
    {
        var gui = new Vector2(p.X, App.Scene.Display.Height - p.Y);
        return p.X >= 0 && p.Y >= 0 && p.X < 1920 && p.Y < 1080 && !J.zonas.Any(z => z.Contains(gui));
    }

    #endregion

    public void Dispose()
    {
        // The scene is not torn down with the app: close the game connection here.
        Red.I.Cerrar();
        App.Dispose();
        Red.Servidor = servidorAnterior;
    }
}
