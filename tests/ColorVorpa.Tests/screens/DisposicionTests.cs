// The match screen at every window shape: what the GUI pass drew never overlaps, stays inside the
// window and keeps its labels inside their boxes, and the hand stays in view and pickable.
using System.Numerics;
using Engine;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public sealed class DisposicionTests : IDisposable
{
    public void Dispose() => Cuenta.I.Noticias.Clear();

    static readonly (int W, int H)[] Tamanos =
        [(800, 600), (1024, 768), (1280, 720), (1366, 768), (1920, 1080), (2560, 1080), (3840, 2160), (1280, 1024)];

    public static TheoryData<int, int, int, int> Casos()
    {
        var d = new TheoryData<int, int, int, int>();
        foreach (var (w, h) in Tamanos)
            foreach (int asientos in new[] { 2, 3, 4 })
                foreach (int mano in new[] { 1, 8, 20 })
                    d.Add(w, h, asientos, mano);
        return d;
    }

    [Theory]
    [MemberData(nameof(Casos))]
    public void Nada_se_solapa_ni_sale_de_la_ventana(int w, int h, int asientos, int enMano)
    {
        var x = new Escena(w, h);
        var e = Mesa(asientos, enMano);
        ColorVorpa.Mesa.I.Aplicar(e, true);
        x.Mostrar(e);

        // Each rival in turn can be caught; the others have called with one card.
        for (int v = 1; v < asientos; v++)
        {
            for (int i = 1; i < asientos; i++) (e.cartas[i], e.avisos[i]) = i == v ? (3, 0) : (1, 1);
            e.vulnerable = v;
            x.D.Frame();
            var vistos = x.J.dibujados;
            Assert.Contains(vistos, d => d.Que == Elemento.Atrapar && d.Asiento == v);
            Assert.Contains(vistos, d => d.Que == Elemento.Canto);
            Assert.Contains(vistos, d => d.Que == Elemento.Robar);
            Assert.Equal(asientos, vistos.Count(d => d.Que == Elemento.Panel));

            var ventana = new Rect(0, 0, w, h);
            foreach (var (que, i, r) in vistos)
                Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= w && r.yMax <= h, $"{que} {i} {r} outside {ventana}");
            for (int a = 0; a < vistos.Count; a++)
                for (int b = a + 1; b < vistos.Count; b++)
                    Assert.False(vistos[a].Donde.Overlaps(vistos[b].Donde), $"{vistos[a]} overlaps {vistos[b]}");

            EtiquetasCaben(x);
            FueraDeLaMesa(x, $"{w}x{h}, {asientos} seats, {enMano} cards, rival {v} exposed");
        }

        // Every kind of status line, with its countdown at its widest and a rival's name as long as a
        // nickname may be, with the longest colour name and a notice on screen.
        e.vulnerable = -1;
        e.seg = 10;
        e.color = Cartas.Amarillo;
        x.J.Avisar("Chispa eligió AMARILLO", 30);
        Cuenta.I.Noticiar("Nova quiere ser tu amigo", "ACEPTAR", "QWE123", 60);
        // A banner of a usual length: it finds room off the table too.
        x.J.Grande("¡VORPA! · Chispa");
        foreach (var (fase, turno, elige, robada) in Fases)
        {
            (e.fase, e.turno, e.elige, e.robada) = (fase, turno % asientos, elige % asientos, robada);
            x.J.recibido = x.Ahora + x.D.Step;
            x.D.Frame();
            if (turno % asientos != 0 || fase == "turno") Assert.Contains(x.Etiquetas, l => l.Text.EndsWith("  · 10", StringComparison.Ordinal));
            // The whole line in a box as wide as its longest text needs, or at worst a little less.
            var estado = x.Donde(Elemento.Situacion);
            Assert.True(estado.width >= 0.8f * Juego.AnchoEstado * x.S - 0.01f, $"{w}x{h}: the status line in {estado}");
            Assert.NotNull(x.J.avisoDonde);
            // The banner, where no dialog is open, on none of the screen's elements either.
            if (x.J.grandeDonde is Rect cartel && !x.J.Dialogo)
                Assert.False(x.J.dibujados.Any(d => d.Donde.Overlaps(cartel)), $"{w}x{h} {fase}: the banner {cartel} on {string.Join(" ", x.J.dibujados)}");
            EtiquetasCaben(x);
            FueraDeLaMesa(x, $"{w}x{h}, {asientos} seats, {enMano} cards, {fase} of {turno}");
        }

        // The longest banner: where it finds no room off the table, it still leaves every button in sight.
        x.J.Grande("¡Chispa atrapó a Maximilianoalbar! +2");
        x.D.Frame();
        Assert.False(x.J.dibujados.Any(d => d.Que is Elemento.Salir or Elemento.Canto or Elemento.Robar && d.Donde.Overlaps(x.J.grandeDonde!.Value)),
            $"{w}x{h}: the banner {x.J.grandeDonde} on a button");
        x.J.avisoGrandeHasta = 0;

        ManoEnVentana(x, w, h);
        CursorEnLaMano(x, e, $"{w}x{h}, {asientos} seats, {enMano} cards");
    }

    // The keyboard's cursor on the last card, playable and lifted highest: its frame and chevron lie in
    // the hand's zone, which nothing of the screen covers.
    static void CursorEnLaMano(Escena x, Estado e, string caso)
    {
        (e.fase, e.turno, e.jugables) = ("turno", 0, e.mano);
        var m = ColorVorpa.Mesa.I;
        m.Aplicar(e, true);
        m.Resaltar(m.mano.Count - 1);
        // Time for the card to reach its lifted place.
        x.D.Advance(2);
        var zonas = x.J.disposicion.Zonas;
        var cursor = m.mano[^1].cursor!;
        Assert.True(cursor.ActiveInHierarchy, caso + ": no cursor");
        foreach (var pieza in cursor.Children)
            foreach (var (sx, sz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
            {
                var p = m.Cam.WorldToScreenPoint(Vector3.Transform(new Vector3(sx * 0.5f, 0, sz * 0.5f), pieza.WorldMatrix));
                var gui = new Vector2(p.X, x.App.Scene.Display.Height - p.Y);
                if (gui.X < 0 || gui.X >= x.App.Scene.Display.Width || gui.Y >= x.App.Scene.Display.Height) continue;
                Assert.True(zonas.Any(z => z.Contains(gui)), $"{caso}: the cursor at {gui} in no zone");
            }
        FueraDeLaMesa(x, caso + ", cursor on the last card");
    }

    // Own turn (to play, or with a drawn card), a rival's turn, choosing a colour (own, rival's), a +4 to answer (own, rival's).
    static readonly (string, int, int, int)[] Fases =
        [("turno", 0, -1, -1), ("turno", 0, -1, 4), ("turno", 1, -1, -1), ("color", 0, 0, -1), ("color", 1, 1, -1), ("reto", 0, -1, -1), ("reto", 1, -1, -1)];

    // A one-line box holds its text across; a taller one (a dialog's explanation) holds its lines, broken
    // at the box's width, down.
    internal static void EtiquetasCaben(Escena x)
    {
        var g = x.App.Scene.Gui;
        foreach (var l in x.Etiquetas)
        {
            var m = g.Measurer.Measure(Carta.Fuente, "Ag", l.FontSize);
            if (l.Rect.height < 2 * m.Y)
                Assert.True(g.Measurer.Measure(Carta.Fuente, l.Text, l.FontSize).X <= l.Rect.width + 0.01f,
                    $"\"{l.Text}\" at {l.FontSize} px wider than its box {l.Rect}");
            else
            {
                var lineas = g.Wrap(l.Text, new GuiStyle { Font = Carta.Fuente, FontSize = l.FontSize, WordWrap = true }, l.Rect.width);
                Assert.True(lineas.Count * m.Y <= l.Rect.height + 0.01f, $"\"{l.Text}\" at {l.FontSize} px: {lineas.Count} lines in {l.Rect}");
            }
        }
    }

    // The discard pile, the deck, every rival's cards and the hand stay uncovered: neither the match
    // screen's elements nor the notice line, a news card or the banner lie on them.
    static void FueraDeLaMesa(Escena x, string caso)
    {
        var zonas = x.J.disposicion.Zonas;
        Assert.True(zonas.Count >= 3, $"{caso}: {zonas.Count} key zones");
        // The zones are where the camera, as it stands now, shows the cards.
        var m = ColorVorpa.Mesa.I;
        foreach (var c in m.mano.Concat(m.descarte).Concat(m.rivales.SelectMany(l => l)).Append(m.cartaMazo))
        {
            var p = m.Cam.WorldToScreenPoint(c.Destino);
            var gui = new Vector2(p.X, x.App.Scene.Display.Height - p.Y);
            bool visible = gui.X >= 0 && gui.Y >= 0 && gui.X < x.App.Scene.Display.Width && gui.Y < x.App.Scene.Display.Height;
            Assert.True(!visible || zonas.Any(z => z.Contains(gui)), $"{caso}: card {c.Codigo} at {gui} in no zone");
        }
        var hud = x.J.dibujados.Select(d => (d.Que.ToString(), d.Donde)).ToList();
        if (x.J.avisoDonde is Rect aviso) hud.Add(("aviso", aviso));
        hud.AddRange(x.J.noticiasDonde.Select(n => ("noticia", n)));
        if (x.J.grandeDonde is Rect grande && !x.J.Dialogo) hud.Add(("cartel", grande));
        foreach (var (que, r) in hud)
            foreach (var z in zonas)
                Assert.False(r.Overlaps(z), $"{caso}: {que} {r} lies on the table's {z}; zones {string.Join(" ", zonas)}; drawn {string.Join(" ", hud)}; camera back {x.J.disposicion.Alejar}");
    }

    // Every card's face lies inside the window across, and a touch on the part of it that shows
    // reaches the table and picks that very card.
    static void ManoEnVentana(Escena x, int w, int h)
    {
        var m = ColorVorpa.Mesa.I;
        var cam = m.Cam;
        for (int i = 0; i < m.mano.Count; i++)
        {
            var c = m.mano[i].Node;
            foreach (var (sx, sz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
            {
                var esquina = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(sx * Carta.Ancho / 2, 0, sz * Carta.Alto / 2), c.WorldMatrix));
                Assert.InRange(esquina.X, 0, w);
            }

            // Halfway across the strip the next card leaves uncovered, a little above the middle.
            float visible = i + 1 < m.mano.Count
                ? MathF.Min(Vector3.Distance(m.mano[i + 1].Node.Position, c.Position), Carta.Ancho)
                : Carta.Ancho;
            var punto = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(-Carta.Ancho / 2 + visible / 2, 0, 0.3f), c.WorldMatrix));
            var p = new Vector2(punto.X, punto.Y);
            Assert.True(x.J.TocaMesa(p), $"card {i} under a GUI element at {p}");
            Assert.Same(m.mano[i], m.CartaDeMano(p));
        }
    }

    // Own turn with two cards not yet called (the call and draw buttons show); the hand holds as many
    // cards as asked, none playable, so none is lifted. The counts only decide what is shown.
    static Estado Mesa(int asientos, int enMano) => new()
    {
        t = "estado", fase = "turno", empezada = 1, yo = 0, turno = 0, elige = -1, robada = -1, vulnerable = -1,
        nombres = new[] { "Orlek", "Maximilianoalbar", "Chispa", "Nova" }[..asientos],
        bots = Enumerable.Repeat(1, asientos).ToArray(),
        cartas = [2, .. Enumerable.Repeat(3, asientos - 1)],
        puntos = Enumerable.Repeat(120, asientos).ToArray(),
        avisos = new int[asientos],
        mano = Enumerable.Range(0, enMano).Select(i => i % 4 * 16 + i % 10).ToArray(),
        jugables = [], arriba = 9, color = 0, dir = 1, mazo = 61, ronda = 2, meta = 500, ganador = -1, campeon = -1, seg = 20,
    };
}
