/*
 * Runs a cluster node with real secrets under three console formats and searches everything it
 * printed. The test prepares Redis, a database, a certificate and a cluster key, then starts the
 * node; Listo waits for its health address, an account is created, and Jugar joins a table and
 * provokes a refusal. Only after the node has stopped are its lines checked, first for their
 * format and then for each secret.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Pruebas.Compartidas;
using Servidor.Tests.Nodos;

namespace Servidor.Tests;

// The program's console in the formats a log collector or journald reads, from a cluster node with every kind of
// secret it handles: an account's token (in the game socket's query), the database password, the certificate's
// password and the cluster's key. Not one of them may reach a line.
public class RegistroTests
{
    [Theory]
    [InlineData("json")]
    [InlineData("systemd")]
    [InlineData("simple")]
    public async Task Cada_formato_se_respeta_lleva_mesa_y_conexion_y_no_deja_ver_ningun_secreto(string formato)
    {
        await using var redis = await RedisPrueba.Iniciar();
        using var clave = new ClavePrueba();
        var carpeta = Directory.CreateTempSubdirectory("cv-registro-").FullName;
        try
        {
            var pg = PostgresPrueba.Compartida;
            // The test database trusts local logins: the password is carried, not checked.
            var clavePg = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
            // Relies on the address containing `postgres@`, which is where the password goes in.
            // Its 24 random hex digits need no escaping in a URL and won't turn up in the output
            // by chance.
            var datos = pg.Direccion(pg.NuevaBase()).Replace("postgres@", $"postgres:{clavePg}@");
            var claveCertificado = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
            var certificado = Path.Combine(carpeta, "servidor.pfx");
            File.WriteAllBytes(certificado, Certificado(claveCertificado));
            // Chosen before the start because both the node's arguments and the client's address
            // need it.
            var puerto = global::Servidor.Nodos.Puertos.Libre();

            // Debug level makes the node print more, which widens the search for secrets. The
            // database address and the certificate's password go in as settings, the cluster key
            // as a file path.
            await using var nodo = Aparte.Iniciar(
                ["--urls", $"https://127.0.0.1:{puerto}", "--certificado", certificado, "--cluster", redis.Url, "--clave-cluster", clave.Ruta,
                 "--puerto-silo", global::Servidor.Nodos.Puertos.Libre().ToString(), "--espera-seg", "0", "--bot-min", "0", "--bot-max", "0"],
                new Dictionary<string, string>
                {
                    ["Logging__Console__FormatterName"] = formato,
                    ["Logging__LogLevel__Default"] = "Debug",
                    ["COLORVORPA_Servidor__Datos"] = datos,
                    ["COLORVORPA_Servidor__ClaveCertificado"] = claveCertificado,
                });
            // The certificate is self-signed, so normal validation would refuse it.
            using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, _, _, _) => true })
            {
                BaseAddress = new Uri($"https://127.0.0.1:{puerto}/"),
                Timeout = TimeSpan.FromSeconds(10),
            };
            await Listo(http, nodo);

            using var creada = await http.PostAsync("ludomira/api/quorel/cartas/cuenta", new StringContent("""{"apodo":"Registro"}""", Encoding.UTF8, "application/json"));
            var token = JsonDocument.Parse(await creada.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
            var mesa = await Jugar(puerto, token);
            // Stopping comes before reading, so that lines written during shutdown are checked
            // too.
            await nodo.Parar();

            var lineas = nodo.Lineas.Where(l => l.Length > 0).ToList();
            Assert.NotEmpty(lineas);
            // "simple" has no branch here: for it only the search for secrets applies.
            if (formato == "json")
            {
                // Parse throws on a line that isn't JSON, so a single stray line fails the case.
                var objetos = lineas.Select(l => JsonDocument.Parse(l).RootElement).ToList();
                Assert.All(objetos, o => Assert.True(o.TryGetProperty("LogLevel", out _) && o.TryGetProperty("Category", out _)));
                // The refused frame's line names its table and its connection.
                var rechazo = objetos.First(o => o.GetProperty("Message").GetString()!.Contains("rechazado"));
                // The table and the connection may sit in different scopes, so each is looked for
                // across all of them.
                var alcances = rechazo.GetProperty("Scopes").EnumerateArray().ToList();
                Assert.Contains(alcances, a => a.TryGetProperty("Mesa", out var m) && m.GetString() == mesa);
                Assert.Contains(alcances, a => a.TryGetProperty("ConnectionId", out _));
            }
            else if (formato == "systemd")
            {
                // Each line needs its own priority prefix from <0> to <7>, so a message spilling
                // onto a second line would fail.
                Assert.All(lineas, l => Assert.Matches("^<[0-7]>", l));
                var rechazo = lineas.First(l => l.Contains("rechazado"));
                Assert.Contains($"mesa {mesa}", rechazo);
                Assert.Contains("ConnectionId:", rechazo);
            }

            var todo = nodo.Salida;
            // Looks for the key's base64 lines one by one, so a partial leak is found. Markers and
            // lines under 16 characters are left out, and the next check makes sure something
            // remains to search for.
            var pem = File.ReadAllLines(clave.Ruta).Where(l => l.Length >= 16 && !l.StartsWith("-----")).ToList();
            Assert.NotEmpty(pem);
            // "PRIVATE KEY" also catches a printed PEM marker, whichever key it belongs to.
            foreach (var secreto in new[] { token, clavePg, claveCertificado, "PRIVATE KEY" }.Concat(pem))
                Assert.DoesNotContain(secreto, todo);
        }
        finally
        {
            Directory.Delete(carpeta, recursive: true);
        }
    }

    /// <summary>
    /// Asks every 200 ms for up to 60 seconds and gives up early if the node has ended. Refused
    /// connections and the client's own timeouts count as not ready yet; the failure carries the
    /// node's output, which should show why.
    /// </summary>
    static async Task Listo(HttpClient http, Aparte nodo)
    {
        var hasta = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < hasta && !nodo.Terminado)
        {
            try
            {
                using var r = await http.GetAsync("salud");
                if (r.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            await Task.Delay(200);
        }
        throw new Xunit.Sdk.XunitException("the node never got ready:\n" + nodo.Salida);
    }

    // A quick match with the token in the query, one frame the table refuses; returns the table's code.
    static async Task<string> Jugar(int puerto, string token)
    {
        await using var c = await ClienteCrudo.Conectar(ClienteCrudo.Direccion($"https://127.0.0.1:{puerto}", token),
            o => o.RemoteCertificateValidationCallback = (_, _, _, _) => true, plazo: TimeSpan.FromSeconds(30));
        // The first message must already carry the table's code, which the caller then looks for
        // in the log.
        var mesa = (await c.Recibir(TimeSpan.FromSeconds(30)))!.Value.S("mesa");
        // Not valid JSON, so the table refuses it. Waiting for the "error" reply makes sure the
        // refusal happened before the caller stops the node.
        await c.Enviar("{{{{");
        while ((await c.Recibir(TimeSpan.FromSeconds(30)))!.Value.S("t") != "error") { }
        return mesa;
    }

    /// <summary>
    /// Valid from a day ago until tomorrow, so small clock differences don't matter. The PKCS#12
    /// export includes the private key, protected by `clave`.
    /// </summary>
    static byte[] Certificado(string clave)
    {
        using var ec = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pedido = new CertificateRequest("CN=127.0.0.1", ec, HashAlgorithmName.SHA256);
        using var c = pedido.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return c.Export(X509ContentType.Pkcs12, clave);
    }
}
