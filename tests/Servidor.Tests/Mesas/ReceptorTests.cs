using Mensajes = Protocolo.Mensajes;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Servidor.Mesas;

namespace Servidor.Tests.Mesas;

// Snapshots that reach a connection out of order, as one-way calls from another node may.
public class ReceptorTests
{
    // A peer that reads everything at once and keeps it.
    sealed class SocketGrabador : SocketFalso
    {
        public readonly List<string> Enviados = [];
        public override Task SendAsync(ArraySegment<byte> b, WebSocketMessageType t, bool fin, CancellationToken ct)
        {
            Enviados.Add(Encoding.UTF8.GetString(b));
            return Task.CompletedTask;
        }
    }

    static byte[] Estado(int sec, params string[] eventos) =>
        Encoding.UTF8.GetBytes($$"""{"t":"estado","sec":{{sec}},"m":"","arriba":{{sec}},"ev":[{{string.Join(",", eventos.Select(k => $$"""{"k":"{{k}}"}"""))}}]}""");

    [Fact]
    public async Task Un_estado_que_llega_tarde_solo_entrega_sus_eventos_dentro_del_mas_nuevo()
    {
        var socket = new SocketGrabador();
        var conexion = new Conexion(socket, 64, new Jugador(1, "Lejos"));
        var envio = conexion.EnviarTodo();
        var receptor = new Receptor(conexion);
        receptor.Recibir(Estado(10, "juega"));
        receptor.Recibir(Estado(30, "salta", "roba"));
        receptor.Recibir(Estado(20, "reversa"));
        // One without events says nothing new; messages without a number pass as they come.
        receptor.Recibir(Estado(25));
        receptor.Recibir(Mensajes.Error("No es tu turno"));
        receptor.Recibir(Estado(40, "ronda"));
        conexion.Terminar();
        await envio.WaitAsync(TimeSpan.FromSeconds(10));

        var llegados = socket.Enviados.Select(m => JsonDocument.Parse(m).RootElement).ToArray();
        Assert.Equal([10, 30, 30, 0, 40], llegados.Select(m => m.TryGetProperty("sec", out var s) ? s.GetInt32() : 0));
        Assert.Equal([10, 30, 30, -1, 40], llegados.Select(m => m.TryGetProperty("arriba", out var a) ? a.GetInt32() : -1));
        // Every event once.
        Assert.Equal(["juega", "salta", "roba", "reversa", "ronda"],
            llegados.Where(m => m.TryGetProperty("ev", out _)).SelectMany(m => m.GetProperty("ev").EnumerateArray().Select(e => e.GetProperty("k").GetString())));
    }
}
