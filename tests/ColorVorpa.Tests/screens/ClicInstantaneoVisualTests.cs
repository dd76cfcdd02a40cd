// A press and its release that reach the window between two frames (a touchpad tap, a synthetic
// click) press the button under them like a held click does.
using Pruebas.Visual;

namespace ColorVorpa.Tests;

public class ClicInstantaneoVisualTests
{
    const float S = PantallaVirtual.Alto / 1080f;
    const float W = PantallaVirtual.Ancho, H = PantallaVirtual.Alto;

    [EntradaRealFact]
    public void A_zero_millisecond_click_presses_the_button()
    {
        var raiz = Directory.CreateTempSubdirectory("cv-clic-").FullName;
        using var x = new PantallaVirtual();
        var salida = new List<string>();
        var cliente = x.Cliente(raiz, 0, salida, "--ventana", "1280x720");
        var prefs = Path.Combine(raiz, "config", "colorvorpa", "default", "preferencias.json");
        // The nickname screen: its field, then CONTINUAR under it, both clicked with no hold.
        (float x, float y) campo = (W / 2, H * 0.47f + S * 50), continuar = (W / 2, H * 0.47f + S * 235);
        bool hecho = false;
        // A loaded machine may draw its first frames late: the entry is made again a few times.
        for (int intento = 0; intento < 4 && !hecho; intento++)
        {
            x.ClicAlInstante(cliente, campo.x, campo.y);
            x.Tecla("End");
            x.Tecla("BackSpace", 16);
            x.Escribir("Tecleo");
            x.ClicAlInstante(cliente, continuar.x, continuar.y);
            hecho = SpinWait.SpinUntil(() => File.Exists(prefs) && File.ReadAllText(prefs).Contains("Tecleo"), TimeSpan.FromSeconds(8));
        }
        string[] vista;
        lock (salida) vista = salida.ToArray();
        Assert.True(hecho, "the zero-millisecond click on CONTINUAR made no account; output: " + string.Join(" | ", vista));
        try { Directory.Delete(raiz, recursive: true); } catch (IOException) { }
    }
}
