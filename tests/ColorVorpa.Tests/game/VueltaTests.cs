using System.Text.Json;
using Pruebas.Compartidas;

namespace ColorVorpa.Tests;

/// <summary>A dropped connection in the middle of a match, against the real server: the client goes back to
/// its seat by itself, gives up after half a minute of a server that stays down, and after a restart offers
/// the way back from the menu. The client reaches the server through a relay that the test can cut.</summary>
[Collection(ColeccionCliente.Nombre)]
public class VueltaTests(ServidorPartidas servidor) : IClassFixture<ServidorPartidas>
{
    sealed record Mesa2(ClientePartida C, ClienteCrudo Otra, Corte Corte, (string token, string codigo, string apodo) Cuenta)
        : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            C.Dispose();
            Corte.Dispose();
            await Otra.DisposeAsync();
        }
    }

    // The client hosts a private room and starts it with one other player, who talks to the server directly
    // and never plays: nothing but the client changes the client's seat. Ends on the other player's turn.
    async Task<Mesa2> Partida(string apodo)
    {
        var corte = new Corte(servidor.Base);
        var cuenta = await servidor.NuevaCuenta(apodo);
        var invitada = await servidor.NuevaCuenta("Quieta");
        var c = new ClientePartida(corte.Base);
        c.Guardar(cuenta.token, cuenta.codigo, cuenta.apodo);
        c.D.Press("CREAR SALA");
        c.EsperarEtiqueta("SALA PRIVADA · comparte el código");
        var otra = await servidor.Conectar(invitada.apodo, invitada.token, c.E!.mesa);
        c.EsperarEtiqueta(invitada.apodo);
        c.D.Press("NO");
        c.Esperar(() => c.E!.rellenar == 0, "the room to take no bots");
        c.D.Press("EMPEZAR");
        c.Esperar(() => c.J.EnPartida, "the match to start");

        Estado? respondida = null;
        c.Esperar(() =>
        {
            var e = c.E!;
            int decide = e.fase == "color" ? e.elige : e.fase is "turno" or "reto" ? e.turno : -1;
            if (decide != e.yo) return decide >= 0;
            if (e != respondida)
            {
                respondida = e;
                c.J.Enviar(e.fase == "color" ? "{\"t\":\"color\",\"c\":0}" : e.fase == "reto" ? "{\"t\":\"aceptar\"}"
                    : e.robada >= 0 ? "{\"t\":\"pasar\"}" : "{\"t\":\"robar\"}");
            }
            return false;
        }, "the other player's turn");
        return new Mesa2(c, otra, corte, cuenta);
    }

    static void MismoAsiento(Estado antes, Estado e)
    {
        Assert.Equal((antes.yo, antes.mesa, 0), (e.yo, e.mesa, e.bots[e.yo]));
        Assert.Equal(antes.mano, e.mano);
    }

    [Fact]
    public async Task A_drop_mid_match_shows_Reconectando_and_returns_to_the_seat_without_any_input()
    {
        await using var m = await Partida("Vuelve");
        var (c, otra, corte, _) = m;
        var antes = c.E!;
        c.J.Avisar("Nota", 600);

        corte.Cortar();
        c.Esperar(() => c.J.pantalla == Pantalla.Conectando, "the loss to be noticed");
        c.D.Frame();
        c.Etiqueta("Reconectando…");
        c.Etiqueta("CANCELAR");
        Assert.Null(c.D.FindLabel("Conectando…"));
        // The table stays on screen under the overlay.
        Assert.Equal(antes.mano.Length, Mesa.I.mano.Count);

        c.Esperar(() => c.J.pantalla == Pantalla.Mesa, "the return");
        MismoAsiento(antes, c.E!);
        Assert.False(Red.I.Reconectando);
        // A return is not a new connection: the controller keeps its notice.
        Assert.Equal("Nota", c.J.aviso);
        Assert.Equal(0, c.Rechazos);

        string[] Eventos() => otra.Recibidos.Where(m => m.S("t") == "estado")
            .SelectMany(m => m.GetProperty("ev").EnumerateArray()).Select(v => v.S("k") + " " + v.I("j")).ToArray();
        c.Esperar(() => Eventos().Contains("vuelve " + antes.yo), "the other player to hear of the return");
        var vistos = Eventos().ToList();
        Assert.True(vistos.IndexOf("sale " + antes.yo) is >= 0 and var i && i < vistos.IndexOf("vuelve " + antes.yo), string.Join(", ", vistos));
    }

    [Fact]
    public async Task A_server_that_stays_down_brings_the_lost_connection_notice_and_the_menu_after_30_s()
    {
        await using var m = await Partida("Caida");
        var (c, _, corte, _) = m;
        var tiempo = c.App.Scene.Time;
        float inicio = tiempo.Now, perdida = float.NaN;
        int previos = corte.Intentos;
        var intentos = new List<float>();

        corte.Caer();
        while (c.J.pantalla != Pantalla.Menu)
        {
            Assert.True(tiempo.Now < inicio + 60, "still reconnecting after a minute");
            c.D.Frame();
            Thread.Sleep(1);
            if (float.IsNaN(perdida) && c.J.pantalla == Pantalla.Conectando) perdida = tiempo.Now;
            while (corte.Intentos - previos > intentos.Count) intentos.Add(tiempo.Now);
            if (c.J.pantalla == Pantalla.Conectando) c.Etiqueta("Reconectando…");
        }

        Assert.InRange(tiempo.Now - perdida, Red.VueltaSeg, Red.VueltaSeg + 0.1f);
        Assert.Equal("Se perdió la conexión con el servidor.", c.J.aviso);
        Assert.Null(c.E);
        // Pauses of 0.5, 1, 2, then 4 seconds between the attempts (each failure takes a frame or two).
        var pausas = intentos.Select((t, k) => t - (k == 0 ? perdida : intentos[k - 1])).ToArray();
        float[] esperadas = [0.5f, 1, 2, 4, 4, 4, 4, 4, 4];
        Assert.True(pausas.Length == esperadas.Length, "pauses: " + string.Join(", ", pausas));
        for (int k = 0; k < pausas.Length; k++) Assert.InRange(pausas[k], esperadas[k], esperadas[k] + 0.25f);
    }

    [Fact]
    public async Task After_a_restart_the_menu_offers_VOLVER_A_LA_PARTIDA_and_it_returns_to_the_seat()
    {
        await using var m = await Partida("Reinicia");
        var (c, _, corte, cuenta) = m;
        var antes = c.E!;
        // The crash: the connection drops and the client runs no further frame, so it never returns by itself.
        corte.Cortar();

        using var d = new ClientePartida(corte.Base);
        d.Guardar(cuenta.token, cuenta.codigo, cuenta.apodo);
        Cuenta.I.sondear = true;
        d.EsperarEtiqueta("VOLVER A LA PARTIDA");
        Assert.Null(d.D.FindLabel("PARTIDA RÁPIDA"));

        d.D.Press("VOLVER A LA PARTIDA");
        d.Esperar(() => d.J.EnPartida, "the return");
        MismoAsiento(antes, d.E!);
    }

    [Fact]
    public async Task Leaving_on_purpose_holds_no_seat_and_the_next_quick_match_is_a_new_table()
    {
        var cuenta = await servidor.NuevaCuenta("Sale");
        var amiga = await servidor.NuevaCuenta("Mira");
        await servidor.Post("/amigos/agregar", $"{{\"token\":\"{amiga.token}\",\"codigo\":\"{cuenta.codigo}\"}}");
        await servidor.Post("/amigos/aceptar", $"{{\"token\":\"{cuenta.token}\",\"codigo\":\"{amiga.codigo}\"}}");
        // What the friend's panel is told of the player.
        int Jugando() => servidor.Post("/yo", $"{{\"token\":\"{amiga.token}\",\"jugando\":0}}").Result
            .GetProperty("amigos").EnumerateArray().Single().GetProperty("jugando").GetInt32();
        using var c = new ClientePartida(servidor.Base);
        c.Guardar(cuenta.token, cuenta.codigo, cuenta.apodo);
        c.D.Press("PARTIDA RÁPIDA");
        c.Esperar(() => c.J.EnPartida, "the match to start");
        var primera = c.E!.mesa;
        c.Esperar(() => Jugando() == 1, "the friend to see the player playing", 10);

        c.D.Press("SALIR");
        c.D.Press("SALIR");
        Assert.Equal(Pantalla.Menu, c.J.pantalla);
        c.D.Frame();
        c.Etiqueta("PARTIDA RÁPIDA");
        // The server agrees: the account holds no running table, and it is not shown playing.
        c.Esperar(() => servidor.Post("/yo", "{\"token\":\"" + cuenta.token + "\",\"jugando\":0}").Result is var yo
            && (!yo.TryGetProperty("mesa", out var m) || m.GetString() is null or ""), "the seat to be let go", 10);
        c.Esperar(() => Jugando() == 0, "the friend to see the player no longer playing", 10);
        Cuenta.I.sondear = true;
        c.Esperar(() => Cuenta.I.consultando, "a poll");
        c.Esperar(() => !Cuenta.I.consultando, "the poll's answer");
        c.D.Frame();
        c.Etiqueta("PARTIDA RÁPIDA");

        c.D.Press("PARTIDA RÁPIDA");
        c.Esperar(() => c.J.EnPartida, "the new match to start");
        Assert.NotEqual(primera, c.E!.mesa);
        Assert.Equal(0, c.E.bots[c.E.yo]);
        Assert.Equal(0, c.Rechazos);
    }
}
