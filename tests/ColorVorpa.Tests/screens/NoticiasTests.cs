/*
 * Checks the notice cards that Noticiar queues with a text, an optional button and its code, and a
 * life in seconds. A frame draws the queued cards, a press acts on one and removes it from
 * Noticias, and requests reach the test server x.Srv, which records them in Recibidas.
 */
using Engine;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public class NoticiasTests
{
    [Fact]
    public void Tres_tarjetas_apiladas_con_texto_mas_ancho_sin_accion()
    {
        // A window wide enough for the three beside the menu's column, clear of its greeting and buttons.
        using var x = new EscenaCuenta(w: 2560, h: 1080);
        x.C.Noticiar("uno", null, null, 10);
        x.C.Noticiar("dos", "ACEPTAR", "SOL001", 10);
        x.C.Noticiar("tres", null, null, 10);
        x.D.Frame();
        var textos = new[] { "uno", "dos", "tres" }.Select(t => x.D.FindLabel(t)!.Value.Rect).ToArray();
        // The card is 760 wide and ends 24 short of the right edge; its text starts 24 inside it,
        // at 1800.
        Assert.All(textos, r => Assert.Equal(2560 - 760 - 24 + 24, r.x));
        // The middle card gives up 210 of its text width to the ACEPTAR button.
        Assert.Equal([670f, 460f, 670f], textos.Select(r => r.width));
        // The cards keep to the right, clear of one another and of the menu's logo and buttons.
        var tarjetas = textos.Select(r => new Rect(2560 - 784, r.y, 760, 96)).ToArray();
        Assert.All(tarjetas, t => Assert.Contains(t, x.J.zonas));
        // (A card's own buttons lie inside it.)
        Assert.All(tarjetas, t => Assert.DoesNotContain(x.J.reservados,
            r => r.Overlaps(t) && !(r.x >= t.x && r.y >= t.y && r.xMax <= t.xMax && r.yMax <= t.yMax)));
        for (int a = 0; a < 3; a++)
            for (int b = a + 1; b < 3; b++) Assert.False(tarjetas[a].Overlaps(tarjetas[b]));
        // Each X is drawn twice, shadow and text, so three cards give six.
        Assert.Equal(6, x.D.LabelTexts.Count(t => t == "X"));
    }

    [Fact]
    public void La_noticia_vencida_no_se_dibuja()
    {
        using var x = new EscenaCuenta();
        x.C.Noticiar("breve", null, null, 0.5f);
        x.C.Noticiar("larga", null, null, 10);
        x.D.Frame();
        Assert.NotNull(x.D.FindLabel("breve"));
        x.D.Advance(0.5f);
        Assert.Null(x.D.FindLabel("breve"));
        // The expired notice has left the list too, not just the screen.
        Assert.Equal(["larga"], x.Textos);
    }

    [Fact]
    public void ACEPTAR_envia_la_aceptacion_y_quita_la_noticia_al_momento()
    {
        using var x = new EscenaCuenta();
        x.C.Noticiar("Ciro quiere ser tu amigo", "ACEPTAR", "sol-001", 12);
        x.D.Frame();
        x.D.Press("ACEPTAR");
        // Checked before any wait: the card goes with the press, not with the server's answer.
        Assert.Empty(x.C.Noticias);
        x.D.Frame();
        Assert.Null(x.D.FindLabel("Ciro quiere ser tu amigo"));
        // The answer comes back as a notice of its own.
        x.Esperar(() => x.Textos.Contains("¡Ya son amigos!"), "el resultado");
        Assert.Equal("/amigos/aceptar", x.Srv.Recibidas[0].Ruta);
        // The code was queued as "sol-001" and is sent without the dash, in capitals.
        Assert.Equal("{\"token\":\"t0k\",\"codigo\":\"SOL001\"}", x.Srv.Recibidas[0].Cuerpo);
    }

    [Theory]
    [InlineData("UNIRSE")]
    [InlineData("X")]
    public void En_partida_UNIRSE_y_X_solo_descartan(string boton)
    {
        using var x = new EscenaCuenta();
        var e = new Estado { empezada = 1, mesa = "MIA1" };
        x.J.pantalla = Pantalla.Mesa;
        x.J.e = e;
        x.C.Noticiar("Gus te invita a su sala K7Q2", "UNIRSE", "K7Q2", 30);
        x.D.Frame();
        x.D.Press(boton);
        Assert.Empty(x.C.Noticias);
        Assert.Equal(Pantalla.Mesa, x.J.pantalla);
        // The very same state object shows that the match was neither left nor replaced by an
        // attempt to join K7Q2.
        Assert.Same(e, x.J.e);
    }
}
