/*
 * Sends malformed input to a running server over WebSocket, REST and a raw TCP socket, and checks
 * that it gets a defined answer and that the server goes on serving. Each test starts its own
 * ServidorLocal, and those that need a player create an account and connect with its token. The
 * WebSocket tests use the `vorpa` command as a probe: its refusal by a game rule shows that the
 * message was parsed and reached the table over a live connection. Tests that judge the log pass a
 * Captura in when the server starts and read its lines at the end.
 */
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using Pruebas.Compartidas;

namespace Servidor.Tests;

public class EntradaMalaTests
{
    [Fact]
    public async Task Mensajes_malos_reciben_error_y_no_cambian_nada()
    {
        // Each bad message waits for its answer; the per-seat rate is not what this is about.
        await using var prueba = await ServidorLocal.Iniciar(o => (o.AsientosRapida, o.ComandosPorSegundo) = (2, 1000));
        var (ta, _) = await prueba.Cuenta("Fuzz");
        var (tb, _) = await prueba.Cuenta("Vecino");
        await using var a = await prueba.Conectar(ta);
        await a.Estado(m => m.I("empezada") == 1);
        // A second table, which must not notice anything.
        await using var b = await prueba.Conectar(tb);
        await b.Estado(m => m.I("empezada") == 1);

        // A fixed seed, so a failing input comes back on the next run.
        var azar = new Random(5);
        // Each entry breaks a different rule: 5000 bytes pass the size limit, then come an unknown
        // `t`, a missing `c`, a `c` of the wrong type, one beyond Int32, an array in place of an
        // object, text after the object, and broken JSON.
        var malos = new List<byte[]>
        {
            new byte[5000],
            "{\"t\":\"volar\"}"u8.ToArray(),
            "{\"t\":\"jugar\"}"u8.ToArray(),
            "{\"t\":\"jugar\",\"c\":\"7\"}"u8.ToArray(),
            "{\"t\":\"jugar\",\"c\":99999999999}"u8.ToArray(),
            "[1,2]"u8.ToArray(),
            "{\"t\":\"robar\"} extra"u8.ToArray(),
            "{{{{"u8.ToArray(),
        };
        for (var i = 0; i < 40; i++)
        {
            // The upper bound stays below the surrogates (0xD800), so each string encodes to valid
            // UTF-8; at 299 characters of up to three bytes it also stays under the size limit.
            // What is refused is the content.
            var basura = new string(Enumerable.Range(0, azar.Next(1, 300)).Select(_ => (char)azar.Next(1, 0xD7FF)).ToArray());
            malos.Add(System.Text.Encoding.UTF8.GetBytes(basura));
        }
        foreach (var m in malos)
        {
            await a.Ws.SendAsync(m, WebSocketMessageType.Text, true, CancellationToken.None);
            // One answer is awaited per message, and `salir` 0 means the player is not sent away,
            // so the same socket can carry the next one.
            var respuesta = await a.Error();
            Assert.Equal(0, respuesta.I("salir"));
        }
        await a.Ws.SendAsync(new byte[10], WebSocketMessageType.Binary, true, CancellationToken.None);
        Assert.Equal("Mensaje no válido", (await a.Error()).S("m"));

        // Still the same table and hand; a legal command still works.
        await a.Enviar("{\"t\":\"vorpa\"}");
        var despues = await a.Error();
        Assert.Equal("Solo puedes cantar con dos cartas o menos", despues.S("m"));

        // Bytes that are not UTF-8 in a text frame end that connection only, as the WebSocket protocol requires.
        await a.Ws.SendAsync(new byte[] { 0xC3, 0x28, 0xFF }, WebSocketMessageType.Text, true, CancellationToken.None);
        // 0xC3 opens a two-byte sequence that 0x28 cannot continue. The neighbour's table is
        // probed only after this connection has closed.
        await a.Cerrado();
        await b.Enviar("{\"t\":\"vorpa\"}");
        Assert.Equal("Solo puedes cantar con dos cartas o menos", (await b.Error()).S("m"));
    }

