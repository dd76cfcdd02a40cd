/*
 * Starts an embedded server for a test and drives it as an outside client would. Prueba.Iniciar
 * makes a temporary folder, fills the options and starts the server; Post, Cuenta and Get then use
 * one HttpClient, and Conectar opens a game socket wrapped in a Cliente. Cliente.Recibir rebuilds
 * whole JSON messages, and Siguiente, Estado, Error and Cerrado are loops over it. Addresses are
 * built from Servidor on every call, so they stay right after Reiniciar. A Cliente is disposed by
 * the test that opened it, not by Prueba.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Servidor.Tests;

// A real server on loopback with short timers and instant bots, its own database file, and clients for it.
internal sealed class Prueba : IAsyncDisposable
{
    /// <summary>
    /// One limit for an HTTP request, the socket handshake and, by default, the wait for a message,
    /// so a hung server fails the test.
    /// </summary>
    public static readonly TimeSpan Paciencia = TimeSpan.FromSeconds(20);
    readonly string carpeta;
    readonly HttpClient http = new() { Timeout = Paciencia };

    Prueba(ServidorIncrustado servidor, OpcionesServidor op, string carpeta)
    {
        Servidor = servidor;
        Opciones = op;
        this.carpeta = carpeta;
    }

    /// <summary>
    /// Reiniciar replaces this object, so read it again after a restart instead of keeping a copy.
    /// </summary>
    public ServidorIncrustado Servidor { get; private set; }
    public OpcionesServidor Opciones { get; }
    public string Datos => Opciones.Datos;

    /// <summary>
    /// A path given in `datos` lies outside the folder made here, so its database outlives
    /// DisposeAsync.
    /// </summary>
    public static async Task<Prueba> Iniciar(Action<OpcionesServidor>? ajustar = null, string? datos = null, Action<ILoggingBuilder>? registro = null)
    {
        var carpeta = Path.Combine(Path.GetTempPath(), "cv-servidor-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(carpeta);
        var op = new OpcionesServidor
        {
            Datos = datos ?? Path.Combine(carpeta, "servidor.db"),
            EsperaSeg = 0,
            TurnoSeg = 120,
            ColorSeg = 120,
            RetoSeg = 120,
            PausaSeg = 0,
            BotMin = 0,
            BotMax = 0,
            Semilla = 7,
        };
        // Runs after the defaults and before the start, so a test's values win and the server sees
        // them.
        ajustar?.Invoke(op);
        var servidor = await ServidorIncrustado.Iniciar(op, LogLevel.Trace, registro);
        return new Prueba(servidor, op, carpeta);
    }

    // Stops and starts again on the same database file.
    public async Task Reiniciar()
    {
        // The old server is disposed before the new one opens the same database. Only the options
        // carry over: the log level and `registro` given to Iniciar are not passed again.
        await Servidor.DisposeAsync();
        Servidor = await ServidorIncrustado.Iniciar(Opciones);
    }

    // `reenviado`: the client a proxy on loopback names in X-Forwarded-For.
    public async Task<(int status, JsonElement cuerpo)> Post(string ruta, string json, string? reenviado = null)
    {
        using var peticion = new HttpRequestMessage(HttpMethod.Post, new Uri(Servidor.Direccion, "ludomira/api/quorel/cartas" + ruta))
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        if (reenviado is not null) peticion.Headers.Add("X-Forwarded-For", reenviado);
        using var r = await http.SendAsync(peticion);
        var texto = await r.Content.ReadAsStringAsync();
        // An empty body gives a default JsonElement, on which GetProperty throws, so check the
        // status first. Clone frees the result from its JsonDocument.
        return ((int)r.StatusCode, texto.Length == 0 ? default : JsonDocument.Parse(texto).RootElement.Clone());
    }

    public async Task<(string token, string codigo)> Cuenta(string apodo)
    {
        // The name goes into the JSON unescaped, so it must hold no quotes or backslashes.
        var (status, c) = await Post("/cuenta", $"{{\"apodo\":\"{apodo}\"}}");
        Assert.Equal(200, status);
        return (c.GetProperty("token").GetString()!, c.GetProperty("codigo").GetString()!);
    }

    public async Task<HttpResponseMessage> Get(string ruta) => await http.GetAsync(new Uri(Servidor.Direccion, ruta));

    public async Task<Cliente> Conectar(string token, string mesa = "", int version = 4, string apodo = "cualquiera", string? reenviado = null)
    {
        var ws = new ClientWebSocket();
        if (reenviado is not null) ws.Options.SetRequestHeader("X-Forwarded-For", reenviado);
        // The values are escaped because a `&` or `+` in one would otherwise change how the query
        // is read.
        var uri = new Uri(Servidor.Direccion.ToString().Replace("http://", "ws://") +
            $"ludomira/api/quorel/cartas/ws?apodo={Uri.EscapeDataString(apodo)}&v={version}&mesa={Uri.EscapeDataString(mesa)}&token={Uri.EscapeDataString(token)}");
        using var cts = new CancellationTokenSource(Paciencia);
        await ws.ConnectAsync(uri, cts.Token);
        return new Cliente(ws);
    }

    public async ValueTask DisposeAsync()
    {
        await Servidor.DisposeAsync();
        http.Dispose();
        // The server is disposed first to release its files; a folder that still can't be deleted
        // does not fail the test.
        try
        {
            Directory.Delete(carpeta, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal sealed class Cliente(ClientWebSocket ws) : IAsyncDisposable
{
    public ClientWebSocket Ws => ws;

    public Task Enviar(string texto) => ws.SendAsync(Encoding.UTF8.GetBytes(texto), WebSocketMessageType.Text, true, CancellationToken.None);

    // The next message, or null once the server has closed.
    public async Task<JsonElement?> Recibir(TimeSpan? plazo = null)
    {
        // Running out of time throws OperationCanceledException and aborts the socket, so the
        // client can't be used afterwards.
        using var cts = new CancellationTokenSource(plazo ?? Prueba.Paciencia);
        var buffer = new byte[64 * 1024];
        using var ms = new MemoryStream();
        ValueWebSocketReceiveResult r;
        // A message may come in pieces: one of 150 KB needs at least three reads of this 64 KB
        // buffer. Parsing waits for EndOfMessage.
        do
        {
            r = await ws.ReceiveAsync(buffer.AsMemory(), cts.Token);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            ms.Write(buffer, 0, r.Count);
        } while (!r.EndOfMessage);
        return JsonDocument.Parse(ms.ToArray()).RootElement.Clone();
    }

    /// <summary>
    /// Messages that don't match are dropped. The time limit applies to each message, not to the
    /// whole wait.
    /// </summary>
    public async Task<JsonElement> Siguiente(Func<JsonElement, bool> cumple)
    {
        while (true)
        {
            var m = await Recibir() ?? throw new Xunit.Sdk.XunitException("The server closed the connection.");
            if (cumple(m)) return m;
        }
    }

    /// <summary>
    /// The type is tested first, so `cumple` sees only "estado" messages and may rely on their
    /// fields.
    /// </summary>
    public async Task<JsonElement> Estado(Func<JsonElement, bool>? cumple = null) =>
        await Siguiente(m => m.GetProperty("t").GetString() == "estado" && (cumple?.Invoke(m) ?? true));

    public async Task<JsonElement> Error() => await Siguiente(m => m.GetProperty("t").GetString() == "error");

    // Reads until the server ends the connection, by a close or by dropping it.
    public async Task Cerrado()
    {
        try
        {
            // A timeout is not caught: a server that stays connected but silent fails the test.
            while (await Recibir() is not null) { }
        }
        catch (WebSocketException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // A socket the server has already closed or dropped is not Open and is only disposed.
            // CloseAsync waits for the server's answer, here for two seconds at most.
            if (ws.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "adios", cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        ws.Dispose();
    }
}

internal static class Json
{
    /// <summary>
    /// These accessors throw when the field is missing or of another kind, so a changed message
    /// fails at the field's name.
    /// </summary>
    public static int I(this JsonElement e, string campo) => e.GetProperty(campo).GetInt32();
    public static string S(this JsonElement e, string campo) => e.GetProperty(campo).GetString()!;
    public static int[] A(this JsonElement e, string campo) => e.GetProperty(campo).EnumerateArray().Select(x => x.GetInt32()).ToArray();
}
