using System.Diagnostics;
using System.Net.WebSockets;
using Pruebas.Compartidas;

namespace Servidor.Tests;

// The server inside the client stops with the client's window: at once, open games included.
public class CierreTests
{
    [Fact]
    public async Task Stopping_with_a_player_connected_does_not_wait_for_the_socket_closes_the_socket_and_keeps_the_data()
    {
        await using var prueba = await ServidorLocal.Iniciar();
        var (token, _) = await prueba.Cuenta("Queda");
        await using var jugador = await prueba.Conectar(token, "NUEVA");
        await jugador.Estado();

        // Waiting the sockets out would take the host's whole shutdown time; a loaded machine
        // may still take a second or two to stop the silo.
        var reloj = Stopwatch.StartNew();
        await prueba.Servidor.DisposeAsync();
        Assert.InRange(reloj.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(3));
        await jugador.Cerrado();
        Assert.NotEqual(WebSocketState.Open, jugador.Ws.State);

        // The account made before the stop is still there: its token opens a room again.
        await prueba.Reiniciar();
        await using var otra = await prueba.Conectar(token, "NUEVA");
        Assert.Equal(1, (await otra.Estado()).GetProperty("nombres").GetArrayLength());
    }
}

// The server inside the client starts beside the window: its address is known before it serves.
public class ArranqueIncrustadoTests
{
    [Fact]
    public async Task Arrancar_da_la_direccion_en_seguida_y_sirve_en_ella_cuando_esta_listo()
    {
        var carpeta = Path.Combine(Path.GetTempPath(), "cv-arranque-" + Guid.NewGuid().ToString("N"));
        var arranque = ServidorIncrustado.Arrancar(new OpcionesServidor { Datos = Path.Combine(carpeta, "servidor.db") });
        Assert.False(arranque.Listo.IsCompleted, "the caller must not wait for the silo");
        await using var servidor = await arranque.Listo.WaitAsync(ServidorLocal.Paciencia);
        Assert.Equal(arranque.Direccion, servidor.Direccion);
        using var http = new HttpClient();
        using var r = await http.GetAsync(new Uri(arranque.Direccion, "salud"));
        Assert.Equal(200, (int)r.StatusCode);
        await servidor.DisposeAsync();
        if (Directory.Exists(carpeta)) Directory.Delete(carpeta, recursive: true);
    }
}
