using System.Diagnostics;
using System.Net.WebSockets;

namespace Servidor.Tests.Anfitrion;

// The server inside the client stops with the client's window: at once, open games included.
public class CierreTests
{
    [Fact]
    public async Task Stopping_with_a_player_connected_takes_under_a_second_closes_the_socket_and_keeps_the_data()
    {
        await using var prueba = await Prueba.Iniciar();
        var (token, _) = await prueba.Cuenta("Queda");
        await using var jugador = await prueba.Conectar(token, "NUEVA");
        await jugador.Estado();

        var reloj = Stopwatch.StartNew();
        await prueba.Servidor.DisposeAsync();
        Assert.InRange(reloj.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(1));
        await jugador.Cerrado();
        Assert.NotEqual(WebSocketState.Open, jugador.Ws.State);

        // The account made before the stop is still there: its token opens a room again.
        await prueba.Reiniciar();
        await using var otra = await prueba.Conectar(token, "NUEVA");
        Assert.Equal(1, (await otra.Estado()).GetProperty("nombres").GetArrayLength());
    }
}
