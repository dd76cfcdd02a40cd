using Engine;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public sealed class FinRondaTests
{
    [Theory]
    [InlineData("ronda", 0, "¡GANASTE LA RONDA!", 1920, 1080)]
    [InlineData("fin", 0, "¡GANASTE LA PARTIDA!", 800, 600)]
    [InlineData("fin", 3, "¡#3 GANÓ LA PARTIDA!", 2560, 1080)]
    [InlineData("ronda", 1, "¡#1 GANÓ LA RONDA!", 1280, 1024)]
    [InlineData("ronda", -1, "¡#-1 GANÓ LA RONDA!", 1280, 720)]
    public void El_titulo_nombra_al_ganador(string fase, int ganador, string titulo, int w, int h)
    {
        var x = new Escena(w, h);
        var e = Escena.Instantanea();
        (e.fase, e.ganador, e.ganados) = (fase, ganador, 37);
        x.Mostrar(e);
        titulo = titulo.Replace("#" + ganador, x.J.Nombre(ganador).ToUpperInvariant());
        var l = x.Etiqueta(titulo)!.Value;
        Assert.Equal(Juego.Oro, l.Color);
        var p = Panel(x, l.Rect);
        var puntos = x.Etiqueta("+37 puntos por las cartas de los demás")!.Value;
        // The title is the panel's biggest text, at its top; the points won come right under it.
        Assert.True(l.FontSize > puntos.FontSize, $"title at {l.FontSize} px, the points at {puntos.FontSize} px");
        Assert.True(l.Rect.yMax <= puntos.Rect.y + 0.01f, $"the title {l.Rect} is not above the points {puntos.Rect}");
        Assert.True(x.Contraste(l) >= 4.5f && x.Contraste(puntos) >= 4.5f, $"{x.Contraste(l)} {x.Contraste(puntos)}");

        bool fin = fase == "fin";
        Assert.Equal(fin, x.Hay("VOLVER AL MENÚ"));
        Assert.Equal(!fin, x.Hay("La siguiente ronda empieza en unos segundos…"));
        // At the bottom, under the standings: the way back to the menu, a red button, or the next round's line.
        var ultimaFila = x.Etiqueta($"4. {x.J.Nombre(3)}")!.Value.Rect;
        Rect abajo;
        if (fin)
        {
            abajo = x.J.zonas.Where(z => Escena.Dentro(x.Etiqueta("VOLVER AL MENÚ")!.Value.Rect, z)).MinBy(z => z.width * z.height);
            Assert.Contains(Juego.Rojo, x.Relleno(abajo));
        }
        else abajo = x.Etiqueta("La siguiente ronda empieza en unos segundos…")!.Value.Rect;
        Assert.True(abajo.y >= ultimaFila.yMax - 0.01f, $"{abajo} is not under the standings {ultimaFila}");

        Rect[] partes = [l.Rect, puntos.Rect, ultimaFila, abajo];
        foreach (var r in partes) Assert.True(Escena.Dentro(r, p), $"{r} outside the panel {p}");
        for (int a = 0; a < partes.Length; a++)
            for (int b = a + 1; b < partes.Length; b++)
                Assert.False(partes[a].Overlaps(partes[b]), $"{partes[a]} overlaps {partes[b]}");
        DisposicionTests.EtiquetasCaben(x);
    }

    [Fact]
    public void La_clasificacion_va_de_mas_a_menos_puntos_y_dora_la_fila_propia()
    {
        var x = new Escena(1280, 720);
        var e = Escena.Instantanea();
        (e.fase, e.ganador, e.yo) = ("ronda", 2, 2);
        x.Mostrar(e);
        var p = Panel(x, x.Etiqueta($"¡GANASTE LA RONDA!")!.Value.Rect);
        // Points 120, 85, 210, 40: seats 2, 0, 1, 3, top to bottom, each row's name on its left and its points on
        // its right over the row's own band.
        int[] orden = [2, 0, 1, 3];
        var filas = new List<(Rect banda, Engine.Color color)>();
        for (int k = 0; k < 4; k++)
        {
            var fila = x.Etiqueta($"{k + 1}. {x.J.Nombre(orden[k])}")!.Value;
            var pts = x.Etiqueta($"{e.puntos[orden[k]]} / 500")!.Value;
            Assert.Equal(fila.Rect.center.Y, pts.Rect.center.Y, 2);
            // The name reads from the left end of its box, the points end at the right of theirs, apart.
            float finNombre = fila.Rect.x + x.Ancho(fila), inicioPuntos = pts.Rect.xMax - x.Ancho(pts);
            Assert.True(finNombre < inicioPuntos, $"row {k}: the name ends at {finNombre}, the points start at {inicioPuntos}");
            var banda = x.App.Scene.Gui.DrawList.Commands
                .Last(c => c.Kind == DrawKind.Quad && c.Rect != p && Escena.Dentro(fila.Rect, c.Rect) && Escena.Dentro(pts.Rect, c.Rect));
            Assert.True(Escena.Dentro(banda.Rect, p), $"row {k} {banda.Rect} outside the panel {p}");
            if (k > 0) Assert.True(banda.Rect.y >= filas[^1].banda.yMax - 0.01f, $"row {k} {banda.Rect} not under row {k - 1}");
            filas.Add((banda.Rect, banda.Color));
        }
        // The own row (first here) is golden and stronger; the others share one faint band.
        var propia = filas[0].color;
        Assert.All(filas.Skip(1), f => Assert.Equal(filas[1].color, f.color));
        Assert.True(propia.r > propia.b && propia.g > propia.b && propia.a > filas[1].color.a, $"own row {propia}, others {filas[1].color}");
        DisposicionTests.EtiquetasCaben(x);
        // The shared styles keep their centred alignment; the rows use copies.
        Assert.Equal(TextAnchor.MiddleCenter, x.J.normal.Alignment);
    }

    // The results panel: the touch zone holding the title, filled, inside the window.
    static Rect Panel(Escena x, Rect titulo)
    {
        var p = x.J.zonas.Where(z => Escena.Dentro(titulo, z)).MaxBy(z => z.width * z.height);
        Assert.NotEmpty(x.Relleno(p));
        Assert.True(Escena.Dentro(p, new Rect(0, 0, x.App.Scene.Display.Width, x.App.Scene.Display.Height)), $"the panel {p} outside the window");
        return p;
    }
}
