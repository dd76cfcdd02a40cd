using Engine;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public sealed class PartidaTests
{
    const string MiTurno = "¡Tu turno! Juega una carta o toca el mazo";

    [Theory]
    [InlineData(20, 12.5f, "  · 8")]
    [InlineData(20, 9.5f, "")]
    [InlineData(20, 10f, "  · 10")]
    [InlineData(20, 19.75f, "  · 1")]
    [InlineData(20, 20f, "")]
    [InlineData(20, 31f, "")]
    [InlineData(5, 0f, "  · 5")]
    public void La_cuenta_atras_se_ve_de_10_a_1(int seg, float hace, string cola)
    {
        var x = new Escena();
        var e = Escena.Instantanea();
        e.seg = seg;
        x.Mostrar(e, hace);
        var l = x.Etiqueta(MiTurno + cola)!.Value;
        Assert.Equal(x.Donde(Elemento.Situacion), l.Rect);
        Assert.Equal(Juego.Oro, l.Color);
    }

    [Theory]
    [InlineData("turno", 2, -1, -1, "Turno de #2", false)]
    [InlineData("turno", 0, -1, -1, MiTurno, true)]
    [InlineData("turno", 0, -1, 0, "Juega la carta robada o pasa", true)]
    [InlineData("color", 0, 0, -1, "Elige el color", false)]
    [InlineData("color", 0, 3, -1, "#3 elige el color", false)]
    [InlineData("reto", 0, -1, -1, "Te tiraron un +4", false)]
    [InlineData("reto", 1, -1, -1, "#1 decide si reta el +4", false)]
    public void La_linea_de_estado_dice_quien_actua(string fase, int turno, int elige, int robada, string texto, bool oro)
    {
        var x = new Escena();
        var e = Escena.Instantanea();
        (e.fase, e.turno, e.elige, e.robada, e.seg) = (fase, turno, elige, robada, 60);
        x.Mostrar(e);
        // "#i" stands for the seat's display name.
        for (int i = 0; i < 4; i++) texto = texto.Replace("#" + i, x.J.Nombre(i));
        var l = x.Etiqueta(texto)!.Value;
        Assert.Equal(oro ? Juego.Oro : Engine.Color.White, l.Color);
    }

    [Theory]
    [InlineData("ronda")]
    [InlineData("fin")]
    [InlineData("espera")]
    public void Fuera_de_juego_no_hay_estado_ni_botones_ni_resaltado(string fase)
    {
        var x = new Escena();
        var e = Escena.Instantanea();
        (e.fase, e.cartas[0]) = (fase, 1);
        x.Mostrar(e);
        Assert.DoesNotContain(x.Etiquetas, l => l.Text.StartsWith("¡Tu turno") || l.Text is "¡VORPA!" or "ROBAR" or "PASAR");
        var f = Rellenos(x);
        Assert.All(f, c => Assert.Equal(f[0], c));
        Assert.Equal(fase != "espera", x.Hay("La siguiente ronda empieza en unos segundos…") || x.Hay("VOLVER AL MENÚ"));
    }

    // Own seat 2; in the colour phase the chooser acts, not the seat in turn.
    [Theory]
    [InlineData("turno", 2, -1, true)]
    [InlineData("turno", 1, -1, false)]
    [InlineData("color", 1, 2, true)]
    [InlineData("color", 2, 1, false)]
    [InlineData("reto", 2, -1, true)]
    [InlineData("reto", 3, -1, false)]
    public void Se_resalta_el_asiento_que_actua(string fase, int turno, int elige, bool propio)
    {
        var x = new Escena();
        var e = Escena.Instantanea();
        (e.fase, e.turno, e.elige, e.yo) = (fase, turno, elige, 2);
        x.Mostrar(e);
        // The acting seat's panel stands out, brighter, from the others, which share one dim fill (a rival's panel
        // may lie off screen while the table has no camera, so the acting one may be missing).
        var f = Rellenos(x);
        var apagado = f.GroupBy(c => c).MaxBy(g => g.Count())!.Key;
        Assert.True(f.Count(c => c != apagado) <= 1, string.Join(" ", f));
        if (propio)
            Assert.True(Escena.Contraste(Escena.Sobre(f[2], Engine.Color.Black), Escena.Sobre(apagado, Engine.Color.Black)) >= 2,
                $"the own panel {f[2]} does not stand out from {apagado}");
        else Assert.Equal(apagado, f[2]);
    }

    static Engine.Color[] Rellenos(Escena x) => Enumerable.Range(0, 4).Select(i => Assert.Single(x.Relleno(x.Panel(i)))).ToArray();

    [Fact]
    public void Los_paneles_de_asiento_muestran_nombre_bot_cartas_y_puntos()
    {
        var x = new Escena(1280, 720);
        var e = Escena.Instantanea();
        (e.bots, e.cartas[2]) = ([1, 1, 0, 1], 1);
        x.Mostrar(e);

        // Each panel holds its seat's name line over its count line, the count fainter but readable. The own seat
        // never reads as a bot, even when flagged; one card is "carta".
        string[] nombres = [x.J.Nombre(0), x.J.Nombre(1) + "  · BOT", x.J.Nombre(2), x.J.Nombre(3) + "  · BOT"];
        string[] cuentas = ["8 cartas · 120 pts", "5 cartas · 85 pts", "1 carta · 210 pts", "9 cartas · 40 pts"];
        for (int i = 0; i < 4; i++)
        {
            var p = x.Panel(i);
            var nombre = x.Etiqueta(nombres[i])!.Value;
            var cuenta = x.Etiqueta(cuentas[i])!.Value;
            Assert.Equal(Engine.Color.White, nombre.Color);
            Assert.True(Escena.Dentro(nombre.Rect, p) && Escena.Dentro(cuenta.Rect, p), $"seat {i}: {nombre.Rect} {cuenta.Rect} outside {p}");
            // Each line is centred in its box: the name's letters end above where the count's begin.
            float bajoNombre = nombre.Rect.center.Y + x.AltoLetra(nombre) / 2, sobreCuenta = cuenta.Rect.center.Y - x.AltoLetra(cuenta) / 2;
            Assert.True(bajoNombre <= sobreCuenta, $"seat {i}: the name's letters reach {bajoNombre}, the count's start at {sobreCuenta}");
            Assert.True(cuenta.Color.a < nombre.Color.a, $"seat {i}: the count {cuenta.Color} is not fainter than the name");
            // Panels keep off the cards (the layout tests see to it): behind them is the table's dark edge.
            Assert.True(x.Contraste(cuenta, 0f) >= 4.5f, $"seat {i}: the count {cuenta.Color} hard to read");
        }
        Assert.DoesNotContain(x.Etiquetas, l => l.Text == x.J.Nombre(0) + "  · BOT");
        DisposicionTests.EtiquetasCaben(x);
    }

    [Fact]
    public void Vorpa_sobre_quien_canto_con_una_carta_y_atrapar_bajo_el_rival_expuesto()
    {
        var x = new Escena();
        var e = Escena.Instantanea();
        (e.cartas, e.avisos, e.vulnerable) = ([1, 1, 1, 2], [1, 0, 1, 1], 1);
        x.Mostrar(e);

        // Seats 0 and 2 called with one card; seat 3 called with two, which is no call.
        var vorpas = x.Etiquetas.Where(l => l.Text == "¡VORPA!" && l.Color == Juego.Oro).Select(l => l.Rect).ToList();
        Assert.Equal(2, vorpas.Count);
        Assert.True(JustoEncima(vorpas[0], x.Panel(0)) && JustoEncima(vorpas[1], x.Panel(2)), string.Join(" ", vorpas));
        // In the slot above the exposed rival's panel, where a rival who called shows "¡VORPA!": a red button with
        // the label's shadow down to its right.
        var atrapar = x.Etiquetas.Where(l => l.Text == "¡ATRAPAR!").ToList();
        Assert.Equal(2, atrapar.Count);
        var (sombra, etiqueta) = (atrapar[0], atrapar[1]);
        Assert.True(sombra.Rect.x > etiqueta.Rect.x && sombra.Rect.y > etiqueta.Rect.y && sombra.Color.a < 1 && sombra.Color.r == 0,
            $"shadow {sombra} for {etiqueta}");
        var boton = x.J.zonas.Where(z => Escena.Dentro(etiqueta.Rect, z)).MinBy(z => z.width * z.height);
        Assert.True(JustoEncima(boton, x.Panel(1)), $"the button {boton} is not above the rival's panel {x.Panel(1)}");
        Assert.Equal([Juego.Rojo], x.Relleno(boton));

        // Never a catch button for the own seat.
        e.vulnerable = 0;
        x.D.Frame();
        Assert.False(x.Hay("¡ATRAPAR!"));
    }

    // Over the panel, starting at its left edge, close enough to be read as the seat's.
    static bool JustoEncima(Rect r, Rect panel) =>
        r.yMax <= panel.y + 0.01f && panel.y - r.yMax < panel.height && MathF.Abs(r.x - panel.x) < panel.width / 4 && r.x < panel.xMax;

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void La_linea_de_ronda_va_arriba_a_la_izquierda(int w, int h)
    {
        var x = new Escena(w, h);
        x.Mostrar(Escena.Instantanea());
        var l = x.Etiqueta("Ronda 2 · gana quien llegue a 500")!.Value;
        // The top-left corner, in small type; SALIR, grey, is in the top-right one, clear of it.
        Assert.True(l.Rect.x < w * 0.05f && l.Rect.y < h * 0.05f && l.Rect.xMax < w / 2, $"{l.Rect} not at the top left of {w}x{h}");
        Assert.True(l.FontSize < x.Etiqueta(MiTurno)!.Value.FontSize);
        Assert.Equal(TextAnchor.MiddleCenter, x.J.pequeno.Alignment);
        var salir = x.J.zonas.Where(z => Escena.Dentro(x.Etiqueta("SALIR")!.Value.Rect, z)).MinBy(z => z.width * z.height);
        Assert.True(salir.xMax > w * 0.95f && salir.y < h * 0.05f && salir.x > w / 2, $"SALIR {salir} not at the top right of {w}x{h}");
        Assert.False(salir.Overlaps(l.Rect));
        Assert.Equal([Juego.Gris], x.Relleno(salir));
        DisposicionTests.EtiquetasCaben(x);
    }

    // −1 while the first card's colour is being chosen: no colour is in force. Any other value outside
    // the four is clamped like every colour the server sends.
    [Theory]
    [InlineData(0, "ROJO", 0)]
    [InlineData(1, "AMARILLO", 1)]
    [InlineData(2, "VERDE", 2)]
    [InlineData(3, "AZUL", 3)]
    [InlineData(-1, "—", -1)]
    [InlineData(4, "AZUL", 3)]
    [InlineData(9, "AZUL", 3)]
    [InlineData(int.MinValue, "ROJO", 0)]
    public void El_color_en_juego_o_ninguno(int color, string nombre, int indice)
    {
        var x = new Escena();
        var e = Escena.Instantanea();
        e.color = color;
        x.Mostrar(e);
        var linea = x.Donde(Elemento.Color);
        var l = x.Etiqueta("COLOR: " + nombre)!.Value;
        // White words on the line's own dark plate, the colour itself as a swatch beside them.
        Assert.Equal(Engine.Color.White, l.Color);
        Assert.True(Escena.Dentro(l.Rect, linea), $"{l.Rect} outside the line {linea}");
        Assert.Equal(Juego.PlacaColor, x.Relleno(linea).First());
        var muestra = x.App.Scene.Gui.DrawList.Commands
            .Where(c => c.Kind == DrawKind.Quad && Escena.Dentro(c.Rect, linea) && c.Rect.xMax <= l.Rect.x && c.Rect.width < linea.height)
            .Select(c => c.Color).ToList();
        Assert.Contains(indice < 0 ? Juego.MuestraSinColor : Carta.Colores[indice], muestra);
        Assert.DoesNotContain(x.Etiquetas, o => o.Text.StartsWith("COLOR: ") && o.Text != l.Text);
    }

    [Fact]
    public void The_colour_line_keeps_one_place_and_size_reads_at_4_5_to_1_and_is_no_smaller_than_the_count_lines()
    {
        var x = new Escena(1280, 720);
        var e = Escena.Instantanea();
        var donde = new List<Rect>();
        foreach (int color in new[] { -1, 0, 1, 2, 3 })
        {
            e.color = color;
            x.Mostrar(e);
            var linea = x.Donde(Elemento.Color);
            donde.Add(linea);
            var l = x.Etiquetas.Last(o => o.Text.StartsWith("COLOR: "));
            Assert.True(l.FontSize >= x.Etiqueta("8 cartas · 120 pts")!.Value.FontSize, $"{l.Text} at {l.FontSize} px");
            // The words as drawn against the plate as drawn, over the lightest and the darkest thing that
            // could lie behind it (a white card, the dark room).
            var placa = x.Relleno(linea).First();
            foreach (float detras in new[] { 1f, 0f })
            {
                var fondo = Escena.Sobre(placa, new Engine.Color(detras, detras, detras, 1));
                float contraste = Escena.Contraste(Escena.Sobre(l.Color, fondo), fondo);
                Assert.True(contraste >= 4.5f, $"{l.Text}: contrast {contraste:0.00} : 1 over {detras}");
            }
        }
        Assert.All(donde, d => Assert.Equal(donde[0], d));
    }

    // The call button and the draw or pass button under it, wherever the screen's layout put them.
    static Rect Canto(Escena x) => x.J.disposicion.Canto;
    static Rect Robar(Escena x) => x.J.disposicion.Robar;

    [Theory]
    [InlineData("turno", 1, 2, 0, true)]
    [InlineData("color", 1, 1, 0, true)]
    [InlineData("reto", 1, 2, 0, true)]
    [InlineData("turno", 1, 3, 0, false)]
    [InlineData("turno", 1, 2, 1, false)]
    [InlineData("ronda", 1, 1, 0, false)]
    public void El_boton_de_canto_aparece_con_dos_cartas_o_menos_sin_cantar(string fase, int turno, int cartas, int aviso, bool visto)
    {
        var x = new Escena();
        var e = Escena.Instantanea();
        (e.fase, e.turno, e.elige, e.cartas[0], e.avisos[0]) = (fase, turno, turno, cartas, aviso);
        x.Mostrar(e);
        Assert.Equal(visto, x.J.zonas.Contains(Canto(x)));
        if (visto) Assert.Equal([Juego.Oro], x.Relleno(Canto(x)));
    }

    [Fact]
    public void Expuesto_el_canto_va_en_rojo_y_parpadea()
    {
        var x = new Escena();
        var e = Escena.Instantanea();
        (e.cartas[0], e.vulnerable) = (1, 0);
        x.Mostrar(e);
        var vistos = new List<(float, string)>();
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal([Juego.Rojo], x.Relleno(Canto(x)));
            var l = x.Etiquetas.Last(l => l.Rect == Canto(x));
            vistos.Add((x.Ahora % 0.5f, l.Text));
            x.D.Frame();
        }
        Assert.All(vistos, v => Assert.Equal(v.Item1 < 0.25f ? "¡¡VORPA!!" : "¡VORPA!", v.Item2));
        Assert.Equal(2, vistos.Select(v => v.Item2).Distinct().Count());
    }

    [Theory]
    [InlineData(0, -1, "ROBAR")]
    [InlineData(0, 4, "PASAR")]
    [InlineData(1, -1, null)]
    public void En_el_turno_propio_se_ofrece_robar_o_pasar(int turno, int robada, string? boton)
    {
        var x = new Escena();
        var e = Escena.Instantanea();
        (e.turno, e.robada) = (turno, robada);
        x.Mostrar(e);
        Assert.Equal(boton == "ROBAR", x.Hay("ROBAR"));
        Assert.Equal(boton == "PASAR", x.Hay("PASAR"));
        Assert.Equal(boton != null, x.J.zonas.Contains(Robar(x)));
        if (boton != null) Assert.Equal([boton == "ROBAR" ? Juego.Azul : Juego.Gris], x.Relleno(Robar(x)));
    }

    [Fact]
    public void El_cartel_grande_se_ve_su_tiempo()
    {
        var x = new Escena();
        x.Mostrar(Escena.Instantanea());
        x.J.Grande("¡REVERSA!");
        x.D.Frame();
        var l = x.Etiqueta("¡REVERSA!")!.Value;
        // Its words at full size on its own dark box, wherever the match left room for it.
        var cartel = x.J.grandeDonde!.Value;
        Assert.Equal((cartel, Juego.Oro, 64), (l.Rect, l.Color, l.FontSize));
        Assert.Equal(110, cartel.height, 3);
        Assert.Equal([new Engine.Color(0, 0, 0, 0.55f)], x.Relleno(cartel));
        x.D.Advance(2.5f);
        Assert.False(x.Hay("¡REVERSA!"));
    }

    [Fact]
    public void Arreglos_cortos_no_rompen_la_pantalla()
    {
        var x = new Escena();
        var e = Escena.Instantanea();
        (e.bots, e.cartas, e.puntos, e.avisos, e.vulnerable) = ([], [3], [10, 20], [], 3);
        x.Mostrar(e);
        Assert.True(x.Hay("3 cartas · 10 pts"));
        Assert.DoesNotContain(x.Etiquetas, l => l.Text.EndsWith(" pts") && l.Text != "3 cartas · 10 pts");
        Assert.False(x.Hay("¡VORPA!"));
        Assert.True(x.Hay("¡ATRAPAR!"));
        e.fase = "fin";
        x.D.Frame();
        Assert.True(x.Hay("20 / 500"));
    }

}
