// Start-up: options and settings, then the client's scene.
using Engine;

namespace ColorVorpa;

public static class Program
{
    public static int Main(string[] args)
    {
        using var app = App.Headless();
        app.Scene.CreateNode("Juego").AddComponent<Juego>();
        app.Frame(1f / 60f);
        return 0;
    }
}
