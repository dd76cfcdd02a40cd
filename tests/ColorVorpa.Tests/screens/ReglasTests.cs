/*
 * Draws the rules screen by setting J.reglas and running a frame, then measures the labels and
 * scroll offset that frame leaves. One test checks layout and wording across window sizes, the
 * other wheel scrolling at 320x240.
 */
using Engine;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public class ReglasTests
{
    [Theory]
    [InlineData(320, 240)]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(3840, 2160)]
    public void Nothing_of_the_rules_lies_under_VOLVER_and_they_name_where_the_menu_puts_AJUSTES(int w, int h)
    {
        var x = new Escena(w, h);
        x.D.Frame();
        // Measured on the menu's frame, before reglas changes the screen, because the expected
        // wording below is derived from this position.
        var ajustes = x.Etiqueta("AJUSTES")!.Value.Rect;
        x.J.reglas = true;
        x.D.Frame();
        var volver = x.Etiqueta("VOLVER")!.Value.Rect;
        var textos = x.Etiquetas.Where(l => l.Text.StartsWith("• Cada uno") || l.Text.StartsWith("TECLADO")).ToList();
        Assert.Equal(3, textos.Count);   // the keys with their shadow
        foreach (var t in textos)
        {
            // What shows of a label is its rectangle inside its clip (a scrolled view clips it).
            float fondo = MathF.Min(t.Rect.yMax, t.Clip.yMax);
            Assert.True(fondo <= volver.y, $"{w}x{h}: \"{t.Text[..12]}…\" reaches {fondo}, VOLVER starts at {volver.y}");
            Assert.True(t.Clip.y >= x.Etiqueta("REGLAS")!.Value.Rect.yMax - 1 || t.Rect.y >= x.Etiqueta("REGLAS")!.Value.Rect.yMax - 1);
        }
        var teclas = textos.First(t => t.Text.StartsWith("TECLADO")).Text;
        // Thirds of the window choose the words: at 1280x720 a centre at (1000, 600) gives "abajo
        // a la derecha". The middle row gives an empty word, whose leftover space Trim removes.
        string fila = ajustes.center.Y < h / 3f ? "arriba" : ajustes.center.Y > 2 * h / 3f ? "abajo" : "";
        string lado = ajustes.center.X < w / 3f ? "a la izquierda" : ajustes.center.X > 2 * w / 3f ? "a la derecha" : "en el centro";
        Assert.Contains("En AJUSTES (" + (fila + " " + lado).Trim() + " del menú)", teclas);
    }

    [Fact]
    public void Rules_that_do_not_fit_a_tiny_window_scroll_with_the_wheel()
    {
        var x = new Escena(320, 240);
        x.J.reglas = true;
        x.D.Frame();
        var vista = x.J.reglasDonde;
        // Pointer Y counts up from the bottom while rectangles count down from the top, hence the
        // flip.
        x.App.Scene.Input.PointerPosition = new System.Numerics.Vector2(vista.center.X, 240 - vista.center.Y);
        x.App.Scene.Input.Wheel = -3;
        x.D.Frame();
        Assert.True(x.J.desplazarReglas.Y > 0);
    }
}
