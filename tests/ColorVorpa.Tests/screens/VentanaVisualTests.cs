// The window a player moved and resized comes back there at the next start; a size asked on the command
// line wins over the remembered one.
using Engine;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public sealed class VentanaVisualTests
{
    [EntradaRealFact]
    public void La_ventana_vuelve_donde_y_como_la_dejo_el_jugador()
    {
        var hogar = Directory.CreateTempSubdirectory("cv-ventana-").FullName;
        var prefs = Path.Combine(hogar, "config", "colorvorpa", "default", "preferencias.json");
        using var x = new PantallaVirtual();
        var salida = new List<string>();
        string[] demo = ["--servidor", "http://127.0.0.1:9", "--captura", Path.Combine(hogar, "x.png"), "--captura-tras", "6"];

        // Time enough to be moved on a loaded machine before it closes.
        var primera = x.Cliente(hogar, 0, salida, [.. demo[..^1], "12"]);
        x.Colocar(primera, 300, 20, 1000, 600);
        Assert.True(primera.WaitForExit(60_000), string.Join("\n", salida));
        Assert.Equal(0, primera.ExitCode);
        var guardada = WindowPlacement.Parse(Preferences.Open(prefs).GetString("ventana"));
        Assert.Equal(new WindowPlacement(300, 20, 1000, 600, 0), guardada);

        var segunda = x.Programa("dotnet", [Pruebas.Visual.VisualRun.Output("src/ColorVorpa", "ColorVorpa"), .. demo], hogar, 0, salida, esperarVentana: false);
        Assert.True(SpinWait.SpinUntil(() => x.Geometria(segunda) == (300, 20, 1000, 600), 20_000), x.Geometria(segunda).ToString());
        Assert.True(segunda.WaitForExit(60_000));
        var captura = Pruebas.Visual.Png.Read(Path.Combine(hogar, "x.png"));
        Assert.Equal((1000, 600), (captura.Width, captura.Height));

        var pedida = x.Programa("dotnet", [Pruebas.Visual.VisualRun.Output("src/ColorVorpa", "ColorVorpa"), .. demo, "--ventana", "800x500"], hogar, 0, salida, esperarVentana: false);
        Assert.True(SpinWait.SpinUntil(() => x.Geometria(pedida) is (_, _, 800, 500), 20_000), x.Geometria(pedida).ToString());
        Assert.True(pedida.WaitForExit(60_000));
    }
}
