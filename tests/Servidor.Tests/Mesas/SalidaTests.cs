using System.Net.WebSockets;
using Pruebas.Compartidas;

namespace Servidor.Tests.Mesas;

// Leaving on purpose and losing the connection are different: "salir" gives the seat to a bot for good and frees
// the account, a dropped connection keeps the seat for the player's return. Neither counts as being online.
public class SalidaTests
{
    static async Task<(int enLinea, int jugando)> Amigo(ServidorLocal prueba, string token)
    {
        var (status, yo) = await prueba.Post("/yo", $"{{\"token\":\"{token}\",\"jugando\":0}}");
        Assert.Equal(200, status);
        var amigo = Assert.Single(yo.GetProperty("amigos").EnumerateArray());
        return (amigo.I("enLinea"), amigo.I("jugando"));
    }

    // Presence follows a connection a moment after it opens or closes: asked again until it shows, for a while.
    static async Task<(int enLinea, int jugando)> AmigoLlega(ServidorLocal prueba, string token, (int, int) esperado)
    {
        var hasta = DateTime.UtcNow.AddSeconds(10);
        var visto = await Amigo(prueba, token);
        while (visto != esperado && DateTime.UtcNow < hasta)
        {
            await Task.Delay(50);
            visto = await Amigo(prueba, token);
        }
        return visto;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Salir_suelta_el_asiento_y_caer_lo_guarda(bool aProposito)
    {
        await using var prueba = await ServidorLocal.Iniciar();
        var (ta, ca) = await prueba.Cuenta("Alba");
        var (tb, cb) = await prueba.Cuenta("Bruno");
        Assert.Equal(200, (await prueba.Post("/amigos/agregar", $"{{\"token\":\"{ta}\",\"codigo\":\"{cb}\"}}")).status);
        Assert.Equal(200, (await prueba.Post("/amigos/aceptar", $"{{\"token\":\"{tb}\",\"codigo\":\"{ca}\"}}")).status);
        await using var a = await prueba.Conectar(ta, "NUEVA");
        var codigo = (await a.Estado()).S("mesa");
        await using var b = await prueba.Conectar(tb, codigo);
        await a.Estado(m => m.GetProperty("nombres").GetArrayLength() == 2);
        await a.Enviar("{\"t\":\"empezar\",\"bots\":1}");
        await b.Estado(m => m.I("empezada") == 1);
        // Bruno never polled the account service: only his game connection makes him present.
        Assert.Equal((1, 1), await AmigoLlega(prueba, ta, (1, 1)));

        if (aProposito)
        {
            await b.Enviar("{\"t\":\"salir\"}");
            await b.Cerrado();
            Assert.Equal(WebSocketCloseStatus.NormalClosure, b.Ws.CloseStatus);
        }
        else b.Ws.Abort();
        var (vista, _) = await VueltaTests.HastaEvento(a, aProposito ? "abandona 1" : "sale 1");
        Assert.Equal(1, vista.A("bots")[1]);
        Assert.Equal((0, 0), await AmigoLlega(prueba, ta, (0, 0)));
        await VueltaTests.MesaEnYoEs(prueba, tb, aProposito ? null : codigo);

        // A quick match makes a new table for who left, and takes who dropped back to the same seat.
        await using (var rapida = await prueba.Conectar(tb))
        {
            var e = await rapida.Estado();
            Assert.Equal(!aProposito, e.S("mesa") == codigo);
            if (!aProposito) Assert.Equal((1, 0), (e.I("yo"), e.A("bots")[1]));
        }
        if (aProposito)
        {
            await using var porCodigo = await prueba.Conectar(tb, codigo);
            Assert.Equal("La partida ya empezó", (await porCodigo.Error()).S("m"));
            Assert.Equal(1, (await a.Estado()).A("bots")[1]);
        }
    }

    [Fact]
    public async Task Una_mesa_que_dejaron_todos_a_proposito_cierra_al_momento()
    {
        await using var prueba = await ServidorLocal.Iniciar();
        var (token, _) = await prueba.Cuenta("Sola");
        await using var c = await prueba.Conectar(token);
        var codigo = (await c.Estado(m => m.I("empezada") == 1)).S("mesa");
        await c.Enviar("{\"t\":\"salir\"}");
        await c.Cerrado();
        // Nobody can come back to it, so three bots do not play on for nobody.
        await VueltaTests.MesaEnYoEs(prueba, token, null);
        await using var tarde = await prueba.Conectar(token, codigo);
        Assert.Equal($"No existe la sala {codigo}", (await tarde.Error()).S("m"));
    }

    [Fact]
    public async Task Salir_de_una_sala_de_espera_solo_deja_la_sala()
    {
        await using var prueba = await ServidorLocal.Iniciar();
        var (ta, _) = await prueba.Cuenta("Alba");
        var (tb, _) = await prueba.Cuenta("Bruno");
        await using var a = await prueba.Conectar(ta, "NUEVA");
        var codigo = (await a.Estado()).S("mesa");
        await using var b = await prueba.Conectar(tb, codigo);
        await a.Estado(m => m.GetProperty("nombres").GetArrayLength() == 2);

        await b.Enviar("{\"t\":\"salir\"}");
        await b.Cerrado();
        Assert.Equal(WebSocketCloseStatus.NormalClosure, b.Ws.CloseStatus);
        var e = await a.Estado();
        Assert.Equal((1, 0, 1), (e.GetProperty("nombres").GetArrayLength(), e.I("empezada"), e.I("anfitrion")));
    }
}
