/*
 * Checks Conexion against fake sockets whose sends hang, finish at once or wait for the test, and
 * Limite against a clock moved by hand. Messages go in through Enviar, Terminar asks for the
 * close, and the task from EnviarTodo ends when sending is over, so the tests await it before
 * looking at the final state. The waits carry a timeout, which turns a stuck connection into a
 * failure instead of a hung run.
 */
using System.Net.WebSockets;
using Servidor.Mesas;

namespace Servidor.Tests.Mesas;

public class ConexionTests
{
    // A peer that never reads: every send hangs until the socket is aborted.
    sealed class SocketAtascado : SocketFalso
    {
        /// <summary>
        /// Asynchronous continuations keep the released send from resuming inside the call to
        /// Abort.
        /// </summary>
        readonly TaskCompletionSource abortado = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public override WebSocketState State => abortado.Task.IsCompleted ? WebSocketState.Aborted : WebSocketState.Open;
        public override void Abort() => abortado.TrySetResult();
        /// <summary>
        /// The delay ends only by cancellation, and ContinueWith runs even then, so a cancelled
        /// receive yields a Close result instead of throwing.
        /// </summary>
        public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> b, CancellationToken ct) => Task.Delay(-1, ct).ContinueWith(_ => new WebSocketReceiveResult(0, WebSocketMessageType.Close, true));
        public override async Task SendAsync(ArraySegment<byte> b, WebSocketMessageType t, bool fin, CancellationToken ct) =>
            await abortado.Task.WaitAsync(ct);
    }

    [Fact]
    public async Task Un_cliente_que_no_lee_se_suelta_sin_frenar_al_que_envia()
    {
        var conexion = new Conexion(new SocketAtascado(), cola: 8, new Jugador(1, "Lento"));
        var envio = conexion.EnviarTodo();
        // The first send hangs, so the messages pile up far beyond the queue of 8. Reaching the
        // next line shows that Enviar does not wait for the peer.
        for (var i = 0; i < 1000; i++) conexion.Enviar(new byte[700]);
        Assert.True(conexion.Abortada);
        Assert.True(conexion.Fin.IsCancellationRequested);
        // Can finish only because aborting the socket lets go of the send that was hanging.
        await envio.WaitAsync(TimeSpan.FromSeconds(10));
    }

    // A peer whose sends finish at once, or, while held, only when the test lets them go.
    sealed class SocketRetenido : SocketFalso
    {
        /// <summary>
        /// Also serves as the lock for sending, closing and switching Retener, as these may happen
        /// on different threads.
        /// </summary>
        public readonly List<string> Enviados = [];
        public readonly List<TaskCompletionSource> Retenidos = [];
        public bool Retener, Cerrado;
        // Where the last send started; set, the scheduler a held send resumed on inside.
        public int Hilo;
        public TaskCompletionSource<TaskScheduler>? Reanudado;
        public override Task CloseOutputAsync(WebSocketCloseStatus s, string? d, CancellationToken ct)
        {
            lock (Enviados) Cerrado = true;
            return Task.CompletedTask;
        }
        public override Task SendAsync(ArraySegment<byte> b, WebSocketMessageType t, bool fin, CancellationToken ct)
        {
            lock (Enviados)
            {
                // Enforces the order: once the output is closed, no further send may start.
                Assert.False(Cerrado);
                Hilo = Environment.CurrentManagedThreadId;
                Enviados.Add(System.Text.Encoding.UTF8.GetString(b));
                if (!Retener) return Task.CompletedTask;
                var espera = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                // Held sends are kept in the order they started, so the test releases the first
                // with index 0.
                Retenidos.Add(espera);
                return Reanudado is null ? espera.Task : Dentro(espera.Task);
            }
        }

        // As a socket's layers wait for a slow peer: the await takes the caller's context with it.
        async Task Dentro(Task espera)
        {
            await espera;
            // Reports the scheduler on which the await resumed; had the table's scheduler been
            // captured, it would show up here.
            Reanudado!.TrySetResult(TaskScheduler.Current);
        }
    }

    static byte[] M(string texto) => System.Text.Encoding.UTF8.GetBytes(texto);

    [Fact]
    public async Task Un_socket_que_toma_el_mensaje_lo_recibe_antes_de_que_vuelva_el_que_envia()
    {
        var socket = new SocketRetenido();
        var conexion = new Conexion(socket, 8, new Jugador(1, "Cerca"));
        conexion.Enviar(M("a"));
        // Nothing is awaited in between, so the message must have reached the socket within the
        // call to Enviar itself.
        Assert.Equal(["a"], socket.Enviados);
        conexion.Enviar(M("b"));
        Assert.Equal(["a", "b"], socket.Enviados);
        conexion.Terminar();
        await conexion.EnviarTodo().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(socket.Cerrado);
        Assert.False(conexion.Abortada);
        // A message for a connection that has closed ends it for good: the player comes back on a new one.
        conexion.Enviar(M("c"));
        Assert.True(conexion.Abortada);
        Assert.Equal(["a", "b"], socket.Enviados);
    }

    // A table sends on its own scheduler: the socket runs on the same thread, but what it awaits inside must not
    // come back to the table's scheduler.
    [Fact]
    public async Task Un_envio_desde_el_turno_de_una_mesa_sigue_en_su_hilo_sin_volver_a_su_planificador()
    {
        var socket = new SocketRetenido { Retener = true, Reanudado = new(TaskCreationOptions.RunContinuationsAsynchronously) };
        var conexion = new Conexion(socket, 8, new Jugador(1, "Cerca"));
        // A scheduler other than the default one, which makes an unwanted return to it detectable.
        var mesa = new ConcurrentExclusiveSchedulerPair().ExclusiveScheduler;
        var (hilo, contexto) = await Task.Factory.StartNew(() =>
        {
            conexion.Enviar(M("a"));
            conexion.Terminar();
            return (Environment.CurrentManagedThreadId, SynchronizationContext.Current);
        }, CancellationToken.None, TaskCreationOptions.None, mesa);
        // Equal threads prove that the send started inside Enviar and was not handed to another
        // thread.
        Assert.Equal(hilo, socket.Hilo);
        // The table's thread is left as it was.
        Assert.Null(contexto);
        lock (socket.Enviados) socket.Retener = false;
        socket.Retenidos[0].SetResult();
        Assert.Equal(TaskScheduler.Default, await socket.Reanudado.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        await conexion.EnviarTodo().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(socket.Cerrado);
    }

    [Fact]
    public async Task Lo_que_llega_durante_un_envio_lento_sale_despues_en_orden_y_luego_se_cierra()
    {
        var socket = new SocketRetenido { Retener = true };
        var conexion = new Conexion(socket, 8, new Jugador(1, "Lejos"));
        conexion.Enviar(M("a"));
        conexion.Enviar(M("b"));
        conexion.Enviar(M("c"));
        conexion.Terminar();
        // While "a" is held, "b" and "c" must wait in the queue, since only one send may be in
        // progress.
        Assert.Equal(["a"], socket.Enviados);
        Assert.False(conexion.EnviarTodo().IsCompleted);
        // Holding is turned off before "a" is released; in the other order "b" could be held too,
        // with nothing left to release it.
        lock (socket.Enviados) socket.Retener = false;
        socket.Retenidos[0].SetResult();
        await conexion.EnviarTodo().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(["a", "b", "c"], socket.Enviados);
        // The close asked for before the queue had emptied still comes after "c", or the check in
        // SendAsync would have failed.
        Assert.True(socket.Cerrado);
        Assert.False(conexion.Abortada);
    }

    sealed class RelojManual : TimeProvider
    {
        public long Ahora;
        public override long GetTimestamp() => Ahora;
        /// <summary>
        /// With 1000 ticks per second, Ahora reads as milliseconds.
        /// </summary>
        public override long TimestampFrequency => 1000;
    }

    [Fact]
    public void Mas_de_veinte_comandos_por_segundo_se_descartan()
    {
        var reloj = new RelojManual();
        var limite = new Limite(20, reloj);
        Assert.Equal(20, Enumerable.Range(0, 30).Count(_ => limite.Permitir()));
        reloj.Ahora = 999;
        // An allowance refilled little by little would already let one through at 999; here the 20
        // spent at 0 count for the whole second.
        Assert.False(limite.Permitir());
        reloj.Ahora = 1000;
        Assert.True(limite.Permitir());
        reloj.Ahora = 1500;
        // The command allowed at 1000 still counts at 1500, which leaves 20 - 1 = 19; the refused
        // ones used up nothing.
        Assert.Equal(19, Enumerable.Range(0, 30).Count(_ => limite.Permitir()));
    }

    [Fact]
    public void Un_exceso_se_avisa_como_mucho_una_vez_por_segundo()
    {
        var reloj = new RelojManual();
        var limite = new Limite(20, reloj);
        // Avisar keeps its own pace, whatever the 20: one notice at 0, none at 999, the next at
        // 1000.
        Assert.Equal(1, Enumerable.Range(0, 30).Count(_ => limite.Avisar()));
        reloj.Ahora = 999;
        Assert.False(limite.Avisar());
        reloj.Ahora = 1000;
        Assert.True(limite.Avisar());
    }
}
