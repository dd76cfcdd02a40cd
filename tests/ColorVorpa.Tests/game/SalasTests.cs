using Engine;
using Pruebas.Compartidas;

namespace ColorVorpa.Tests;

/// <summary>A first start and the private rooms, against a real game server in this process, pressing the
/// real buttons and typing into the real fields. A second player in a room speaks the game protocol over
/// its own WebSocket: two clients in one process would share the client's single instances.</summary>
[Collection(ColeccionCliente.Nombre)]
public class SalasTests(ServidorPartidas servidor) : IClassFixture<ServidorPartidas>
{
    [Fact]
    public async Task A_new_profile_picks_a_nickname_and_reaches_the_menu()
    {
        using var c = new ClientePartida(servidor.Base);
        Assert.False(Cuenta.I.Tiene);
        c.Etiqueta("ELIGE TU APODO PARA JUGAR");
        Assert.Null(c.D.FindLabel("CANCELAR"));

        // The field: s×760 wide, s×100 high, centred, at h×0.47 (s = 1 at 1080 lines).
        var campo = new Rect(960 - 380, 1080 * 0.47f, 760, 100);
        Assert.Contains(campo, c.J.zonas);
        c.D.TouchGui(campo.center);
        // One character per frame, as a person types: the field is cleaned at every pass.
        foreach (var ch in "  Ñandú Ríos!! ") c.D.Type(ch.ToString());
        // A pass draws what was typed in it; the cleaned text is drawn from the next one.
        c.D.Frame();
        Assert.Equal("ÑandúRíos", c.J.apodo);
        Assert.Equal(campo, c.Etiqueta("ÑandúRíos").Rect);

        c.D.Press("CONTINUAR");
        c.Esperar(() => Cuenta.I.Tiene && c.D.FindLabel("PARTIDA RÁPIDA") != null, "the menu after creating the account");
        Assert.Equal("ÑandúRíos", Cuenta.I.Apodo);
        Assert.Matches("^[A-Z0-9]{6}$", Cuenta.I.Codigo);
        c.Etiqueta("Hola, ÑandúRíos  ·  tu código " + Cuenta.I.Codigo[..3] + "-" + Cuenta.I.Codigo[3..]);
        Assert.Null(c.J.errorApodo);

        // The server knows the account by the stored token.
        var yo = await servidor.Post("/yo", "{\"token\":\"" + Cuenta.I.Token + "\",\"jugando\":0}");
        Assert.Equal(Cuenta.I.Codigo, yo.GetProperty("codigo").GetString());
    }

    [Fact]
    public async Task The_host_creates_a_room_a_guest_joins_it_and_the_host_starts_with_bots()
    {
        var (token, codigo, apodo) = await servidor.NuevaCuenta("Anfitrion");
        var invitada = await servidor.NuevaCuenta("Invitada");
        using var c = new ClientePartida(servidor.Base);
        c.Guardar(token, codigo, apodo);

        c.D.Press("CREAR SALA");
        c.EsperarEtiqueta("SALA PRIVADA · comparte el código");
        var sala = c.E!.mesa;
        Assert.Matches("^[A-Z0-9]{4}$", sala);
        Assert.Equal(Juego.Oro, c.Etiqueta(sala).Color);
        c.Etiqueta("▶ Anfitrion (tú)");
        // Alone and with no bots chosen, the host cannot start.
        c.Etiqueta("Puntos para ganar");
        c.D.Press("NO");
        c.Esperar(() => c.E!.rellenar == 0, "the room to take no bots");
        c.D.Frame();
        Assert.Equal(0.5f, c.Etiqueta("EMPEZAR").Color.a, 3);

        await using var otra = await servidor.Conectar(invitada.apodo, invitada.token, sala);
        c.EsperarEtiqueta("Invitada");
        c.Etiqueta("▶ Anfitrion (tú)");
        Assert.Equal(1f, c.Etiqueta("EMPEZAR").Color.a, 3);
        c.Esperar(() => otra.Visto(m => m.Nombres().Length == 2) != null, "the guest to see both names");
        Assert.Equal(["Anfitrion", "Invitada"], otra.Visto(m => m.Nombres().Length == 2)!.Value.Nombres());

        // The host's choices reach the guest; the match plays with them.
        c.D.Press("SÍ");
        c.D.Press("200");
        c.Esperar(() => otra.Visto(m => m.I("rellenar") == 1 && m.I("meta") == 200) != null, "the guest to see the options");
        c.Esperar(() => c.E!.meta == 200, "the host to see the options");
        c.D.Frame();
        c.D.Press("EMPEZAR");
        c.Esperar(() => c.J.EnPartida, "the host's match to start");
        c.Esperar(() => otra.Visto(m => m.I("empezada") == 1) != null, "the guest's match to start");
        var suya = otra.Visto(m => m.I("empezada") == 1)!.Value;
        Assert.Equal((4, 200), (c.E!.nombres.Length, c.E.meta));
        Assert.Equal(2, c.E.bots.Sum());
        Assert.Equal(c.E.nombres, suya.Nombres());
        Assert.Equal(1, suya.I("yo"));
        c.Etiqueta("Invitada");
        Assert.Equal(2, c.D.LabelTexts.Distinct().Count(t => t.EndsWith("  · BOT")));
        Assert.Equal(0, c.Rechazos);
    }

    [Fact]
    public async Task A_guest_types_the_room_code_and_joins_with_UNIRSE()
    {
        var (token, codigo, apodo) = await servidor.NuevaCuenta("Invitado");
        var anfitriona = await servidor.NuevaCuenta("Anfitriona");
        await using var otra = await servidor.Conectar(anfitriona.apodo, anfitriona.token, "NUEVA");
        using var c = new ClientePartida(servidor.Base);
        c.Guardar(token, codigo, apodo);
        c.Esperar(() => otra.Visto(_ => true) != null, "the room to be created");
        var sala = otra.Visto(_ => true)!.Value.S("mesa");

        // The room-code field is the click area s×182 wide right of "CREAR SALA".
        var crear = c.Etiqueta("CREAR SALA").Rect;
        var campo = c.J.zonas.Single(z => z.y == crear.y && Math.Abs(z.width - 760 * 0.24f) < 0.5f);
        c.D.TouchGui(campo.center);
        c.D.Type(sala.ToLowerInvariant());
        c.D.Frame();
        Assert.Equal(sala, c.J.codigoSala);
        c.D.Press("UNIRSE");

        c.EsperarEtiqueta("▶ Invitado (tú)");
        c.Etiqueta("Anfitriona");
        c.Etiqueta(sala);
        c.Etiqueta("Esperando a que el anfitrión empiece…");
        Assert.Null(c.D.FindLabel("EMPEZAR"));
        c.Etiqueta("Puntos para ganar");
        c.Esperar(() => otra.Visto(m => m.Nombres().Length == 2) != null, "the host to see both names");
        Assert.Equal(["Anfitriona", "Invitado"], otra.Visto(m => m.Nombres().Length == 2)!.Value.Nombres());

        await otra.Enviar("{\"t\":\"empezar\",\"bots\":1}");
        c.Esperar(() => c.J.EnPartida, "the guest's match to start");
        Assert.Equal(1, c.E!.yo);
        Assert.Equal(4, c.E.nombres.Length);
        c.Etiqueta("Anfitriona");
        Assert.Equal(0, c.Rechazos);
    }
}
