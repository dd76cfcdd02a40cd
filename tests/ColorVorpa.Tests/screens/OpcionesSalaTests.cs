// The room options in a private room's waiting room, as the host and as a guest see them.
using Engine;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public sealed class OpcionesSalaTests : IDisposable
{
    public void Dispose() => Cuenta.I.Noticias.Clear();

    static Estado Sala(int anfitrion) => new()
    {
        t = "estado", privada = 1, anfitrion = anfitrion, yo = anfitrion == 1 ? 0 : 3, mesa = "K7QX",
        nombres = ["Orlek", "Rayo", "Chispa", "Wwwwwwwwwwwwwwww"], meta = 300, tiempo = 10, rellenar = 0,
    };

    [Theory]
    [InlineData(800, 600, 1)]
    [InlineData(800, 600, 0)]
    [InlineData(1920, 1080, 1)]
    [InlineData(1920, 1080, 0)]
    [InlineData(1280, 1024, 1)]
    public void Las_opciones_no_se_solapan_y_sus_textos_caben(int w, int h, int anfitrion)
    {
        var x = new Escena(w, h);
        x.Mostrar(Sala(anfitrion));
        var opciones = x.J.opcionesDonde;
        // Three labels and 4 + 3 + 2 choices.
        Assert.Equal(12, opciones.Count);
        for (int a = 0; a < opciones.Count; a++)
        {
            var r = opciones[a];
            Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= w && r.yMax <= h, $"{r} outside {w}x{h}");
            for (int b = a + 1; b < opciones.Count; b++) Assert.False(r.Overlaps(opciones[b]), $"{r} overlaps {opciones[b]}");
            // Nor the screen's buttons, the players' lines or its other texts.
            Assert.DoesNotContain(x.J.reservados, o => !opciones.Contains(o) && o.Overlaps(r));
            Assert.DoesNotContain(x.Etiquetas, l => !string.IsNullOrWhiteSpace(l.Text) && !Propia(x, l, r) && EscritoEn(x, l).Overlaps(r));
        }
        DisposicionTests.EtiquetasCaben(x);
        // The chosen ones (300, 10 s, NO) are lit for everyone, the others not.
        for (int i = 0; i < opciones.Count; i++)
            if (i is not (0 or 5 or 9)) Assert.Equal(i is 3 or 6 or 11, x.Relleno(opciones[i]).Contains(Juego.Azul));
        Assert.Equal(anfitrion == 1, x.Hay("EMPEZAR"));
        Assert.Equal(anfitrion == 0, x.Hay("Esperando a que el anfitrión empiece…"));
    }

    // Against a server without room options: no options, today's two start buttons.
    [Fact]
    public void Sin_opciones_del_servidor_quedan_los_dos_botones_de_siempre()
    {
        var x = new Escena(800, 600);
        var e = Sala(1);
        (e.meta, e.tiempo, e.rellenar) = (0, 0, 0);
        x.Mostrar(e);
        Assert.Empty(x.J.opcionesDonde);
        Assert.False(x.Hay("Puntos para ganar"));
        Assert.True(x.Hay("EMPEZAR CON BOTS") && x.Hay("SOLO LOS DE LA SALA"));
    }

    // A choice's or a label's own words, or their shadow.
    static bool Propia(Escena x, LabelRecord l, Rect r) => Dentro(l.Rect, r) || Dentro(l.Rect.Offset(-3 * x.S, -3 * x.S), r);

    static bool Dentro(Rect a, Rect b) => a.x >= b.x - 0.01f && a.y >= b.y - 0.01f && a.xMax <= b.xMax + 0.01f && a.yMax <= b.yMax + 0.01f;

    // Where a label's words lie, centred in their box (the shadow is offset a little).
    static Rect EscritoEn(Escena x, LabelRecord l)
    {
        var m = x.App.Scene.Gui.Measurer.Measure(Carta.Fuente, l.Text, l.FontSize);
        float ancho = MathF.Min(m.X, l.Rect.width), alto = MathF.Min(m.Y, l.Rect.height);
        return new Rect(l.Rect.x + (l.Rect.width - ancho) / 2, l.Rect.y + (l.Rect.height - alto) / 2, ancho, alto);
    }
}
