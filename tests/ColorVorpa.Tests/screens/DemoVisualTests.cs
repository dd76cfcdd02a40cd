// The demonstration match captured by the real client at five window shapes: every seat's count
// line shows as light text on its own dark panel, with no button lying on it. The panels are where
// a headless client at the same size lays them out (their places depend on geometry alone).
using Pruebas.Visual;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public class DemoVisualTests
{
    [VisualFact]
    public void Each_count_line_can_be_read_at_every_window_shape()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cv-demo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (var (w, h) in new[] { (800, 600), (1024, 768), (1280, 720), (1920, 1080), (2560, 1080) })
        {
            var png = Path.Combine(dir, $"demo-{w}x{h}.png");
            var (code, salida) = VisualRun.Dotnet(VisualRun.Output("src/ColorVorpa", "ColorVorpa"), dir,
                ["--demo", "--ventana", $"{w}x{h}", "--captura", png], xdgHome: dir);
            Assert.True(code == 0, $"the client exited with {code}:\n{salida}");
            var img = Png.Read(png);

            var x = new Escena(w, h);
            var e = Juego.Demo();
            Mesa.I.Aplicar(e, true);
            x.Mostrar(e);
            for (int i = 0; i < e.nombres.Length; i++)
            {
                var p = x.Panel(i);
                int x0 = (int)p.x, y0 = (int)(p.y + x.S * 50), ancho = (int)(x.S * 340), alto = (int)(x.S * 50);
                int letras = img.Count(x0, y0, ancho, alto, c => c.R > 170 && c.G > 170 && c.B > 170);
                int fondo = img.Count(x0, y0, ancho, alto, c => c.R + c.G + c.B < 150 || c is { R: > 100, G: > 70, B: < 40 });
                int botones = img.Count(x0, y0, ancho, alto, c => c is { B: > 200, R: < 60 } or { R: > 220, G: < 60 });
                Assert.True(letras > ancho * alto / 40 && fondo > ancho * alto / 3 && botones == 0,
                    $"{w}x{h} seat {i}: {letras} text, {fondo} panel and {botones} button pixels in the count line at {p}");
            }
        }
    }
}
