using System.Diagnostics;
using System.Text.Json;
using Pruebas.Compartidas;

namespace Servidor.Tests.Mesas;

// A seat belongs to its account for the whole match: a dropped player comes back to it, by the table's code
// or by quick match, and the others are told.
public class VueltaTests
{
    // A private room of two accounts started without bots: host in seat 0, guest in seat 1.
    internal static async Task<(ClienteCrudo a, ClienteCrudo b, string codigo, string tb)> Sala(ServidorLocal prueba)
    {
        var (ta, _) = await prueba.Cuenta("Anfitrion");
        var (tb, _) = await prueba.Cuenta("Invitada");
        var a = await prueba.Conectar(ta, "NUEVA");
        var codigo = (await a.Estado()).S("mesa");
        var b = await prueba.Conectar(tb, codigo);
        await a.Estado(m => m.GetProperty("nombres").GetArrayLength() == 2);
        await a.Enviar("{\"t\":\"empezar\",\"bots\":0}");
        return (a, b, codigo, tb);
    }

    internal static int Decide(JsonElement e) => e.S("fase") switch
    {
        "turno" or "reto" => e.I("turno"),
        "color" => e.I("elige"),
        _ => -1,
    };

    // Reads snapshots, noting every event as "kind j", until one of this kind and seat arrived.
    internal static async Task<(JsonElement ultimo, List<string> eventos)> HastaEvento(ClienteCrudo c, string evento)
    {
        var eventos = new List<string>();
        while (true)
        {
            var e = await c.Estado();
            eventos.AddRange(e.GetProperty("ev").EnumerateArray().Select(v => v.S("k") + " " + v.I("j")));
            if (eventos.Contains(evento)) return (e, eventos);
        }
    }

    // The table tells the account where its player sits right after its snapshots leave, so a snapshot can come
    // before `/yo` says so: read until it does.
    internal static async Task MesaEnYoEs(ServidorLocal prueba, string token, string? esperada)
    {
        var espera = Stopwatch.StartNew();
        string? mesa;
        while ((mesa = await MesaEnYo(prueba, token)) != esperada && espera.Elapsed < ServidorLocal.Paciencia) await Task.Delay(20);
        Assert.Equal(esperada, mesa);
    }

