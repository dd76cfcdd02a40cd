using Engine;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public sealed class PartidaTests
{
    static readonly Engine.Color Resaltado = new(0.55f, 0.4f, 0.02f, 0.85f), Apagado = new(0, 0, 0, 0.55f);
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
        Assert.Equal([Apagado], x.Relleno(x.Panel(0)));
        Assert.DoesNotContain(x.App.Scene.Gui.DrawList.Commands, c => c.Color == Resaltado);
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
        Assert.Equal([propio ? Resaltado : Apagado], x.Relleno(x.Panel(2)));
        // At most one panel is highlighted (a rival's may lie off screen while the table has no camera).
        Assert.True(x.App.Scene.Gui.DrawList.Commands.Count(c => c.Kind == DrawKind.Quad && c.Color == Resaltado) <= 1);
    }

    [Fact]
    public void Los_paneles_de_asiento_muestran_nombre_bot_cartas_y_puntos()
    {
        var x = new Escena(1280, 720);
        var e = Escena.Instantanea();
        (e.bots, e.cartas[2]) = ([1, 1, 0, 1], 1);
        x.Mostrar(e);
        float s = x.S;

        var propio = x.Panel(0);
        Assert.Equal((s * 340, s * 104), (propio.width, propio.height));
        var cuenta = x.Etiqueta("8 cartas · 120 pts")!.Value;
        Assert.Equal(new Rect(propio.x, propio.y + s * 50, s * 340, s * 50), cuenta.Rect);
        Assert.Equal(new Engine.Color(1, 1, 1, 0.8f), cuenta.Color);

        // Name lines in seat order: the own seat never reads as a bot, even when flagged.
        var lineas = Enumerable.Range(0, 4).Select(i => x.Panel(i)).Select(p => new Rect(p.x, p.y + s * 4, s * 340, s * 50)).ToList();
        var nombres = x.Etiquetas.Where(l => l.Color == Engine.Color.White && lineas.Contains(l.Rect)).Select(l => l.Text);
        Assert.Equal([x.J.Nombre(0), x.J.Nombre(1) + "  · BOT", x.J.Nombre(2), x.J.Nombre(3) + "  · BOT"], nombres);
        // One card is "carta".
        Assert.True(x.Hay("1 carta · 210 pts"));
        Assert.Equal(new Rect(x.Panel(3).x, x.Panel(3).y + s * 50, s * 340, s * 50), x.Etiqueta("9 cartas · 40 pts")!.Value.Rect);
    }

    [Fact]
    public void Vorpa_sobre_quien_canto_con_una_carta_y_atrapar_bajo_el_rival_expuesto()
    {
        var x = new Escena();
        var e = Escena.Instantanea();
        (e.cartas, e.avisos, e.vulnerable) = ([1, 1, 1, 2], [1, 0, 1, 1], 1);
        x.Mostrar(e);

        var vorpas = x.Etiquetas.Where(l => l.Text == "¡VORPA!" && l.Color == Juego.Oro).Select(l => l.Rect).ToList();
        Assert.Equal([Arriba(x, 0), Arriba(x, 2)], vorpas);
        var atrapar = x.Etiquetas.Where(l => l.Text == "¡ATRAPAR!").Select(l => l.Rect).Distinct().ToList();
        // In the slot above the panel, where a rival who called shows "¡VORPA!".
        var p = x.Panel(1);
        var boton = new Rect(p.x + 20, p.y - 88, 300, 80);
        Assert.Equal([boton.Offset(3, 3), boton], atrapar);
        Assert.Contains(boton, x.J.zonas);
        Assert.Equal([Juego.Rojo], x.Relleno(boton));

        // Never a catch button for the own seat.
        e.vulnerable = 0;
        x.D.Frame();
        Assert.False(x.Hay("¡ATRAPAR!"));
    }

    static Rect Arriba(Escena x, int i)
    {
        var p = x.Panel(i);
        return new Rect(p.x, p.y - 52, 340, 50);
    }

    [Fact]
    public void La_linea_de_ronda_va_arriba_a_la_izquierda()
    {
        var x = new Escena();
        x.Mostrar(Escena.Instantanea());
        var l = x.Etiqueta("Ronda 2 · gana quien llegue a 500")!.Value;
        Assert.Equal(new Rect(30, 20, 600, 50), l.Rect);
        Assert.Equal(30, l.FontSize);
        Assert.Equal(TextAnchor.MiddleCenter, x.J.pequeno.Alignment);
        Assert.Contains(new Rect(1920 - 230, 20, 200, 80), x.J.zonas);
        Assert.Equal([Juego.Gris], x.Relleno(new Rect(1920 - 230, 20, 200, 80)));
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
        Assert.True(Dentro(l.Rect, linea), $"{l.Rect} outside the line {linea}");
        Assert.Equal(Juego.PlacaColor, x.Relleno(linea).First());
        var muestra = x.App.Scene.Gui.DrawList.Commands
            .Where(c => c.Kind == DrawKind.Quad && Dentro(c.Rect, linea) && c.Rect.xMax <= l.Rect.x && c.Rect.width < linea.height)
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
                var fondo = Sobre(placa, new Engine.Color(detras, detras, detras, 1));
                float contraste = Contraste(Sobre(l.Color, fondo), fondo);
                Assert.True(contraste >= 4.5f, $"{l.Text}: contrast {contraste:0.00} : 1 over {detras}");
            }
        }
        Assert.All(donde, d => Assert.Equal(donde[0], d));
    }

    static Engine.Color Sobre(Engine.Color c, Engine.Color fondo) =>
        new(c.r * c.a + fondo.r * (1 - c.a), c.g * c.a + fondo.g * (1 - c.a), c.b * c.a + fondo.b * (1 - c.a), 1);

    // The ratio of relative luminances of two sRGB colours, the lighter over the darker.
    static float Contraste(Engine.Color a, Engine.Color b)
    {
        static float Lineal(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        static float Luminancia(Engine.Color c) => 0.2126f * Lineal(c.r) + 0.7152f * Lineal(c.g) + 0.0722f * Lineal(c.b);
        float la = Luminancia(a), lb = Luminancia(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    static bool Dentro(Rect a, Rect b) => a.x >= b.x - 0.01f && a.y >= b.y - 0.01f && a.xMax <= b.xMax + 0.01f && a.yMax <= b.yMax + 0.01f;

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
