/*
 * Checks what a player sees in a room before the match starts. EnSala sets a room snapshot on the
 * client by hand and draws one frame, and the tests then find labels by exact text. A button's
 * state is read from its label's alpha.
 */
namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public class EsperaTests
{
    /// <summary>
    /// anfitrion is a flag about the viewing player, not a seat: 1 with yo 0 gives the start
    /// buttons, 0 with yo 1 the guest's text.
    /// </summary>
    static Cliente EnSala(int privada, int anfitrion, string[] nombres, int espera = 0, int yo = 0)
    {
        var c = new Cliente();
        c.J.e = new Estado { t = "estado", privada = privada, anfitrion = anfitrion, nombres = nombres, espera = espera, yo = yo, mesa = "K7QX" };
        c.J.pantalla = Pantalla.Mesa;
        c.D.Frame();
        return c;
    }

    [Fact]
    public void Host_alone_can_start_only_with_bots()
    {
        var c = EnSala(1, 1, ["Orlek"]);
        c.Etiqueta("SALA PRIVADA · comparte el código");
        Assert.Equal(Juego.Oro, c.Etiqueta("K7QX").Color);
        c.Etiqueta("▶ Orlek (tú)");
        Assert.Equal(1f, c.Etiqueta("EMPEZAR CON BOTS").Color.a);
        Assert.Equal(0.5f, c.Etiqueta("SOLO LOS DE LA SALA").Color.a, 3);
        c.Etiqueta("INVITAR AMIGOS");
    }

    [Fact]
    public void Guest_sees_the_waiting_text_and_no_start_buttons()
    {
        var c = EnSala(1, 0, ["Orlek", "Rayo"], yo: 1);
        c.Etiqueta("Esperando a que el anfitrión empiece…");
        c.Etiqueta("▶ Rayo (tú)");
        c.Etiqueta("Orlek");
        Assert.Null(c.D.FindLabel("EMPEZAR CON BOTS"));
        Assert.Null(c.D.FindLabel("SOLO LOS DE LA SALA"));
    }

    /// <summary>
    /// A wait of 12 is written into the sentence, while 0 and -3 both give the starting text, so no
    /// negative countdown shows.
    /// </summary>
    [Theory]
    [InlineData(12, "La partida empieza en 12 s (si faltan jugadores, completan bots)")]
    [InlineData(0, "Empezando…")]
    [InlineData(-3, "Empezando…")]
    public void Public_room_shows_the_countdown_as_sent(int espera, string texto)
    {
        var c = EnSala(0, 0, ["Orlek"], espera);
        c.Etiqueta("Buscando rivales…");
        c.Etiqueta(texto);
        Assert.Null(c.D.FindLabel("INVITAR AMIGOS"));
        c.D.Press("SALIR");
        Assert.Equal(Pantalla.Menu, c.J.pantalla);
        Assert.Null(c.J.e);
    }
}
