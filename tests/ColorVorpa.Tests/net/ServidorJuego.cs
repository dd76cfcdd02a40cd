// A real WebSocket server on a loopback port for transport tests: it records every request
// target, hands each accepted socket to the test, and records what each socket receives.
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Pruebas.Compartidas;

namespace ColorVorpa.Tests;

sealed class ServidorJuego : IDisposable
{
    readonly ServidorSimulado servidor;
    /// <summary>
    /// Passes sockets from the request handlers to the test thread in the order they were accepted.
    /// Being unbounded, it always has room for TryWrite.
    /// </summary>
    readonly Channel<Sesion> sesiones = Channel.CreateUnbounded<Sesion>();

    ServidorJuego() => servidor = ServidorSimulado.Iniciar(Atender);

    public string Base => servidor.Base;
    public ConcurrentQueue<string> Destinos { get; } = new();

    public static ServidorJuego Iniciar() => new();

    /// <summary>
    /// Another path gets 404 and is not recorded; a plain request to the game path is recorded and
    /// then gets 400. The socket is published before Escuchar starts, and the handler stays in that
    /// loop because ASP.NET Core ends the connection when the handler returns.
    /// </summary>
    async Task Atender(HttpContext ctx, CancellationToken _)
    {
        if (ctx.Request.Path != Rutas.Base + Rutas.Juego) { ctx.Response.StatusCode = 404; return; }
        // RawTarget is the target as it came over the wire, with the escapes that the tests
        // compare.
        Destinos.Enqueue(ctx.Features.Get<IHttpRequestFeature>()!.RawTarget);
        if (!ctx.WebSockets.IsWebSocketRequest) { ctx.Response.StatusCode = 400; return; }
        var s = new Sesion(await ctx.WebSockets.AcceptWebSocketAsync());
        sesiones.Writer.TryWrite(s);
        await s.Escuchar();
    }

    /// <summary>The next accepted socket, waiting up to 10 s.</summary>
    public Sesion Siguiente()
    {
        // After 10 s the token cancels the read and the caller gets an OperationCanceledException.
        using var limite = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return Task.Run(async () => await sesiones.Reader.ReadAsync(limite.Token)).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Counts only sockets not yet taken, so it turns false again once Siguiente has returned the
    /// last one.
    /// </summary>
    public bool HaySesion => sesiones.Reader.Count > 0;

    public void Dispose() => servidor.Dispose();
}

/// <summary>One accepted server-side socket.</summary>
sealed class Sesion(WebSocket ws)
{
    public ConcurrentQueue<string> Recibidos { get; } = new();
    public WebSocketCloseStatus? CierreEstado { get; private set; }
    public string? CierreTexto { get; private set; }
    /// <summary>
    /// Set in the finally, after the closing status and text, so a test waits for this before
    /// reading those two.
    /// </summary>
    public bool Terminada { get; private set; }

    /// <summary>
    /// Gathers pieces until EndOfMessage and only then decodes, so a message longer than the 64 KiB
    /// buffer, or a character split between frames, comes out whole.
    /// </summary>
    internal async Task Escuchar()
    {
        var buf = new byte[1 << 16];
        var msg = new MemoryStream();
        try
        {
            while (true)
            {
                var r = await ws.ReceiveAsync(buf, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    CierreEstado = r.CloseStatus;
                    CierreTexto = r.CloseStatusDescription;
                    // CloseReceived means the client closed first and is owed an answer. After
                    // Cerrar the server's own close frame has already gone out, and no second one
                    // may follow.
                    if (ws.State == WebSocketState.CloseReceived)
                        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    break;
                }
                msg.Write(buf, 0, r.Count);
                if (r.EndOfMessage)
                {
                    Recibidos.Enqueue(Encoding.UTF8.GetString(msg.ToArray()));
                    // Shrinking to 0 also moves the position back to 0, so the next message starts
                    // empty.
                    msg.SetLength(0);
                }
            }
        }
        catch (WebSocketException) { }
        finally { Terminada = true; }
    }

    public void Enviar(string texto) => Piezas(Encoding.UTF8.GetBytes(texto));

    /// <summary>Sends one text message as the given byte pieces, the last one ending it.</summary>
    public void Piezas(params byte[][] piezas) => Task.Run(async () =>
    {
        for (int i = 0; i < piezas.Length; i++)
            await ws.SendAsync(piezas[i], WebSocketMessageType.Text, i == piezas.Length - 1, CancellationToken.None);
    }).GetAwaiter().GetResult();

    /// <summary>
    /// Awaits each send before the next, since a WebSocket allows only one send at a time; this
    /// also keeps the order.
    /// </summary>
    public void EnviarVarios(IEnumerable<string> textos) => Task.Run(async () =>
    {
        foreach (var t in textos)
            await ws.SendAsync(Encoding.UTF8.GetBytes(t), WebSocketMessageType.Text, true, CancellationToken.None);
    }).GetAwaiter().GetResult();

    /// <summary>The server ends the connection with its own close frame.</summary>
    public void Cerrar() => Task.Run(() => ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "fin", CancellationToken.None)).GetAwaiter().GetResult();
}
