using System.Net.WebSockets;
using System.Runtime.ExceptionServices;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Protocolo;

namespace Pruebas.Compartidas;

// A peer speaking the game protocol over its own WebSocket, with nothing of the client in between. It reads
// every message as it comes, so a test may wait for the next one in order (Recibir, Estado, Error) or look at
// the latest it has seen while it drives something else (Visto), and the server never finds it slow to read.
public sealed class ClienteCrudo : IAsyncDisposable
{
    readonly ClientWebSocket ws;
    readonly Channel<JsonElement> pendientes = Channel.CreateUnbounded<JsonElement>();
    readonly List<JsonElement> recibidos = [];
    readonly CancellationTokenSource fin = new();
    readonly Task lector;
    Exception? fallo;
    int cerrado;

    ClienteCrudo(ClientWebSocket ws, bool leer)
    {
        this.ws = ws;
        lector = leer ? Task.Run(Leer) : Task.CompletedTask;
    }

    public ClientWebSocket Ws => ws;

    /// <summary>The socket address of a game server at <paramref name="base"/> (http or https, as the client
    /// takes it) for this account and table.</summary>
    public static Uri Direccion(string @base, string token, string mesa = "", int version = 4, string? apodo = null) =>
        new(@base.TrimEnd('/').Replace("http://", "ws://").Replace("https://", "wss://") + Rutas.Base + Rutas.Juego + "?"
            + (apodo is null ? "" : "apodo=" + Uri.EscapeDataString(apodo) + "&")
            + $"v={version}&mesa={Uri.EscapeDataString(mesa)}&token={Uri.EscapeDataString(token)}");

    /// <summary>Connects; <paramref name="leer"/> false: a peer that never reads, and so answers no ping.</summary>
    public static async Task<ClienteCrudo> Conectar(Uri direccion, Action<ClientWebSocketOptions>? opciones = null, bool leer = true,
        TimeSpan? plazo = null)
    {
        var ws = new ClientWebSocket();
        opciones?.Invoke(ws.Options);
        try
        {
            using var cts = new CancellationTokenSource(plazo ?? ServidorLocal.Paciencia);
            await ws.ConnectAsync(direccion, cts.Token);
        }
        catch
        {
            ws.Dispose();
            throw;
        }
        return new ClienteCrudo(ws, leer);
    }

    async Task Leer()
    {
        var buffer = new byte[64 * 1024];
        using var ms = new MemoryStream();
        try
        {
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer.AsMemory(), fin.Token);
                if (r.MessageType == WebSocketMessageType.Close) break;
                ms.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                var m = JsonDocument.Parse(ms.ToArray()).RootElement.Clone();
                ms.SetLength(0);
                lock (recibidos) recibidos.Add(m);
                pendientes.Writer.TryWrite(m);
            }
        }
        catch (Exception e) when (!fin.IsCancellationRequested)
        {
            fallo = e;
        }
        catch (Exception)
        {
            // Given up by DisposeAsync.
        }
        finally
        {
            pendientes.Writer.TryComplete();
        }
    }

    public Task Enviar(string texto) => ws.SendAsync(Encoding.UTF8.GetBytes(texto), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>Every message read so far, in order.</summary>
    public List<JsonElement> Recibidos
    {
        get { lock (recibidos) return [.. recibidos]; }
    }

    /// <summary>The latest "estado" read so far that satisfies the condition, or null.</summary>
    public JsonElement? Visto(Func<JsonElement, bool> cumple)
    {
        lock (recibidos)
            for (int i = recibidos.Count - 1; i >= 0; i--)
                if (recibidos[i].GetProperty("t").GetString() == "estado" && cumple(recibidos[i])) return recibidos[i];
        return null;
    }

    /// <summary>The next message not yet taken, or null once the server has closed; a dropped connection throws
    /// what the socket threw.</summary>
    public async Task<JsonElement?> Recibir(TimeSpan? plazo = null)
    {
        using var cts = new CancellationTokenSource(plazo ?? ServidorLocal.Paciencia);
        while (await pendientes.Reader.WaitToReadAsync(cts.Token))
            if (pendientes.Reader.TryRead(out var m)) return m;
        if (fallo is not null) ExceptionDispatchInfo.Throw(fallo);
        return null;
    }

    public async Task<JsonElement> Siguiente(Func<JsonElement, bool> cumple)
    {
        while (true)
        {
            var m = await Recibir() ?? throw new Xunit.Sdk.XunitException("The server closed the connection.");
            if (cumple(m)) return m;
        }
    }

    public async Task<JsonElement> Estado(Func<JsonElement, bool>? cumple = null) =>
        await Siguiente(m => m.GetProperty("t").GetString() == "estado" && (cumple?.Invoke(m) ?? true));

    public async Task<JsonElement> Error() => await Siguiente(m => m.GetProperty("t").GetString() == "error");

    /// <summary>Reads until the server ends the connection, by a close or by dropping it.</summary>
    public async Task Cerrado()
    {
        try
        {
            while (await Recibir() is not null) { }
        }
        catch (WebSocketException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref cerrado, 1) == 1) return;
        try
        {
            if (ws.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "adios", cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        // The server's close comes back to the reader; a server that stays silent is not waited for long.
        try
        {
            await lector.WaitAsync(TimeSpan.FromSeconds(2));
        }
        catch (TimeoutException)
        {
        }
        fin.Cancel();
        await lector;
        ws.Dispose();
        fin.Dispose();
    }
}
