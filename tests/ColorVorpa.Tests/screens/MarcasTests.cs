/*
 * Follows the colour marks from the settings switch to the cards on the table, the colour line and
 * the colour picker, then off again. The switch is pressed through the drawn GUI, and snapshots
 * fed to Recibir put cards on the table. Marcadas then reads the marks from the text meshes under
 * each card's face, while the GUI's marks are looked up as labels.
 */
using Engine;

namespace ColorVorpa.Tests;

/// <summary>The colour marks, turned on where a player turns them on: the settings screen.</summary>
[Collection(ColeccionCliente.Nombre)]
public sealed class MarcasTests : IDisposable
{
    readonly Cliente c = new();

    /// <summary>
    /// Carta.Marcas is static and outlives the client, so marks left on here would show in tests
    /// that run later.
    /// </summary>
    public void Dispose() => Carta.Marcas = false;

    /// <summary>
    /// Walks the whole tree below n, each child's own text before its descendants'. Nodes without a
    /// TextMesh yield null and are filtered out, and n itself is not looked at.
    /// </summary>
    static IEnumerable<TextMesh> Textos(Node n) =>
        n.Children.SelectMany(h => Textos(h).Prepend(h.GetComponent<TextMesh>()!)).Where(t => t != null);

    static List<string> MarcasDe(Carta carta) => carta.cara == null ? [] : Textos(carta.cara)
        .Where(t => Carta.MarcasColor.Contains(t.Text))
        .Select(t => { Assert.Same(Carta.Fuente, t.Font); return t.Text; })
        .ToList();

    // Each coloured card carries its colour's shape in both corners, over a shadow; a wild or a hidden card none.
    static void Marcadas(IEnumerable<Carta> cartas, bool si)
    {
        foreach (var carta in cartas)
        {
            int k = carta.Codigo < 0 ? 4 : Carta.ColorDe(carta.Codigo);
            // Four texts are two corners times a mark and its shadow. Colours are 0 to 3; a
            // negative code, a hidden card, is given 4 and so expects none.
            Assert.Equal(si && k < 4 ? Enumerable.Repeat(Carta.MarcasColor[k], 4) : [], MarcasDe(carta));
        }
    }

    void Pulsar(string etiqueta, int cual)
    {
        // A text can be drawn twice, shadow first; the test on red skips the black copy, so cual
        // counts only the bright labels in drawing order.
        var r = c.App.Scene.Gui.DrawList.Labels.Where(l => l.Text == etiqueta && l.Color.r > 0.9f).ElementAt(cual).Rect;
        c.D.TouchGui(r.center);
    }

    [Fact]
    public void Marks_turned_on_in_the_settings_show_on_every_card_of_their_colour_and_on_the_colour_line()
    {
        c.D.Press("AJUSTES");
        c.Etiqueta("ROJO");
        Pulsar("NO", 0);
        Assert.True(Carta.Marcas);
        Assert.Equal("1", c.App.Scene.Preferences.GetString("marcas"));
        c.D.Frame();
        foreach (var n in (string[])["● ROJO", "▲ AMARILLO", "■ VERDE", "◆ AZUL", "SÍ"]) c.Etiqueta(n);
        c.D.Back();
        Assert.False(c.J.ajustes);

        c.J.Recibir(Cliente.Partida(e => (e.mano, e.cartas[0], e.arriba, e.reveladas) = ([3, 23, 34, 57, 77, 78], 6, 44, [-1, 10, 59, 62])));
        c.D.Frame();
        Marcadas(Mesa.I.mano, true);
        Marcadas(Mesa.I.descarte, true);
        Marcadas(Mesa.I.rivales[1], true);
        Assert.Equal(6, Mesa.I.mano.Count);

        for (int k = 0; k < 4; k++)
        {
            c.J.Recibir(Cliente.Partida(e => (e.mano, e.color) = ([3, 23, 34, 57, 77, 78], k)));
            c.D.Frame();
            // The mark on the colour line's swatch, beside the colour's name.
            var linea = c.J.dibujados.Single(d => d.Que == Elemento.Color).Donde;
            Assert.True(c.Etiqueta("COLOR: " + Carta.NombresColor[k]).Rect.Overlaps(linea));
            Assert.True(c.Etiqueta(Carta.MarcasColor[k]).Rect.Overlaps(linea));
        }
        c.J.Recibir(Cliente.Partida(e => (e.mano, e.color, e.fase, e.elige) = ([3, 23, 34, 57, 77, 78], 3, "color", 0)));
        c.D.Frame();
        for (int k = 0; k < 4; k++) c.Etiqueta(Carta.MarcasColor[k] + "\n" + Carta.NombresColor[k]);

        // Off again: the very cards on the table are built anew without them.
        var mano = Mesa.I.mano.ToList();
        c.J.MarcasDeColor(false);
        c.D.Frame();
        Assert.Equal(mano, Mesa.I.mano);
        Marcadas(Mesa.I.mano, false);
        Marcadas(Mesa.I.descarte, false);
        c.Etiqueta("COLOR: AZUL");
        c.Etiqueta("ROJO");
        Assert.Equal("0", c.App.Scene.Preferences.GetString("marcas"));
    }
}
