namespace ColorVorpa.Tests;

/// <summary>Friend requests as a new user meets them: a fresh profile against the real server, polling on.</summary>
[Collection(ColeccionCliente.Nombre)]
public class AmistadTests(ServidorPartidas servidor) : IClassFixture<ServidorPartidas>
{
    // A new player reads the rules first: the request that arrives meanwhile must still get its card.
    [Fact]
    public async Task A_request_that_arrives_behind_the_rules_shows_its_card_back_on_the_menu()
    {
        var (token, codigo, apodo) = await servidor.NuevaCuenta("Novata");
        using var c = new ClientePartida(servidor.Base);
        c.Guardar(token, codigo, apodo);
        Cuenta.I.sondear = true;
        c.Esperar(() => !Cuenta.I.consultando && Cuenta.I.proxima > 0, "the first poll");

        c.D.Press("REGLAS");
        var amiga = await servidor.NuevaCuenta("Amiga");
        await servidor.Post("/amigos/agregar", "{\"token\":\"" + amiga.token + "\",\"codigo\":\"" + Cuenta.I.Codigo + "\"}");
        c.Esperar(() => Cuenta.I.Solicitudes.Length == 1, "the poll that brings the request");
        // Longer than a request card lives.
        c.D.Advance(15);
        c.D.Press("VOLVER");

        c.Etiqueta("AMIGOS (1 nueva)");
        c.Etiqueta("Amiga quiere ser tu amigo");
        // It lives its full time from then on.
        c.D.Advance(11);
        c.Etiqueta("Amiga quiere ser tu amigo");
    }
}