    // A message's size is judged over all its frames, however the sender splits it; 4096 bytes is the limit.
    [Theory]
    [InlineData(0, 1, "Mensaje no válido")]
    [InlineData(13, 3, "Solo puedes cantar con dos cartas o menos")]
    [InlineData(4096, 2, "Solo puedes cantar con dos cartas o menos")]
    [InlineData(4096, 4096, "Solo puedes cantar con dos cartas o menos")]
    [InlineData(4097, 1, "Mensaje demasiado largo")]
    [InlineData(8193, 5, "Mensaje demasiado largo")]
    public async Task Un_mensaje_en_varios_trozos_se_lee_entero(int largo, int trozos, string respuesta)
    {
        await using var prueba = await ServidorLocal.Iniciar(o => (o.AsientosRapida, o.ComandosPorSegundo) = (2, 1000));
        var (t, _) = await prueba.Cuenta("Trozos");
        await using var a = await prueba.Conectar(t);
        await a.Estado(m => m.I("empezada") == 1);

        // A call, padded with spaces to its length.
        var mensaje = System.Text.Encoding.UTF8.GetBytes("{\"t\":\"vorpa\"}"[..Math.Min(largo, 13)].PadRight(largo));
        for (var i = 0; i < trozos; i++)
        {
            // Integer division makes each piece start where the last ended: 13 bytes in 3 give
            // 0-4, 4-8 and 8-13. A length of 0 sends one empty frame.
            var desde = mensaje.Length * i / trozos;
            var hasta = mensaje.Length * (i + 1) / trozos;
            await a.Ws.SendAsync(mensaje.AsMemory(desde, hasta - desde), WebSocketMessageType.Text, i == trozos - 1, CancellationToken.None);
        }
        // Trailing spaces are legal JSON, so 4096 bytes are still a valid call and one more is too
        // long. With 8193 in 5, no frame exceeds 1639 bytes: only the sum can be refused.
        Assert.Equal(respuesta, (await a.Error()).S("m"));
        // The connection reads on after it.
        await a.Enviar("{\"t\":\"vorpa\"}");
        Assert.Equal("Solo puedes cantar con dos cartas o menos", (await a.Error()).S("m"));
    }

    [Fact]
    public async Task Cuerpos_rest_al_azar_nunca_rompen_el_servidor()
    {
        await using var prueba = await ServidorLocal.Iniciar();
        var (token, _) = await prueba.Cuenta("Robusto");
        var azar = new Random(11);
        string[] rutas = ["/cuenta", "/apodo", "/amigos/agregar", "/amigos/aceptar", "/amigos/rechazar", "/amigos/quitar", "/invitar", "/jugadores", "/yo"];
        string[] piezas = ["{", "}", "\"token\":", $"\"{token}\"", "\"apodo\":", "\"codigo\":", "\"jugando\":", "1", "\"x\"", ",", "[", "]", "null", "\"' OR 1=1 --\"", "\\u0000"];
        for (var i = 0; i < 300; i++)
        {
            // Joins 0 to 11 pieces, so bodies run from empty to nearly valid, some with a real
            // token.
            var cuerpo = string.Concat(Enumerable.Range(0, azar.Next(0, 12)).Select(_ => piezas[azar.Next(piezas.Length)]));
            var (status, _) = await prueba.Post(rutas[azar.Next(rutas.Length)], cuerpo);
            // A 5xx answer, such as an unhandled exception would give, fails here.
            Assert.Contains(status, new[] { 200, 400, 401 });
        }
        Assert.Equal(200, (await prueba.Post("/yo", $"{{\"token\":\"{token}\",\"jugando\":0}}")).status);
    }

    [Theory]
    [InlineData("FFFFFFFFFFFFFFFFFFFFFF\r\nabc\r\n")]
    [InlineData("zz\r\n")]
    public async Task Un_cuerpo_por_trozos_roto_recibe_400_sin_traza(string trozos)
    {
        var captura = new Captura();
        await using var prueba = await ServidorLocal.Iniciar(registro: l => l.AddProvider(captura));
        // A raw socket, because HttpClient would write correct chunks itself. One case's chunk
        // size overflows 64 bits, the other's is not hexadecimal.
        using var s = new System.Net.Sockets.TcpClient();
        await s.ConnectAsync(System.Net.IPAddress.Loopback, prueba.Servidor.Direccion.Port);
        var flujo = s.GetStream();
        await flujo.WriteAsync(System.Text.Encoding.ASCII.GetBytes(
            "POST /ludomira/api/quorel/cartas/cuenta HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n" + trozos));
        using var lector = new StreamReader(flujo);
        // Reading to the end returns only once the server closes the connection, so a server that
        // kept it open would fail by timeout.
        var respuesta = await lector.ReadToEndAsync().WaitAsync(ServidorLocal.Paciencia);
        Assert.StartsWith("HTTP/1.1 400", respuesta);
        Assert.Contains("\"detail\":\"Petición no válida\"", respuesta);
        Assert.DoesNotContain(captura.Lineas, l => l.Contains("Exception"));
    }

    [Fact]
    public async Task Ningun_token_ni_query_llega_al_registro()
    {
        var captura = new Captura();
        await using var prueba = await ServidorLocal.Iniciar(registro: l => l.AddProvider(captura));
        var (token, _) = await prueba.Cuenta("Secreto");
        await using (var c = await prueba.Conectar(token, "NUEVA"))
        {
            await c.Estado();
            await c.Enviar("basura");
            await c.Error();
        }
        // The wrong token contains the real one, so logging the rejected value would be caught by
        // the same search.
        await using (var mal = await prueba.Conectar(token + "00"))
            await mal.Error();
        await prueba.Post("/yo", $"{{\"token\":\"{token}\",\"jugando\":0}}");
        // Without this, an empty capture would let the next check pass with nothing examined.
        Assert.NotEmpty(captura.Lineas);
        Assert.DoesNotContain(captura.Lineas, l => l.Contains(token) || l.Contains("token=") || l.Contains("apodo="));
    }
}
