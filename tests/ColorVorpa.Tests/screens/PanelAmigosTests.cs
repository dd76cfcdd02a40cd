/*
 * Checks the friends panel: adding by code, searching, requests, the friends list and invitations.
 * Abierto opens the panel over a test server; tests then fill the lists on x.C directly or act
 * through the fields and buttons, and draw a frame before reading labels. Requests travel in the
 * background, so Esperar waits until one is recorded in x.Srv or its effect shows. Changes
 * expected at once, before the answer, are asserted without such a wait.
 */
using System.Numerics;
using Engine;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public class PanelAmigosTests
{
    // 1920×1080: s = 1, the left column starts at 96 and is 825.6 wide.
    static readonly Vector2 CampoCodigo = new(96 + 0.3f * 825.6f, 275);
    static readonly Vector2 CampoBuscar = new(96 + 0.3f * 825.6f, 445);

    /// <summary>
    /// Opens the panel by its flag and draws it once, so its fields and buttons are in place for
    /// the first touch. The caller disposes the scene.
    /// </summary>
    static EscenaCuenta Abierto()
    {
        var x = new EscenaCuenta();
        x.J.panelAmigos = true;
        x.D.Frame();
        return x;
    }

    // Every text is drawn twice: its black shadow, then the text itself.
    static int Vistos(EscenaCuenta x, string texto) =>
        x.App.Scene.Gui.DrawList.Labels.Count(l => l.Text == texto && l.Color.r > 0);

    static LabelRecord Etiqueta(EscenaCuenta x, string texto) =>
        x.D.FindLabel(texto) ?? throw new Xunit.Sdk.XunitException("no está: " + texto + " | " + string.Join(" | ", x.D.LabelTexts));

    /// <summary>
    /// The field holds seven characters, enough for "ABC-123" with its dash, but the button counts
    /// without the dash: "ABC-123" has six and is accepted, "ABC1234" has seven and is not.
    /// </summary>
    [Theory]
    [InlineData("abc12", "ABC12", false)]
    [InlineData("abc1234", "ABC1234", false)]
    [InlineData("abcdefgh", "ABCDEFG", false)]
    [InlineData("abc-123", "ABC-123", true)]
    public void El_codigo_se_escribe_en_mayusculas_y_AGREGAR_pide_seis_caracteres(string tecleado, string campo, bool activo)
    {
        using var x = Abierto();
        x.D.TouchGui(CampoCodigo);
        x.D.Type(tecleado);
        x.D.Frame();
        Assert.Equal(campo, x.J.codigoAmigo);
        Assert.Equal(activo ? 1f : 0.5f, Etiqueta(x, "AGREGAR").Color.a);

        // Pressed in every case: a dimmed button must ignore the press, leaving the field as it
        // was and sending nothing.
        x.D.Press("AGREGAR");
        if (activo)
        {
            // The field empties on the press, before the server has the request.
            Assert.Equal("", x.J.codigoAmigo);
            x.Esperar(() => x.Srv.De("/amigos/agregar").Length == 1, "la solicitud");
            Assert.Equal("{\"token\":\"t0k\",\"codigo\":\"ABC123\"}", x.Srv.Recibidas[0].Cuerpo);
        }
        else
        {
            Assert.Equal(campo, x.J.codigoAmigo);
            Assert.False(x.D.RunUntil(() => x.Srv.Recibidas.Length > 0, 0.2f));
        }
    }

    [Fact]
    public void BUSCAR_envia_el_texto_y_muestra_los_puntos_mientras_busca()
    {
        using var x = Abierto();
        // Holds back the server's answer, so the search stays pending for as long as the test
        // needs to see the dots.
        var puerta = new TaskCompletionSource();
        x.Srv.Responder = async _ => { await puerta.Task; return (200, "{\"jugadores\":[{\"codigo\":\"J1\",\"apodo\":\"Ana\",\"enLinea\":1}]}"); };
        x.D.TouchGui(CampoBuscar);
        x.D.Type("Ana");
        x.D.Press("BUSCAR");
        x.D.Frame();
        Assert.Equal("Ana", x.J.buscar);
        Assert.NotNull(x.D.FindLabel("…"));
        x.Esperar(() => x.Srv.Recibidas.Length == 1, "la búsqueda");
        Assert.Equal("{\"token\":\"t0k\",\"buscar\":\"Ana\"}", x.Srv.Recibidas[0].Cuerpo);
        // Released only after the dots and the request have been checked; earlier, the answer
        // could arrive first and replace the dots.
        puerta.SetResult();
        x.Esperar(() => x.D.FindLabel("● Ana") != null, "el resultado");
        // The button has its own label again once the search is over.
        Assert.NotNull(x.D.FindLabel("BUSCAR"));
    }

    [Fact]
    public void Los_resultados_pasan_a_ENVIADA_al_momento_y_el_desplazamiento_se_conserva()
    {
        using var x = Abierto();
        // Twelve rows, more than fit, so the list can scroll. Odd ones are online, and only
        // Jugador1 starts with a request already sent.
        x.C.Encontrados = Enumerable.Range(0, 12)
            .Select(i => new Protocolo.Jugador { codigo = "j" + i, apodo = "Jugador" + i, enLinea = i % 2, enviada = i == 1 ? 1 : 0 }).ToArray();
        x.D.Frame();
        Assert.Equal(1, Vistos(x, "ENVIADA"));
        Assert.Equal(new Engine.Color(0.5f, 1, 0.6f, 1), Etiqueta(x, "● Jugador1").Color);
        Assert.Equal(new Engine.Color(1, 1, 1, 1), Etiqueta(x, "○ Jugador0").Color);

        // The code field's own AGREGAR lies higher up, so the limit of 510 leaves the list's
        // buttons; the topmost is Jugador0's.
        var primera = x.App.Scene.Gui.DrawList.Labels.Where(l => l.Text == "AGREGAR" && l.Rect.y > 510 && l.Color.r > 0).MinBy(l => l.Rect.y);
        x.D.TouchGui(primera.Rect.center);
        // The row is marked on the touch itself, without waiting for the server.
        Assert.Equal(1, x.C.Encontrados[0].enviada);
        x.D.Frame();
        Assert.Equal(2, Vistos(x, "ENVIADA"));
        x.Esperar(() => x.Srv.Recibidas.Length == 1, "la solicitud");
        Assert.Equal("{\"token\":\"t0k\",\"codigo\":\"J0\"}", x.Srv.Recibidas[0].Cuerpo);

        // The pointer's height counts from the bottom, GUI places from the top: this is 700 down,
        // over the results.
        x.App.Scene.Input.PointerPosition = new Vector2(300, 1080 - 700);
        x.App.Scene.Input.Wheel = -3;
        x.D.Frame();
        float y = x.J.desplazar.Y;
        Assert.True(y > 0);
        // The offset lives on J, so closing and reopening the panel must not reset it.
        x.D.Press("VOLVER");
        Assert.False(x.J.panelAmigos);
        x.J.panelAmigos = true;
        x.D.Frame();
        Assert.Equal(y, x.J.desplazar.Y);
        // Unscrolled, the first row lies at 510; scrolling by y lifts it by just that much.
        Assert.Equal(510 - y, Etiqueta(x, "○ Jugador0").Rect.y);
    }

    [Fact]
    public void A_friend_in_the_search_list_is_never_offered_AGREGAR_not_even_just_after_accepting()
    {
        using var x = Abierto();
        // No poll replaces the lists meanwhile.
        x.C.proxima = float.MaxValue;
        // A poll already under way could still overwrite the lists set below, so it has to end
        // first.
        x.Esperar(() => !x.C.consultando, "fin del sondeo");
        x.C.Amigos = [new Protocolo.Amigo { codigo = "AMI111", apodo = "Vieja" }];
        x.C.Solicitudes = [new Protocolo.Solicitud { codigo = "NUE222", apodo = "Nueva" }];
        // The search answer came before either friendship counts: it offers both.
        x.C.Encontrados = [new Protocolo.Jugador { codigo = "AMI111", apodo = "Vieja" }, new Protocolo.Jugador { codigo = "NUE222", apodo = "Nueva" },
            new Protocolo.Jugador { codigo = "OTR333", apodo = "Otra" }];
        x.D.Frame();
        // The search list alone would offer three; Vieja is held back because she is in Amigos.
        Assert.Equal(2, Vistos(x, "AGREGAR") - 1);   // Nueva's and Otra's rows, besides the code's button

        x.D.Press("ACEPTAR");
        x.Esperar(() => x.C.EsAmigo("NUE222"), "la aceptación");
        x.D.Frame();
        // Until the next poll lists her, the accepted player is a friend all the same.
        Assert.Equal(2, Vistos(x, "YA SON AMIGOS"));
        // Only Otra's row still offers it, next to the code's button.
        Assert.Equal(1, Vistos(x, "AGREGAR") - 1);
    }

    [Theory]
    [InlineData(Pantalla.Menu, false, 0, 0, false)]
    [InlineData(Pantalla.Mesa, true, 1, 0, true)]
    [InlineData(Pantalla.Mesa, true, 0, 0, false)]
    [InlineData(Pantalla.Mesa, true, 1, 1, false)]
    public void Invitar_solo_en_sala_privada_antes_de_empezar(Pantalla pantalla, bool conEstado, int privada, int empezada, bool invita)
    {
        using var x = Abierto();
        x.J.pantalla = pantalla;
        // With no state there is no room to invite to. Of the cases with one, only the private
        // room that has not started shows INVITAR.
        x.J.e = conEstado ? new Estado { privada = privada, empezada = empezada, mesa = "K7Q2" } : null;
        x.C.Amigos = [new Protocolo.Amigo { codigo = "AMI001", apodo = "Ana", enLinea = 1 }];
        x.D.Frame();
        Assert.NotNull(x.D.FindLabel(invita ? "Mis amigos (1) · invítalos a tu sala" : "Mis amigos (1)"));
        Assert.Equal(invita, x.D.FindLabel("INVITAR") != null);
        if (!invita) return;
        x.D.Press("INVITAR");
        x.Esperar(() => x.Srv.Recibidas.Length == 1, "la invitación");
        Assert.Equal("/invitar", x.Srv.Recibidas[0].Ruta);
        // The room sent is the mesa of the current state.
        Assert.Equal("{\"token\":\"t0k\",\"codigo\":\"AMI001\",\"mesa\":\"K7Q2\"}", x.Srv.Recibidas[0].Cuerpo);
    }

    /// <summary>
    /// Two requests push the friends' heading down by 180, 90 for each, and leave room for two
    /// friends fewer.
    /// </summary>
    [Theory]
    [InlineData(0, 256, 7)]
    [InlineData(2, 436, 5)]
    public void Solicitudes_y_amigos_que_caben(int solicitudes, float cabecera, int filas)
    {
        using var x = Abierto();
        x.C.Solicitudes = Enumerable.Range(0, solicitudes).Select(i => new Protocolo.Solicitud { codigo = "SOL00" + i, apodo = "Pide" + i }).ToArray();
        string[] nombres = ["Ana", "Beto", "Ciro"];
        x.C.Amigos = Enumerable.Range(0, 50).Select(i => new Protocolo.Amigo
        {
            codigo = "AMI" + i,
            apodo = i < 3 ? nombres[i] : "Amigo" + i,
            enLinea = i < 2 ? 1 : 0,
            jugando = i == 1 ? 1 : 0,
        }).ToArray();
        x.D.Frame();

        Assert.Contains(new Rect(0, 0, 1920, 1080), x.J.zonas);
        Assert.NotNull(x.D.FindLabel("Tu código: ABC-123  ·  compártelo para que te agreguen"));
        Assert.NotNull(x.D.FindLabel("Solicitudes (" + solicitudes + ") · solo son amigos si aceptas"));
        Assert.Equal(cabecera, Etiqueta(x, "Mis amigos (50)").Rect.y);
        // Of the fifty friends only the rows that fit are drawn, so counting QUITAR counts rows.
        Assert.Equal(filas, Vistos(x, "QUITAR"));
        Assert.Equal(new Engine.Color(0.5f, 1, 0.6f, 1), Etiqueta(x, "● Ana  · en línea").Color);
        Assert.NotNull(x.D.FindLabel("● Beto  · jugando"));
        // Beto's "jugando" replaces "en línea"; offline friends are white and fainter.
        Assert.Equal(new Engine.Color(1, 1, 1, 0.7f), Etiqueta(x, "○ Ciro  · desconectado").Color);

        x.D.Press(solicitudes > 0 ? "ACEPTAR" : "QUITAR");
        x.Esperar(() => x.Srv.Recibidas.Length == 1, "la acción");
        var p = x.Srv.Recibidas[0];
        // With several equal labels the press lands on the last one: SOL001 of two requests, or
        // AMI6 of seven rows. Split at the quotes, the body has the token's value at index 3 and
        // the code at 7.
        Assert.Equal(solicitudes > 0 ? ("/amigos/aceptar", "SOL001") : ("/amigos/quitar", "AMI" + (filas - 1)),
            (p.Ruta, p.Cuerpo.Split('"')[7]));
    }

    [Fact]
    public void Sin_amigos_se_dice_bajo_la_cabecera()
    {
        using var x = Abierto();
        var l = Etiqueta(x, "Todavía no tienes amigos: agrega su código o búscalos.");
        // Without requests the heading is at 256, as in the case above, and this line goes 56
        // below it.
        Assert.Equal(256 + 56, l.Rect.y);
        Assert.Equal(0.6f, l.Color.a);
    }
}
