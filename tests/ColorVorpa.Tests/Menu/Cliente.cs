/*
 * Starts the whole game without a window so that tests can press, type and read labels through D.
 * The constructor stores the account before adding Juego, which reads preferences as it starts,
 * then runs one frame so that labels exist.
 */
using Engine;

namespace ColorVorpa.Tests.Menu;

/// <summary>A headless client with a stored account, at 1920×1080 (s = 1) unless told otherwise.</summary>
sealed class Cliente : IDisposable
{
    public App App { get; }
    public HeadlessDriver D { get; }
    /// <summary>
    /// Goes through the static instance, not this client's own scene.
    /// </summary>
    public Juego J => Juego.I;

    public Cliente(int w = 1920, int h = 1080, bool conCuenta = true)
    {
        App = App.Headless(w, h);
        if (conCuenta)
        {
            App.Scene.Preferences.SetString("token", "t0k3n");
            App.Scene.Preferences.SetString("codigo", "ABC123");
            App.Scene.Preferences.SetString("apodo_cuenta", "Orlek");
        }
        D = new HeadlessDriver(App);
        App.Scene.CreateNode("Juego").AddComponent<Juego>();
        D.Frame();
    }

    /// <summary>The front (unshadowed) label with this text.</summary>
    public LabelRecord Etiqueta(string texto) => D.FindLabel(texto) ?? throw new Xunit.Sdk.XunitException(
        $"\"{texto}\" not drawn; drawn: {string.Join(" | ", D.LabelTexts.Distinct())}");

    public void Dispose() => App.Dispose();
}
