using System.Net.WebSockets;
using System.Threading.Channels;
using Servidor.Metricas;

namespace Servidor.Mesas;

// One player's socket. The table only enqueues; a send loop drains the bounded queue, so a client that stops
// reading fills its own queue and is dropped instead of holding up the table.
internal sealed class Conexion
{
    readonly WebSocket ws;
    readonly Channel<byte[]> salida;
    readonly CancellationTokenSource cts = new();
    readonly Medidas? medidas;
    // When the command now awaiting its answer arrived (0: none), for the command-to-answer latency.
    long ordenado;

    public Conexion(WebSocket ws, int cola, Jugador jugador, Medidas? medidas = null)
    {
        this.ws = ws;
        Jugador = jugador;
        this.medidas = medidas;
        salida = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(Math.Max(1, cola))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    public Jugador Jugador { get; }
    public CancellationToken Fin => cts.Token;
    public bool Abortada { get; private set; }

    // Never blocks: a full queue aborts the connection.
    public void Enviar(byte[] mensaje)
    {
        if (!salida.Writer.TryWrite(mensaje)) Abortar();
    }

    // A command went to the table: the next message out answers it.
    public void Ordenado(long cuando) => Interlocked.CompareExchange(ref ordenado, cuando, 0);

    // Sends what is queued, then closes normally.
    public void Terminar() => salida.Writer.TryComplete();

    public void Abortar()
    {
        if (Abortada) return;
        Abortada = true;
        salida.Writer.TryComplete();
        cts.Cancel();
        ws.Abort();
    }

    public async Task EnviarTodo()
    {
        try
        {
            await foreach (var m in salida.Reader.ReadAllAsync(cts.Token))
            {
                await ws.SendAsync(m, WebSocketMessageType.Text, true, cts.Token);
                if (medidas is null) continue;
                medidas.Enviado(m.Length);
                if (Interlocked.Exchange(ref ordenado, 0) is var desde and not 0) medidas.Latencia(System.Diagnostics.Stopwatch.GetElapsedTime(desde));
            }
            if (ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var limite = CancellationTokenSource.CreateLinkedTokenSource(cts.Token);
                limite.CancelAfter(TimeSpan.FromSeconds(5));
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", limite.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
            // The peer went away; the receive side notices and leaves the table.
        }
        finally
        {
            // A peer that never answers the close must not keep the receive loop alive.
            cts.CancelAfter(TimeSpan.FromSeconds(5));
        }
    }
}
