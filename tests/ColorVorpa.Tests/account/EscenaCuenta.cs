// A headless client scene against a test server, with an account stored or not, and the sounds
// recorded. Restores the statics it changes.
using Engine;

namespace ColorVorpa.Tests;

sealed class EscenaCuenta : IDisposable
{
    public readonly ServidorCuentas Srv = new();
    public readonly App App;
    public readonly HeadlessDriver D;
    public readonly RecordingAudioDevice Audio = new();
    public readonly Juego J;
    public readonly Cuenta C;

    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the values from before
    /// the scene changes them.
    /// </summary>
    readonly string servidorAntes = Red.Servidor;
    readonly float limiteAntes = Cuenta.Limite;

    public EscenaCuenta(bool conCuenta = true, Preferences? prefs = null, int w = 1920, int h = 1080)
    {
        App = App.Headless(w, h);
        Red.Servidor = Srv.Base;
        D = new HeadlessDriver(App);
        App.Scene.Audio = Audio;
        if (prefs != null) App.Scene.Preferences = prefs;
        // Runs after any replacement of Preferences, so the account lands in the store the scene
        // uses, and before Juego is added, so the client finds it from its start.
        if (conCuenta)
        {
            var p = App.Scene.Preferences;
            p.SetString("token", "t0k");
            p.SetString("codigo", "ABC123");
            p.SetString("apodo_cuenta", "Orlek");
        }
        var nodo = App.Scene.CreateNode("Juego");
        J = nodo.AddComponent<Juego>();
        C = Cuenta.I;
    }

    public float Ahora => App.Scene.Time.Now;

    public void Esperar(Func<bool> condicion, string que) =>
        Assert.True(D.RunUntil(condicion, 5), "no ocurrió a tiempo: " + que);

    /// <summary>Turn sounds played at volume 0.6.</summary>
    public int Avisos => Audio.Played.Count(p => p.Clip == Sonidos.Turno && p.Volume == 0.6f);

    public string[] Textos => C.Noticias.Select(n => n.texto).ToArray();

    /// <summary>Runs one poll to its end.</summary>
    public void Sondear(bool jugando = false)
    {
        C.StartRoutine(C.Consultar(jugando));
        // The wait below ends as soon as consultando is false, so a poll that had not begun would
        // pass for a finished one; this frame comes first to let it begin.
        D.Frame();
        Esperar(() => !C.consultando, "fin del sondeo");
    }

    public void Dispose()
    {
        // Statics outlive the scene, and a later test would otherwise talk to a server that is
        // already gone.
        Red.Servidor = servidorAntes;
        Cuenta.Limite = limiteAntes;
        Srv.Dispose();
        App.Dispose();
    }
}
