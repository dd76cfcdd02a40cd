// A headless client scene (1920×1080, s = 1): Juego with its components, a recording audio device
// and, unless told otherwise, a stored account.
using Engine;

namespace ColorVorpa.Tests;

sealed class Cliente
{
    public App App { get; }
    public HeadlessDriver D { get; }
    public Juego J { get; }
    public RecordingAudioDevice Audio { get; } = new();

    public Cliente(bool cuenta = true, string apodo = "Orlek", string token = "tk-1", string codigo = "ABC123")
    {
        App = App.Headless(1920, 1080);
        D = new HeadlessDriver(App);
        App.Scene.Audio = Audio;
        if (cuenta)
        {
            App.Scene.Preferences.SetString("token", token);
            App.Scene.Preferences.SetString("apodo_cuenta", apodo);
            App.Scene.Preferences.SetString("codigo", codigo);
        }
        J = App.Scene.CreateNode("Juego").AddComponent<Juego>();
        D.Frame();
    }

    /// <summary>Runs a call as the app makes all of its own: on the main thread inside a frame, so what the call
    /// starts (a connection's opening) goes on in later frames and never on a worker thread.</summary>
    public void EnMarco(Action llamada)
    {
        var fuera = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(App.Context);
        try { llamada(); }
        finally { SynchronizationContext.SetSynchronizationContext(fuera); }
    }

    /// <summary>The front (unshadowed) label with this text drawn by the last pass.</summary>
    public LabelRecord Etiqueta(string texto) => D.FindLabel(texto) ?? throw new Xunit.Sdk.XunitException(
        $"\"{texto}\" not drawn; drawn: {string.Join(" | ", D.LabelTexts.Distinct())}");

    /// <summary>Names of the clips played since the last call, with their volumes.</summary>
    public List<string> Sonidos()
    {
        var r = Audio.Played.Select(p => p.Clip.Name + "@" + p.Volume.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Audio.Played.Clear();
        return r;
    }

    /// <summary>A started four-seat match snapshot; the tweak sets whatever the test is about.</summary>
    public static Estado Partida(Action<Estado>? ajuste = null)
    {
        var e = new Estado
        {
            t = "estado", fase = "turno", yo = 0, empezada = 1, nombres = ["Orlek", "Rayo", "Chispa", "Nova"],
            bots = [0, 1, 1, 1], cartas = [3, 5, 2, 9], puntos = [0, 0, 0, 0], mano = [3, 11, 77],
            jugables = [3, 77], avisos = [0, 0, 0, 0], arriba = 9, color = 0, turno = 0, dir = 1, mazo = 61,
            elige = -1, robada = -1, vulnerable = -1, ronda = 1, meta = 500, ganador = -1, campeon = -1, seg = 20,
        };
        ajuste?.Invoke(e);
        return e;
    }
}

/// <summary>Collects what the client writes on standard error while it is alive.</summary>
sealed class Registro : IDisposable
{
    readonly TextWriter antes = Console.Error;
    readonly StringWriter texto = new();

    public Registro() => Console.SetError(texto);

    public string[] Lineas => texto.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public void Dispose() => Console.SetError(antes);
}
