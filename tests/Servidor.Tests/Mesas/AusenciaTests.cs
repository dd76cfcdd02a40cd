using System.Diagnostics;
using System.Text.Json;
using Pruebas.Compartidas;

namespace Servidor.Tests.Mesas;

// An idle player does not hold the table: two of their decisions in a row run out, a bot plays the seat at a
// bot's pace, and the player's next command gives it back.
public class AusenciaTests
{
    const double Limite = 3;

    static Task<ServidorLocal> Iniciar(double bot) =>
        ServidorLocal.Iniciar(op => (op.TurnoSeg, op.ColorSeg, op.RetoSeg, op.BotMin, op.BotMax) = (Limite, Limite, Limite, bot, bot));

    static string[] Eventos(JsonElement e) => e.GetProperty("ev").EnumerateArray().Select(v => v.S("k") + " " + v.I("j")).ToArray();

    [Theory]
    [InlineData("{\"t\":\"volver\"}")]
    [InlineData("{\"t\":\"robar\"}")]
    public async Task Dos_limites_seguidos_dejan_el_asiento_a_un_bot_hasta_la_siguiente_orden(string orden)
    {
        await using var prueba = await Iniciar(bot: 0.2);
        var (token, _) = await prueba.Cuenta("Dormido");
        await using var c = await prueba.Conectar(token, "NUEVA");
        await c.Estado();
        await c.Enviar("{\"t\":\"empezar\",\"bots\":1}");
        var cable = new Cable();

        // The player never acts: its first decision runs out and it keeps the seat, the second makes it away.
        var propias = 0;
        var antes = -1;
        JsonElement e;
        do
        {
            e = await c.Estado(m => m.I("empezada") == 1);
            cable.Validar(e);
            var decide = VueltaTests.Decide(e);
            if (decide == e.I("yo") && antes != decide) propias++;
            Assert.True(propias <= 2, "two decisions ran out and the seat is not away");
            antes = decide;
            if (!Eventos(e).Contains("ausente 0")) Assert.Equal([0, 1, 1, 1], e.A("bots"));
        } while (!Eventos(e).Contains("ausente 0"));
        Assert.Equal(0, e.I("yo"));
        Assert.Equal(2, propias);
        Assert.Equal([1, 0, 0, 0], e.A("ausente"));
        Assert.Equal([1, 1, 1, 1], e.A("bots"));

        // Its next decision is a bot's, at a bot's pace rather than after the time limit.
        while (VueltaTests.Decide(e) != 0) cable.Validar(e = await c.Estado());
        var reloj = Stopwatch.StartNew();
        while (VueltaTests.Decide(e) == 0) cable.Validar(e = await c.Estado());
        Assert.True(reloj.Elapsed < TimeSpan.FromSeconds(Limite * 0.8), $"the away seat took {reloj.Elapsed}");

        // One command gives the seat back at once, and is handled as any other.
        await c.Enviar(orden);
        var mensajes = new List<JsonElement>();
        do mensajes.Add((await c.Recibir())!.Value);
        while (mensajes[^1].S("t") != "estado" || !Eventos(mensajes[^1]).Contains("vuelve 0"));
        var vuelta = mensajes[^1];
        cable.Validar(vuelta);
        Assert.Equal(0, vuelta.A("ausente")[0]);
        Assert.Equal(0, vuelta.A("bots")[0]);
        if (orden.Contains("robar"))
            Assert.True(mensajes.Any(m => m.S("t") == "error" && m.S("m") == "No es tu turno") || Eventos(vuelta).Contains("roba 0"),
                "the command was not handled");
    }

    [Fact]
    public async Task Una_mesa_de_dos_personas_quietas_acaba_la_ronda_a_ritmo_de_bot()
    {
        await using var prueba = await Iniciar(bot: 0.05);
        var (a, b, _, _) = await VueltaTests.Sala(prueba);
        await using var _a = a;
        await using var _b = b;

        var vistos = new HashSet<string>();
        var vencidas = 0;
        JsonElement e;
        do
        {
            e = await a.Estado(m => m.I("empezada") == 1);
            vistos.UnionWith(Eventos(e));
            // Two decisions each, and a few more messages at most.
            Assert.True(++vencidas < 12, "two idle players are not away after their decisions ran out");
        } while (!vistos.IsSupersetOf(["ausente 0", "ausente 1"]));
        Assert.Equal([1, 1], e.A("ausente"));

        // From now on every decision is a bot's: the round ends far sooner than a time limit per decision.
        var reloj = Stopwatch.StartNew();
        var decisiones = 0;
        while (e.S("fase") is not ("ronda" or "fin"))
        {
            e = await a.Estado();
            decisiones++;
        }
        reloj.Stop();
        Assert.True(decisiones >= 2, $"{decisiones} decisions");
        Assert.True(reloj.Elapsed < TimeSpan.FromSeconds(decisiones * Limite / 2), $"{decisiones} decisions took {reloj.Elapsed}");
    }
}
