/*
 * Checks that the nickname screen takes typing without a click and that Enter sends the name, to
 * /cuenta when there is no account yet and to /apodo with the token when there is one.
 */
using Engine;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public class PantallaApodoTests
{
    [Theory]
    [InlineData(false, "/cuenta", "{\"apodo\":\"Lince7\"}")]
    [InlineData(true, "/apodo", "{\"token\":\"t0k\",\"apodo\":\"Lince7\"}")]
    public void The_field_takes_typing_before_any_click_and_Enter_sends_it(bool cambiando, string ruta, string cuerpo)
    {
        using var x = new EscenaCuenta(conCuenta: cambiando);
        x.J.cambiandoApodo = cambiando;
        // Emptied so that the current nickname does not come before the typed letters.
        x.J.apodo = "";
        x.D.Frame();
        foreach (var ch in "Lince7") x.D.Type(ch.ToString());
        x.D.Frame();
        Assert.Equal("Lince7", x.J.apodo);
        x.D.PressKey(Key.Enter);
        x.Esperar(() => x.Srv.De(ruta).Length == 1, "el apodo enviado");
        Assert.Equal(cuerpo, x.Srv.De(ruta)[0].Cuerpo);
    }

    [Fact]
    public void Enter_does_nothing_while_the_nickname_is_too_short()
    {
        using var x = new EscenaCuenta(conCuenta: false);
        x.D.Frame();
        x.D.Type("Li");
        x.D.PressKey(Key.Enter);
        // Two letters are too few: nothing may reach the server within 0.3 s.
        Assert.False(x.D.RunUntil(() => x.Srv.Recibidas.Length > 0, 0.3f));
    }
}
