using System.Net.WebSockets;
using Servidor.Mesas;

namespace Servidor.Tests.Mesas;

public class ConexionTests
{
    // A peer that never reads: every send hangs until the socket is aborted.
    sealed class SocketAtascado : WebSocket
    {
        readonly TaskCompletionSource abortado = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public override WebSocketCloseStatus? CloseStatus => null;
        public override string? CloseStatusDescription => null;
        public override WebSocketState State => abortado.Task.IsCompleted ? WebSocketState.Aborted : WebSocketState.Open;
        public override string? SubProtocol => null;
        public override void Abort() => abortado.TrySetResult();
        public override Task CloseAsync(WebSocketCloseStatus s, string? d, CancellationToken ct) => Task.CompletedTask;
        public override Task CloseOutputAsync(WebSocketCloseStatus s, string? d, CancellationToken ct) => Task.CompletedTask;
        public override void Dispose() { }
        public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> b, CancellationToken ct) => Task.Delay(-1, ct).ContinueWith(_ => new WebSocketReceiveResult(0, WebSocketMessageType.Close, true));
        public override async Task SendAsync(ArraySegment<byte> b, WebSocketMessageType t, bool fin, CancellationToken ct) =>
            await abortado.Task.WaitAsync(ct);
    }

    [Fact]
    public async Task Un_cliente_que_no_lee_se_suelta_sin_frenar_al_que_envia()
    {
        var conexion = new Conexion(new SocketAtascado(), cola: 8, new Jugador(1, "Lento"));
        var envio = conexion.EnviarTodo();
        for (var i = 0; i < 1000; i++) conexion.Enviar(new byte[700]);
        Assert.True(conexion.Abortada);
        Assert.True(conexion.Fin.IsCancellationRequested);
        await envio.WaitAsync(TimeSpan.FromSeconds(10));
    }

    sealed class RelojManual : TimeProvider
    {
        public long Ahora;
        public override long GetTimestamp() => Ahora;
        public override long TimestampFrequency => 1000;
    }

    [Fact]
    public void Mas_de_veinte_comandos_por_segundo_se_descartan()
    {
        var reloj = new RelojManual();
        var limite = new Limite(20, reloj);
        Assert.Equal(20, Enumerable.Range(0, 30).Count(_ => limite.Permitir()));
        reloj.Ahora = 999;
        Assert.False(limite.Permitir());
        reloj.Ahora = 1000;
        Assert.True(limite.Permitir());
        reloj.Ahora = 1500;
        Assert.Equal(19, Enumerable.Range(0, 30).Count(_ => limite.Permitir()));
    }

    [Fact]
    public void Un_exceso_se_avisa_como_mucho_una_vez_por_segundo()
    {
        var reloj = new RelojManual();
        var limite = new Limite(20, reloj);
        Assert.Equal(1, Enumerable.Range(0, 30).Count(_ => limite.Avisar()));
        reloj.Ahora = 999;
        Assert.False(limite.Avisar());
        reloj.Ahora = 1000;
        Assert.True(limite.Avisar());
    }
}
