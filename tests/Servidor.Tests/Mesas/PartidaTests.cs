/*
 * Exercises matches end to end through JSON messages: each test starts a `ServidorLocal`, creates
 * accounts, connects clients and checks the snapshots, errors and closings they receive. `Jugada`
 * turns a snapshot into the next message to send, so a test can play by reading and answering in a
 * loop, and `Cable` validates the snapshots on the way. Reading a snapshot or an error also serves
 * as synchronisation: a test waits for the server to show one step before it sends the next, so
 * the order of the awaits matters.
 */
using System.Text.Json;
using Pruebas.Compartidas;

namespace Servidor.Tests.Mesas;

public class PartidaTests
{
    // What the client would send for this snapshot, using only what it allows; null when it is not our move.
    internal static string? Jugada(JsonElement e)
    {
        var yo = e.I("yo");
        var fase = e.S("fase");
        // While a color is being chosen the deciding seat is in `elige`, not `turno`. Other phases
        // give -1, which matches no seat, so the method answers null.
        var decide = fase switch { "turno" or "reto" => e.I("turno"), "color" => e.I("elige"), _ => -1 };
        if (decide != yo || e.I("empezada") == 0) return null;
        // Comes before the phase checks, so the warning goes out first whatever is being decided.
        // It takes the whole answer for this snapshot; the real move follows from a later one,
        // once `avisos` for this seat is no longer 0.
        if (e.A("cartas")[yo] <= 2 && e.A("avisos")[yo] == 0) return "{\"t\":\"vorpa\"}";
        if (fase == "color") return "{\"t\":\"color\",\"c\":2}";
        if (fase == "reto") return "{\"t\":\"aceptar\"}";
        var jugables = e.A("jugables");
        // Colored cards are numbered color * 16 + value, so four colors fill 0 to 63. From 64 up a
        // card has no color of its own and the message must name one: 37 goes out alone, 64 with
        // color 1.
        if (jugables.Length > 0)
            return jugables[0] >= 64 ? $"{{\"t\":\"jugar\",\"c\":{jugables[0]},\"color\":1}}" : $"{{\"t\":\"jugar\",\"c\":{jugables[0]}}}";
        // With nothing playable a turn can take two messages: draw while `robada` is negative,
        // then pass if the drawn card gave no playable one either.
        return e.I("robada") >= 0 ? "{\"t\":\"pasar\"}" : "{\"t\":\"robar\"}";
    }

    [Fact]
    public async Task Una_ronda_rapida_contra_bots_respeta_el_cable()
    {
        await using var prueba = await ServidorLocal.Iniciar();
        var (token, _) = await prueba.Cuenta("Orlek");
        // Connects under a nickname other than the account's, so the name check below proves that
        // the table shows the account's name.
        await using var c = await prueba.Conectar(token, apodo: "OtroNombre");
        var cable = new Cable();
        JsonElement e;
        do
        {
            // A closed connection yields null; throwing here ends the test instead of leaving the
            // loop without a snapshot.
            var m = await c.Recibir() ?? throw new Xunit.Sdk.XunitException("closed");
            Assert.Equal("estado", m.S("t"));
            e = m;
            cable.Validar(e);
            if (e.I("empezada") == 1)
            {
                Assert.Equal("Orlek", e.GetProperty("nombres")[e.I("yo")].GetString());
                // Each bot counts 1 in `bots`, so three bots plus the player make four seats.
                Assert.Equal(4, e.A("bots").Sum() + 1);
            }
            if (Jugada(e) is { } jugada) await c.Enviar(jugada);
        } while (e.S("fase") is not ("ronda" or "fin"));
        Assert.True(e.I("ganador") >= 0);
        Assert.True(cable.Mensajes > 3);
    }

