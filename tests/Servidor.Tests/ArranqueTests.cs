namespace Servidor.Tests;

// The program on its own says it is up in its own words, with the addresses it listens on, and none of
// the web host's English start lines.
public class ArranqueTests
{
    [Fact]
    public async Task The_start_line_is_the_server_s_own_with_its_addresses()
    {
        var carpeta = Directory.CreateTempSubdirectory("cv-arranque-").FullName;
        try
        {
            var puerto = global::Servidor.Nodos.Puertos.Libre();
            await using var servidor = Aparte.Iniciar(["--urls", $"http://127.0.0.1:{puerto}", "--datos", Path.Combine(carpeta, "s.db")]);
            var linea = $"[Servidor] en marcha, escuchando en http://127.0.0.1:{puerto}.";
            Assert.True(SpinWait.SpinUntil(() => servidor.Lineas.Any(l => l.Contains(linea)) || servidor.Terminado, TimeSpan.FromSeconds(60)),
                "no start line: " + servidor.Salida);
            await servidor.Parar();
            Assert.DoesNotContain(servidor.Lineas, l => l.Contains("Now listening") || l.Contains("Application started") || l.Contains("Hosting environment"));
        }
        finally
        {
            try { Directory.Delete(carpeta, recursive: true); } catch (IOException) { }
        }
    }

    // A port another program holds: the node stops before anything starts, naming the option that moves it.
    [Theory]
    [InlineData("--urls")]
    [InlineData("--metricas")]
    [InlineData("--panel")]
    public async Task Un_puerto_ocupado_para_el_arranque_nombrando_su_opcion(string opcion)
    {
        var carpeta = Directory.CreateTempSubdirectory("cv-ocupado-").FullName;
        using var ocupado = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        ocupado.Start();
        var puerto = ((System.Net.IPEndPoint)ocupado.LocalEndpoint).Port;
        var libre = global::Servidor.Nodos.Puertos.Libre();
        try
        {
            string[] argumentos = opcion == "--urls"
                ? ["--urls", $"http://127.0.0.1:{puerto}"]
                : ["--urls", $"http://127.0.0.1:{libre}", opcion, puerto.ToString()];
            await using var servidor = Aparte.Iniciar([.. argumentos, "--datos", Path.Combine(carpeta, "s.db")]);
            Assert.True(await servidor.Esperar(TimeSpan.FromSeconds(60)), "it kept running:\n" + servidor.Salida);
            Assert.Equal(2, servidor.Codigo);
            Assert.Contains($"No se puede escuchar en http://127.0.0.1:{puerto}: el puerto ya está en uso", servidor.Salida);
            Assert.Contains($"elige otro con {opcion}", servidor.Salida);
            // Refused before the silo started: nothing of it ran.
            Assert.DoesNotContain("Silo", servidor.Salida);
        }
        finally
        {
            try { Directory.Delete(carpeta, recursive: true); } catch (IOException) { }
        }
    }
}
