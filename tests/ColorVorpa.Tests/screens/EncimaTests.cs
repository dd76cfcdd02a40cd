// What is drawn over every screen: the notice line and the news cards never lie on a title, a heading, a
// button or a text field, and the big banner never on the title of the match's dialog.
using Engine;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public sealed class EncimaTests : IDisposable
{
    public void Dispose()
    {
        (Cuenta.I.Solicitudes, Cuenta.I.Amigos) = ([], []);
        Cuenta.I.Noticias.Clear();
    }

    [Theory]
    [InlineData("menu", 800, 600)]
    [InlineData("menu", 1920, 1080)]
    [InlineData("espera", 800, 600)]
    [InlineData("sala", 1280, 1024)]
    [InlineData("amigos", 800, 600)]
    [InlineData("amigos", 1280, 720)]
    [InlineData("amigos", 2560, 1080)]
    [InlineData("color", 800, 600)]
    [InlineData("fin", 1024, 768)]
    [InlineData("conectando", 1280, 720)]
    public void El_aviso_y_las_noticias_no_tapan_titulos_ni_botones(string pantalla, int w, int h)
    {
        var x = new Escena(w, h);
        switch (pantalla)
        {
            case "espera": x.Mostrar(new Estado { t = "estado", espera = 12, nombres = ["Orlek", "Rayo"] }); break;
            case "sala": x.Mostrar(new Estado { t = "estado", privada = 1, anfitrion = 1, mesa = "K7QX", nombres = ["Orlek", "Rayo"] }); break;
            case "amigos":
                x.J.panelAmigos = true;
                // A long friend list: the news cards find room only past its rows of buttons, up by the headings.
                Cuenta.I.Amigos = Enumerable.Range(0, 7).Select(i => new Protocolo.Amigo { codigo = "A" + i, apodo = "Amigo" + i }).ToArray();
                break;
            case "color": x.Mostrar(Variante(e => (e.fase, e.elige) = ("color", 0))); break;
            case "fin": x.Mostrar(Variante(e => (e.fase, e.ganador, e.campeon) = ("fin", 2, 2))); break;
            case "conectando": x.J.pantalla = Pantalla.Conectando; break;
        }
        var encima = Encima(x, "Esa carta no combina");
        // The friends panel has no notice line.
        Assert.Equal(pantalla != "amigos", x.J.avisoDonde != null);
        foreach (var o in encima)
        {
            Assert.True(o.x >= 0 && o.y >= 0 && o.xMax <= w && o.yMax <= h, $"{o} outside");
            // A card's own buttons lie inside it.
            Assert.DoesNotContain(x.J.reservados, r => r.Overlaps(o) && !Dentro(r, o));
            Assert.DoesNotContain(encima, otro => otro != o && otro.Overlaps(o));
            // The friends panel's section headings.
            Assert.DoesNotContain(x.Etiquetas, l => Cabeceras.Any(l.Text.StartsWith) && l.Rect.Overlaps(o));
        }
    }

    // Over every screen and window, the notice line and as many news cards as find room: none lies on a
    // word the screen drew under it (a heading, a line, a seat's panel, a dialog's text, a button's label).
    [Theory]
    [InlineData("menu")]
    [InlineData("espera")]
    [InlineData("sala")]
    [InlineData("invitado")]
    [InlineData("conectando")]
    [InlineData("partida")]
    [InlineData("atrapar")]
    [InlineData("color")]
    [InlineData("reto")]
    [InlineData("ronda")]
    [InlineData("fin")]
    [InlineData("salida")]
    public void Ni_el_aviso_ni_las_noticias_tapan_lo_escrito_debajo(string pantalla)
    {
        foreach (var (w, h) in (ReadOnlySpan<(int, int)>)[(800, 600), (1024, 768), (1280, 720), (1920, 1080), (2560, 1080), (1280, 1024)])
        {
            var x = new Escena(w, h);
            var e = Escena.Instantanea();
            switch (pantalla)
            {
                case "espera": x.Mostrar(new Estado { t = "estado", espera = 12, nombres = ["Orlek", "Rayo"] }); break;
                case "sala": x.Mostrar(new Estado { t = "estado", privada = 1, anfitrion = 1, mesa = "K7QX", nombres = ["Orlek", "Rayo"] }); break;
                case "invitado": x.Mostrar(new Estado { t = "estado", privada = 1, mesa = "K7QX", nombres = ["Rayo", "Orlek"], yo = 1 }); break;
                case "conectando": x.J.pantalla = Pantalla.Conectando; break;
                case "menu": break;
                default:
                    switch (pantalla)
                    {
                        case "atrapar": (e.turno, e.vulnerable) = (1, 2); break;
                        case "color": (e.fase, e.elige) = ("color", 0); break;
                        case "reto": e.fase = "reto"; break;
                        case "ronda": (e.fase, e.ganador) = ("ronda", 1); break;
                        case "fin": (e.fase, e.ganador, e.campeon) = ("fin", 2, 2); break;
                        case "salida": x.J.confirmarSalida = true; break;
                    }
                    x.Mostrar(e);
                    break;
            }
            var encima = Encima(x, "Brisa eligió AMARILLO");
            Assert.NotEmpty(encima);
            var g = x.App.Scene.Gui;
            // Where the words are: centred or from the left of their box, a word counts as covered only when
            // both places lie under the card (the approximate measure is wider than the real font).
            foreach (var l in x.Etiquetas)
            {
                // The card's or the notice's own words, and their shadows.
                var sombra = l.Rect.Offset(-3 * x.S, -3 * x.S);
                if (string.IsNullOrWhiteSpace(l.Text) || encima.Any(o => Dentro(l.Rect, o) || Dentro(sombra, o))) continue;
                // The tagline under the title is no heading.
                if (l.Text.StartsWith("El juego de la última carta", StringComparison.Ordinal)) continue;
                var m = g.Measurer.Measure(Carta.Fuente, l.Text, l.FontSize);
                float ancho = MathF.Min(m.X, l.Rect.width), alto = MathF.Min(m.Y, l.Rect.height), y = l.Rect.y + (l.Rect.height - alto) / 2;
                var centrado = new Rect(l.Rect.x + (l.Rect.width - ancho) / 2, y, ancho, alto);
                var izquierda = new Rect(l.Rect.x, y, ancho, alto);
                foreach (var o in encima)
                    Assert.False(centrado.Overlaps(o) && izquierda.Overlaps(o), $"{w}x{h} {pantalla}: \"{l.Text}\" under {o}");
            }
        }
    }

    // The notice line and three news cards over the screen as it stands: where the next pass drew them.
    static List<Rect> Encima(Escena x, string aviso)
    {
        Cuenta.I.Noticias.Clear();
        x.J.Avisar(aviso, 5);
        Cuenta.I.Noticiar("Rayo quiere ser tu amigo", "ACEPTAR", "QWE123", 60);
        Cuenta.I.Noticiar("Chispa te invita a su sala", "UNIRSE", "K7QX", 60);
        Cuenta.I.Noticiar("Nova aceptó tu solicitud", null, null, 60);
        x.D.Frame();
        var encima = x.J.noticiasDonde.ToList();
        if (x.J.avisoDonde is Rect r) encima.Add(r);
        return encima;
    }

    static readonly string[] Cabeceras = ["Agregar por código", "Buscar jugadores", "Solicitudes (", "Mis amigos ("];

    // The friends panel at its fullest: two requests, eight friends, waiting in a private room so every friend
    // can be invited. The card each action brings is drawn, on no button, whatever the window.
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    public void Las_noticias_del_panel_de_amigos_se_ven_sin_tapar_botones(int w, int h)
    {
        using var x = new EscenaCuenta(w: w, h: h);
        x.C.Solicitudes = [new Protocolo.Solicitud { codigo = "S1", apodo = "Rayo" }, new Protocolo.Solicitud { codigo = "S2", apodo = "Chispa" }];
        x.C.Amigos = Enumerable.Range(0, 8).Select(i => new Protocolo.Amigo { codigo = "A" + i, apodo = "Amigo" + i, enLinea = i % 2 }).ToArray();
        (x.J.e, x.J.pantalla, x.J.panelAmigos) = (new Estado { t = "estado", privada = 1, mesa = "K7QX", nombres = ["Orlek"] }, Pantalla.Mesa, true);
        x.D.Frame();
        Assert.NotNull(x.D.FindLabel("INVITAR"));

        (string boton, string noticia)[] pasos =
            [("AGREGAR", "Solicitud enviada: serán amigos cuando la acepte"), ("ACEPTAR", "¡Ya son amigos!"), ("INVITAR", "Invitación enviada")];
        foreach (var (boton, noticia) in pasos)
        {
            if (boton == "AGREGAR") x.J.codigoAmigo = "QWE-123";
            x.D.Frame();
            x.D.Press(boton);
            x.Esperar(() => x.D.FindLabel(noticia) != null, noticia + " on screen");
            var texto = x.D.FindLabel(noticia)!.Value.Rect;
            var tarjetas = x.J.noticiasDonde.ToList();
            Assert.Contains(tarjetas, t => t.Overlaps(texto));
            foreach (var t in tarjetas)
            {
                Assert.True(t.x >= 0 && t.y >= 0 && t.xMax <= w && t.yMax <= h, $"{t} outside");
                // Every button, field and title of the panel; a card's own buttons lie inside it.
                Assert.DoesNotContain(x.J.reservados, r => r.Overlaps(t) && !Dentro(r, t));
            }
        }
    }

    // On the menu of a 4:3 window the notice and the first card take the free room above the greeting and
    // its friend code: the other cards wait, their time standing still, and show in turn once those before
    // them are gone.
    [Fact]
    public void La_noticia_sin_sitio_espera_sin_caducar()
    {
        var x = new Escena(800, 600);
        x.J.Avisar("Esa carta no combina", 10);
        Cuenta.I.Noticiar("Rayo quiere ser tu amigo", "ACEPTAR", "QWE123", 1);
        Cuenta.I.Noticiar("Chispa te invita a su sala", "UNIRSE", "K7QX", 1);
        Cuenta.I.Noticiar("Nova aceptó tu solicitud", null, null, 1);
        x.D.Frame();
        Assert.Single(x.J.noticiasDonde);
        Assert.Equal((true, false, false), (x.Hay("Rayo quiere ser tu amigo"), x.Hay("Chispa te invita a su sala"), x.Hay("Nova aceptó tu solicitud")));
        x.D.Advance(1.25f);
        Assert.Equal(["Chispa te invita a su sala", "Nova aceptó tu solicitud"], Cuenta.I.Noticias.Select(n => n.texto));
        Assert.Equal((true, false), (x.Hay("Chispa te invita a su sala"), x.Hay("Nova aceptó tu solicitud")));
        x.D.Advance(1.25f);
        Assert.Equal(["Nova aceptó tu solicitud"], Cuenta.I.Noticias.Select(n => n.texto));
        Assert.True(x.Hay("Nova aceptó tu solicitud"));
    }

    [Theory]
    [InlineData("color", 800, 600)]
    [InlineData("color", 1920, 1080)]
    [InlineData("reto", 1024, 768)]
    [InlineData("ronda", 800, 600)]
    [InlineData("ronda", 2560, 1080)]
    public void El_cartel_grande_no_tapa_el_titulo_del_dialogo(string fase, int w, int h)
    {
        var x = new Escena(w, h);
        x.Mostrar(Variante(e => (e.fase, e.elige, e.ganador) = (fase, 0, 1)));
        x.J.Grande("¡REVERSA!");
        x.D.Frame();
        var cartel = x.Etiqueta("¡REVERSA!")!.Value.Rect;
        var titulo = x.Etiquetas.Single(l => l.Text is "ELIGE EL COLOR" or "¡TE TIRARON UN +4!" or "¡RAYO GANÓ LA RONDA!"
            && l.Color != new Engine.Color(0, 0, 0, 0.75f)).Rect;
        Assert.False(cartel.Overlaps(titulo), $"banner {cartel} on the title {titulo}");
        Assert.True(cartel.y >= 0 && cartel.yMax <= h);
    }

    static bool Dentro(Rect a, Rect b) => a.x >= b.x - 0.01f && a.y >= b.y - 0.01f && a.xMax <= b.xMax + 0.01f && a.yMax <= b.yMax + 0.01f;

    static Estado Variante(Action<Estado> cambio)
    {
        var e = Escena.Instantanea();
        cambio(e);
        return e;
    }
}
