// One connection attempt's WebSocket with the TCP connection under it. The client pings every second and
// gives the server up when a ping goes unanswered for ten, so a frozen server or a dead link is noticed
// within a dozen seconds. A command is written only on a connection heard from lately: one issued into a
// silence waits for the next sign of life, or dies with the connection, and a frozen server never finds
// it waiting in its socket when it wakes.
using System.Net.Security;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace ColorVorpa;

internal sealed class Enlace
{
    internal static readonly TimeSpan Latido = TimeSpan.FromSeconds(1), SinRespuesta = TimeSpan.FromSeconds(10);
    /// <summary>Longest silence after which a command still goes out at once: the ping's period with room
    /// for a slow answer.</summary>
    internal const long FrescoMs = 2000;

    public readonly ClientWebSocket ws = new();
    public readonly HttpMessageInvoker http;
    Socket? tcp;
    // When bytes last came from the server (Environment.TickCount64): data, pongs or pings alike.
    long oido = Environment.TickCount64;

    public Enlace(RemoteCertificateValidationCallback certificado)
    {
        ws.Options.KeepAliveInterval = Latido;
        ws.Options.KeepAliveTimeout = SinRespuesta;
        http = new HttpMessageInvoker(new SocketsHttpHandler
        {
            ConnectCallback = Enchufar,
            SslOptions = { RemoteCertificateValidationCallback = certificado },
        });
    }

    public WebSocketState State => ws.State;

    // One text at a time: the send loop's commands and the farewell of a closing may meet.
    readonly SemaphoreSlim enviando = new(1, 1);

    /// <summary>Sends one text message; it is not cut short, so a message is never left half written.</summary>
    public async Task Enviar(string json)
    {
        await enviando.WaitAsync().ConfigureAwait(false);
        try
        {
            await ws.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            enviando.Release();
        }
    }

    /// <summary>Milliseconds since the server was last heard from.</summary>
    public long Silencio => Environment.TickCount64 - Volatile.Read(ref oido);

    /// <summary>Returns once the server was heard from lately; false when the connection ended first.</summary>
    public async Task<bool> Vivo(CancellationToken tk)
    {
        while (Silencio > FrescoMs)
        {
            if (ws.State != WebSocketState.Open) return false;
            await Task.Delay(20, tk).ConfigureAwait(false);
        }
        return ws.State == WebSocketState.Open;
    }

    async ValueTask<Stream> Enchufar(SocketsHttpConnectionContext ctx, CancellationToken tk)
    {
        var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // Any end but a finished closing handshake resets the connection, so what the server has not read
        // yet is not read as if the client were still there.
        s.LingerState = new LingerOption(true, 0);
        tcp = s;
        try
        {
            await s.ConnectAsync(ctx.DnsEndPoint, tk).ConfigureAwait(false);
            return new Flujo(s, this);
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    /// <summary>The closing the player chose ends the connection in order, after everything sent before it.</summary>
    public void EnOrden()
    {
        try { tcp?.LingerState = new LingerOption(false, 0); }
        catch (ObjectDisposedException) { }
    }

    public void Liberar()
    {
        ws.Dispose();
        http.Dispose();
    }

    // Notes every arrival, and releases its socket without shutting it down first: a shutdown would end the
    // connection in order whatever the socket's linger says.
    sealed class Flujo(Socket s, Enlace enlace) : NetworkStream(s, ownsSocket: false)
    {
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken tk = default)
        {
            int n = await base.ReadAsync(buffer, tk).ConfigureAwait(false);
            if (n > 0) Volatile.Write(ref enlace.oido, Environment.TickCount64);
            return n;
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken tk) =>
            ReadAsync(buffer.AsMemory(offset, count), tk).AsTask();

        protected override void Dispose(bool disposing)
        {
            base.Dispose(disposing);
            if (disposing) Socket.Dispose();
        }
    }
}
