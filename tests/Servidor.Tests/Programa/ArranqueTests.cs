namespace Servidor.Tests.Programa;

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
}
