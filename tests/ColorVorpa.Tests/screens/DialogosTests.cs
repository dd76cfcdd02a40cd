/*
 * Checks the colour dialog and the +4 challenge dialog by showing a snapshot in a headless scene
 * and reading back the labels, fills and zones the frame drew. Whether a dialog is open follows
 * from the snapshot alone: the phase, plus the chooser for the colour or the turn for the
 * challenge. Each test builds its own scene and snapshot, but all run in the shared client
 * collection.
 */
using Engine;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public sealed class DialogosTests
{
    /// <summary>
    /// Both are centred on x = 960, half of a 1920-wide screen: the colour panel spans 400 to 1520,
    /// the challenge panel 340 to 1580.
    /// </summary>
    static readonly Rect PanelColor = new(960 - 560, 1080 * 0.3f, 1120, 360), PanelReto = new(960 - 620, 1080 * 0.28f, 1240, 400);

    [Theory]
    [InlineData("color", 0, true)]
    [InlineData("color", 2, false)]
    [InlineData("turno", -1, false)]
    public void El_dialogo_de_color_abre_para_quien_elige(string fase, int elige, bool abierto)
    {
        var x = new Escena();
        var e = Escena.Instantanea();
        (e.fase, e.elige) = (fase, elige);
        x.Mostrar(e);
        Assert.Equal(abierto, x.Hay("ELIGE EL COLOR"));
        Assert.Equal(abierto, x.J.zonas.Contains(PanelColor));
        Assert.False(x.Hay("X"));
        // A closed dialog has no labels, so reading their rectangles below would throw.
        if (!abierto) return;

        Assert.Equal([new Engine.Color(0, 0, 0, 0.75f)], x.Relleno(PanelColor));
        for (int c = 0; c < 4; c++)
        {
            // Buttons 240 wide every 265 leave gaps of 25: they start at 440, 705, 970 and 1235.
            var r = new Rect(PanelColor.x + 40 + 265 * c, PanelColor.y + 120, 240, 200);
            Assert.Equal(r, x.Etiqueta(Carta.NombresColor[c])!.Value.Rect);
            Assert.Equal([Carta.Colores[c]], x.Relleno(r));
        }
    }

    [Fact]
    public void El_color_pedido_por_el_servidor_sigue_abierto_hasta_otra_instantanea()
    {
        var x = new Escena();
        var e = Escena.Instantanea();
        (e.fase, e.elige) = ("color", 0);
        x.Mostrar(e);
        x.D.Press("VERDE");
        Assert.True(x.Hay("ELIGE EL COLOR"));
        // The scene still holds this same object, so changing its phase is enough for the next
        // frame to act as a new snapshot.
        e.fase = "turno";
        x.D.Frame();
        Assert.False(x.Hay("ELIGE EL COLOR"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void El_reto_solo_lo_ve_quien_decide(int turno, bool visto)
    {
        var x = new Escena();
        var e = Escena.Instantanea();
        (e.fase, e.turno) = ("reto", turno);
        x.Mostrar(e);
        Assert.Equal(visto, x.J.zonas.Contains(PanelReto));
        Assert.Equal(visto, x.Hay("¡TE TIRARON UN +4!"));
        if (!visto) return;

        Assert.Equal(Juego.Oro, x.Etiqueta("¡TE TIRARON UN +4!")!.Value.Color);
        Assert.Equal(new Rect(PanelReto.x + 40, PanelReto.y + 100, 1160, 120), x.Etiqueta(
            "Si crees que tenía una carta del color anterior, RÉTALO: si es así, él roba 4. Si no la tenía, tú robas 6.")!.Value.Rect);
        var retar = new Rect(PanelReto.x + 80, PanelReto.y + 260, 500, 110);
        // Ends at 1500, leaving the same margin of 80 as on the left and between the buttons.
        var robar = new Rect(PanelReto.x + 660, PanelReto.y + 260, 500, 110);
        Assert.Equal((retar, robar), (x.Etiqueta("RETAR")!.Value.Rect, x.Etiqueta("ROBAR 4")!.Value.Rect));
        Assert.Equal([Juego.Rojo], x.Relleno(retar));
        Assert.Equal([Juego.Azul], x.Relleno(robar));
        // The dialog keeps no state: pressing does not close it, the next snapshot does.
        x.D.Press("RETAR");
        Assert.True(x.Hay("RETAR"));
    }
}