    internal static async Task<string?> MesaEnYo(ServidorLocal prueba, string token)
    {
        var (status, yo) = await prueba.Post("/yo", $"{{\"token\":\"{token}\",\"jugando\":0}}");
        Assert.Equal(200, status);
        return yo.TryGetProperty("mesa", out var m) ? m.GetString() : null;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Quien_cae_vuelve_a_su_asiento_con_su_mano_y_los_demas_lo_saben(bool porCodigo)
    {
        await using var prueba = await ServidorLocal.Iniciar();
        var (a, b, codigo, tb) = await Sala(prueba);
        await using var _a = a;
        // The guest plays until the host is to decide: then nothing changes the guest's hand while it is away.
        var e = await b.Estado(m => m.I("empezada") == 1);
        while (Decide(e) != 0)
        {
            if (Decide(e) == 1 && PartidaTests.Jugada(e) is { } jugada) await b.Enviar(jugada);
            e = await b.Estado();
        }
        var mano = e.A("mano");
        Assert.Equal(codigo, e.S("mesa"));

        // Gone without a close handshake.
        b.Ws.Abort();
        var (vista, _) = await HastaEvento(a, "sale 1");
        Assert.Equal(1, vista.A("bots")[1]);
        await MesaEnYoEs(prueba, tb, codigo);

        await using var otra = await prueba.Conectar(tb, porCodigo ? codigo : "");
        var reloj = Stopwatch.StartNew();
        var vuelta = await otra.Estado();
        reloj.Stop();
        // At once, not after a timer: a generous bound so a loaded machine does not fail it.
        Assert.True(reloj.Elapsed < TimeSpan.FromSeconds(3), $"seated back after {reloj.Elapsed}");
        Assert.Equal((1, 1, codigo), (vuelta.I("yo"), vuelta.I("empezada"), vuelta.S("mesa")));
        Assert.Equal(mano, vuelta.A("mano"));
        Assert.Equal([0, 0], vuelta.A("bots"));

        var (suya, eventos) = await HastaEvento(a, "vuelve 1");
        Assert.Equal(mano.Length, suya.A("cartas")[1]);
        Assert.Equal([0, 0], suya.A("bots"));
        Assert.DoesNotContain("sale 1", eventos);
        new Cable().Validar(vuelta);
    }

    [Fact]
    public async Task Una_segunda_conexion_de_la_misma_cuenta_reemplaza_a_la_primera()
    {
        await using var prueba = await ServidorLocal.Iniciar();
        var (a, b, codigo, tb) = await Sala(prueba);
        await using var _a = a;
        await using var _b = b;
        await b.Estado(m => m.I("empezada") == 1);

        await using var otra = await prueba.Conectar(tb, codigo);
        var vista = await otra.Estado();
        Assert.Equal((1, 0), (vista.I("yo"), vista.A("bots")[1]));
        var error = await b.Error();
        Assert.Equal(("Abriste esta partida en otra ventana", 1), (error.S("m"), error.I("salir")));
        await b.Cerrado();
        // The new connection plays the seat.
        await otra.Enviar("{\"t\":\"empezar\",\"bots\":1}");
        Assert.Equal("La partida ya empezó", (await otra.Error()).S("m"));
    }

    [Fact]
    public async Task Sin_volver_el_bot_juega_hasta_el_final_y_quien_vuelve_despues_ve_el_resultado()
    {
        await using var prueba = await ServidorLocal.Iniciar(op => op.Meta = 1);
        var (a, b, codigo, tb) = await Sala(prueba);
        await using var _a = a;
        await b.Estado(m => m.I("empezada") == 1);
        b.Ws.Abort();

        JsonElement e;
        do
        {
            e = await a.Estado();
            if (Decide(e) == 0 && PartidaTests.Jugada(e) is { } jugada) await a.Enviar(jugada);
        } while (e.S("fase") != "fin");
        Assert.True(e.I("campeon") >= 0);
        Assert.Equal(1, e.A("bots")[1]);
        await MesaEnYoEs(prueba, tb, null);

        // Back by the code after the end: the final snapshot of its own seat, no refusal.
        await using var tarde = await prueba.Conectar(tb, codigo);
        var final = (await tarde.Recibir())!.Value;
        Assert.Equal(("estado", 1, "fin", 1), (final.S("t"), final.I("empezada"), final.S("fase"), final.I("yo")));
        Assert.Equal(e.I("campeon"), final.I("campeon"));
        Assert.Equal(e.A("puntos"), final.A("puntos"));
        new Cable().Validar(final);
        await using var rapida = await prueba.Conectar(tb);
        Assert.NotEqual(codigo, (await rapida.Estado()).S("mesa"));
    }

    [Fact]
    public async Task El_anfitrion_que_cae_antes_de_empezar_sigue_siendolo_al_volver()
    {
        await using var prueba = await ServidorLocal.Iniciar();
        var (ta, _) = await prueba.Cuenta("Anfitrion");
        var (tb, _) = await prueba.Cuenta("Invitada");
        var a = await prueba.Conectar(ta, "NUEVA");
        var codigo = (await a.Estado()).S("mesa");
        await using var b = await prueba.Conectar(tb, codigo);
        await a.Estado(m => m.GetProperty("nombres").GetArrayLength() == 2);

        a.Ws.Abort();
        // Meanwhile the room is not stuck: the one left may start it.
        Assert.Equal(1, (await b.Estado(m => m.GetProperty("nombres").GetArrayLength() == 1)).I("anfitrion"));

        await using var vuelta = await prueba.Conectar(ta, codigo);
        Assert.Equal(1, (await vuelta.Estado()).I("anfitrion"));
        await b.Estado(m => m.GetProperty("nombres").GetArrayLength() == 2 && m.I("anfitrion") == 0);
        await b.Enviar("{\"t\":\"empezar\",\"bots\":1}");
        Assert.Equal("Solo el anfitrión puede empezar", (await b.Error()).S("m"));
    }

    [Fact]
    public async Task Una_partida_sin_nadie_conectado_guarda_los_asientos_un_rato_y_luego_cierra()
    {
        await using var prueba = await ServidorLocal.Iniciar(op => (op.AbandonoSeg, op.BotMin, op.BotMax) = (3, 0.3, 0.3));
        var (token, _) = await prueba.Cuenta("Sola");
        var c = await prueba.Conectar(token);
        var e = await c.Estado(m => m.I("empezada") == 1);
        var (codigo, yo) = (e.S("mesa"), e.I("yo"));
        c.Ws.Abort();

        await using var vuelta = await prueba.Conectar(token);
        var otra = await vuelta.Estado();
        Assert.Equal((codigo, yo, 0), (otra.S("mesa"), otra.I("yo"), otra.A("bots")[yo]));
        vuelta.Ws.Abort();

        var espera = Stopwatch.StartNew();
        while (await MesaEnYo(prueba, token) is not null)
        {
            Assert.True(espera.Elapsed < ServidorLocal.Paciencia, "the abandoned table never closed");
            await Task.Delay(100);
        }
        await using var nueva = await prueba.Conectar(token);
        Assert.NotEqual(codigo, (await nueva.Estado()).S("mesa"));
    }
}
