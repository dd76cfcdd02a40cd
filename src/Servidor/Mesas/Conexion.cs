using System.Net.WebSockets;
using Servidor.Metricas;

namespace Servidor.Mesas;

// One player's socket. A message goes out on the sender's own thread (the table's turn, for a table on this node)
// when nothing is on its way: a socket that takes it at once costs no hand-over to another thread. While a send is
// still under way the next messages wait in a bounded queue, sent in order by whoever finishes that send; a client
// that stops reading fills its own queue and is dropped instead of holding up the table.
internal sealed class Conexion
{
    readonly WebSocket ws;
    readonly int cola;
    readonly CancellationTokenSource cts = new();
    readonly Medidas? medidas;
    readonly Lock cerrojo = new();
    readonly TaskCompletionSource hecho = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Made at the first message that has to wait: most connections never need one.
    Queue<byte[]>? pendientes;
    bool enviando, terminar;
    // When the command now awaiting its answer arrived (0: none), for the command-to-answer latency.
    long ordenado;

    public Conexion(WebSocket ws, int cola, Jugador jugador, Medidas? medidas = null)
    {
        this.ws = ws;
        this.cola = Math.Max(1, cola);
        Jugador = jugador;
        this.medidas = medidas;
    }

    public Jugador Jugador { get; }
    public CancellationToken Fin => cts.Token;
    public bool Abortada { get; private set; }

    // Never blocks: a full queue aborts the connection, and so does a message for a connection already closing (the
    // player comes back on a new one rather than wait on this one without it).
    public void Enviar(byte[] mensaje)
    {
        var abortar = false;
        lock (cerrojo)
        {
            if (!terminar && !enviando) enviando = true;
            else if (!terminar && (pendientes ??= new Queue<byte[]>(4)).Count < cola)
            {
                pendientes.Enqueue(mensaje);
                medidas?.Espera(detras: true);
                return;
            }
            else abortar = true;
        }
        if (abortar) Abortar();
        else ComoDelPool(static x => x.conexion.Mandar(x.mensaje), (conexion: this, mensaje));
    }

    // A command went to the table: the next message out answers it.
    public void Ordenado(long cuando) => Interlocked.CompareExchange(ref ordenado, cuando, 0);

    // Sends what is queued, then closes normally.
    public void Terminar()
    {
        lock (cerrojo)
        {
            if (terminar) return;
            terminar = true;
            if (enviando) return;
            enviando = true;
        }
        ComoDelPool(static conexion => _ = conexion.Cerrar(), this);
    }

    public void Abortar()
    {
        lock (cerrojo)
        {
            if (Abortada) return;
            Abortada = terminar = true;
            pendientes?.Clear();
        }
        cts.Cancel();
        ws.Abort();
        Acabar();
    }

    // Done once everything queued went out and the socket closed, or the connection was lost or aborted.
    public Task EnviarTodo() => hecho.Task;

    // Runs `paso` on this thread. On a table's turn the table's scheduler is current, and whatever the socket's layers
    // await inside a send or close that has to wait would come back to it (to queue behind the table's work, or never
    // run once the table has gone): with the thread pool's context in place those awaits resume there instead. No
    // task or closure per message: sends mostly complete at once.
    static void ComoDelPool<T>(Action<T> paso, T estado)
    {
        if (TaskScheduler.Current == TaskScheduler.Default)
        {
            paso(estado);
            return;
        }
        var antes = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(DelPool.Contexto);
        try
        {
            paso(estado);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(antes);
        }
    }

    // Continuations posted here run on the thread pool, whatever scheduler was current when they were captured.
    sealed class DelPool : SynchronizationContext
    {
        public static readonly DelPool Contexto = new();

        public override void Post(SendOrPostCallback d, object? state) =>
            ThreadPool.QueueUserWorkItem(static x => x.d(x.state), (d, state), preferLocal: false);

        public override SynchronizationContext CreateCopy() => this;
    }

    // Sends `m` and whatever queues meanwhile, for as long as the socket takes each at once; the first send that has
    // to wait goes on without the caller.
    void Mandar(byte[] m)
    {
        while (true)
        {
            ValueTask envio;
            try
            {
                envio = ws.SendAsync(m.AsMemory(), WebSocketMessageType.Text, true, cts.Token);
                if (!envio.IsCompletedSuccessfully)
                {
                    medidas?.Espera(detras: false);
                    _ = Esperar(envio, m);
                    return;
                }
                envio.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                // Whatever the socket throws ends this connection, never the sender's turn.
                Perdio(e);
                return;
            }
            Enviado(m);
            if (Siguiente() is not { } otro) return;
            m = otro;
        }
    }

    async Task Esperar(ValueTask envio, byte[] m)
    {
        try
        {
            // Not on the table's turn: the rest of the queue goes out on the thread that finished the send.
            await envio.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Perdio(e);
            return;
        }
        Enviado(m);
        if (Siguiente() is { } otro) Mandar(otro);
    }

    void Enviado(byte[] m)
    {
        if (medidas is null) return;
        medidas.Enviado(m.Length);
        if (Interlocked.Exchange(ref ordenado, 0) is var desde and not 0) medidas.Latencia(System.Diagnostics.Stopwatch.GetElapsedTime(desde));
    }

    // The next queued message; null when there is none, and then a connection asked to end closes.
    byte[]? Siguiente()
    {
        lock (cerrojo)
        {
            if (pendientes is { Count: > 0 } p) return p.Dequeue();
            if (!terminar || Abortada)
            {
                enviando = false;
                return null;
            }
        }
        _ = Cerrar();
        return null;
    }

    async Task Cerrar()
    {
        try
        {
            if (!Abortada && ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var limite = CancellationTokenSource.CreateLinkedTokenSource(cts.Token);
                limite.CancelAfter(TimeSpan.FromSeconds(5));
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", limite.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            Acabar(e);
            return;
        }
        Acabar();
    }

    // The socket failed: nothing more is sent or kept for it.
    void Perdio(Exception e)
    {
        lock (cerrojo)
        {
            terminar = true;
            pendientes?.Clear();
        }
        Acabar(e);
    }

    // `e`: what ended the sending, when it was more than the peer going away (the receive side notices that and
    // leaves the table); the connection's route sees it.
    void Acabar(Exception? e = null)
    {
        // A peer that never answers the close must not keep the receive loop alive.
        cts.CancelAfter(TimeSpan.FromSeconds(5));
        if (e is null or OperationCanceledException or WebSocketException or IOException or ObjectDisposedException) hecho.TrySetResult();
        else hecho.TrySetException(e);
    }
}