    [Fact]
    public async Task La_partida_rapida_sin_nadie_mas_empieza_ya_y_con_alguien_espera_o_empieza_cuando_se_pide()
    {
        // A wait of 60 s against the 30 s bound below tells an immediate start from one that ran
        // the countdown.
        await using var prueba = await ServidorLocal.Iniciar(op => op.EsperaSeg = 60);
        var (ta, _) = await prueba.Cuenta("Sola");
        var (tb, _) = await prueba.Cuenta("Segunda");
        // Nobody else is connected (the server inside the client): bots fill the table instead of the wait.
        var reloj = System.Diagnostics.Stopwatch.StartNew();
        await using var a = await prueba.Conectar(ta);
        var e = await a.Estado(m => m.I("empezada") == 1);
        Assert.True(reloj.Elapsed < TimeSpan.FromSeconds(30), $"started after {reloj.Elapsed}");
        Assert.Equal([0, 1, 1, 1], e.A("bots"));

        // With someone connected the table waits for more, until one waiting asks to start with bots.
        await using var b = await prueba.Conectar(tb);
        // Relies on `a` still being connected: that is what makes this second quick match wait,
        // and at a table of its own.
        var espera = await b.Estado();
        Assert.Equal(0, espera.I("empezada"));
        Assert.NotEqual(e.S("mesa"), espera.S("mesa"));
        // Reads a second snapshot, by which time the 60 s count must have dropped to 59 or less
        // without reaching 0.
        Assert.InRange((await b.Estado()).I("espera"), 1, 59);
        await b.Enviar("{\"t\":\"empezar\",\"bots\":1}");
        var empezada = await b.Estado(m => m.I("empezada") == 1);
        Assert.Equal([0, 1, 1, 1], empezada.A("bots"));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 4)]
    public async Task Sala_privada_el_anfitrion_empieza(int bots, int asientos)
    {
        await using var prueba = await ServidorLocal.Iniciar();
        var (ta, _) = await prueba.Cuenta("Anfitrion");
        var (tb, _) = await prueba.Cuenta("Invitada");
        await using var a = await prueba.Conectar(ta, "NUEVA");
        var sala = await a.Estado();
        var codigo = sala.S("mesa");
        Assert.Equal((1, 1, 0), (sala.I("privada"), sala.I("anfitrion"), sala.I("empezada")));
        // Room codes leave out I, O, 0 and 1, which are easily confused.
        Assert.Matches("^[A-HJ-NP-Z2-9]{4}$", codigo);

        // Joining with the code in lower case must reach the same room.
        await using var b = await prueba.Conectar(tb, codigo.ToLowerInvariant());
        var vistaB = await b.Estado();
        Assert.Equal(["Anfitrion", "Invitada"], vistaB.GetProperty("nombres").EnumerateArray().Select(x => x.GetString()));
        Assert.Equal((1, 0), (vistaB.I("yo"), vistaB.I("anfitrion")));
        await a.Estado(m => m.GetProperty("nombres").GetArrayLength() == 2);

        await b.Enviar("{\"t\":\"empezar\",\"bots\":1}");
        // The guest's refusal is read before the host starts; sent the other way round, the guest
        // could be refused because the match had already begun.
        Assert.Equal("Solo el anfitrión puede empezar", (await b.Error()).S("m"));
        await a.Enviar($"{{\"t\":\"empezar\",\"bots\":{bots}}}");
        var cable = new Cable();
        foreach (var cliente in new[] { a, b })
        {
            var e = await cliente.Estado(m => m.I("empezada") == 1);
            cable.Validar(e);
            Assert.Equal(asientos, e.GetProperty("nombres").GetArrayLength());
            Assert.Equal(asientos - 2, e.A("bots").Sum());
        }

        var (tc, _) = await prueba.Cuenta("Tarde");
        await using var c = await prueba.Conectar(tc, codigo);
        var error = await c.Error();
        Assert.Equal(("La partida ya empezó", 1), (error.S("m"), error.I("salir")));
        await c.Cerrado();
    }

    [Fact]
    public async Task Codigo_inexistente_y_sala_llena_se_rechazan()
    {
        await using var prueba = await ServidorLocal.Iniciar();
        var tokens = new List<string>();
        for (var i = 0; i < 5; i++) tokens.Add((await prueba.Cuenta($"Jugador{i}")).token);
        // The code is well formed, so the refusal is about a room that does not exist and not
        // about its shape.
        await using var nadie = await prueba.Conectar(tokens[0], "ZZZZ");
        var error = await nadie.Error();
        Assert.Equal(("No existe la sala ZZZZ", 1), (error.S("m"), error.I("salir")));
        await nadie.Cerrado();

        var clientes = new List<ClienteCrudo> { await prueba.Conectar(tokens[0], "NUEVA") };
        var codigo = (await clientes[0].Estado()).S("mesa");
        for (var i = 1; i < 4; i++)
        {
            clientes.Add(await prueba.Conectar(tokens[i], codigo));
            // Waits for each player's snapshot before the next one connects, so all four seats are
            // taken when the fifth account tries.
            await clientes[i].Estado();
        }
        await using var quinto = await prueba.Conectar(tokens[4], codigo);
        Assert.Equal("La sala está llena", (await quinto.Error()).S("m"));
        foreach (var c in clientes) await c.DisposeAsync();
    }

    [Fact]
    public async Task Quien_se_va_a_mitad_de_partida_lo_reemplaza_un_bot()
    {
        await using var prueba = await ServidorLocal.Iniciar();
        var (ta, _) = await prueba.Cuenta("Queda");
        var (tb, _) = await prueba.Cuenta("Sevan");
        await using var a = await prueba.Conectar(ta, "NUEVA");
        var codigo = (await a.Estado()).S("mesa");
        // Not `await using`: the test disposes this client itself, in mid-match.
        var b = await prueba.Conectar(tb, codigo);
        await a.Estado(m => m.GetProperty("nombres").GetArrayLength() == 2);
        await a.Enviar("{\"t\":\"empezar\",\"bots\":0}");
        await b.Estado(m => m.I("empezada") == 1);
        await b.DisposeAsync();
        // Only the bot mark of seat 1 changes; the seat keeps its player's name, as the next check
        // shows.
        var e = await a.Estado(m => m.A("bots")[1] == 1);
        Assert.Equal("Sevan", e.GetProperty("nombres")[1].GetString());
    }

    [Fact]
    public async Task Cuenta_invalida_y_version_vieja_cierran_la_conexion()
    {
        await using var prueba = await ServidorLocal.Iniciar();
        await using var malo = await prueba.Conectar("0123456789abcdef");
        var error = await malo.Error();
        Assert.Equal((1, 1), (error.I("cuenta"), error.I("salir")));
        await malo.Cerrado();

        var (token, _) = await prueba.Cuenta("Antiguo");
        // An old version gets a message of type `actualiza` instead of an `error`, hence the plain
        // `Recibir`.
        await using var viejo = await prueba.Conectar(token, version: 3);
        Assert.Equal("actualiza", (await viejo.Recibir())!.Value.S("t"));
        await viejo.Cerrado();
    }
}
