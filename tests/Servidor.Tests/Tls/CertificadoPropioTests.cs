/*
 * Starts the real server on https and compares what it prints, what it serves and what it leaves
 * on disk. Arrancar does one full run: build, start, announce, fetch the certificate over a TLS
 * connection, stop. The options point into a temporary folder that lives as long as the test
 * object, so a second Arrancar in the same test is a restart over the same data. Diario collects
 * the log of all those runs, which lets a test search it for key material.
 */
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;
using Servidor.Tls;

namespace Servidor.Tests.Tls;

// A server on https without a certificate of its own choosing makes one, keeps it, and prints the
// addresses to share with the fingerprint of exactly the certificate it serves.
public class CertificadoPropioTests : IDisposable
{
    /// <summary>
    /// xUnit creates an object per test case, so each case has its own folder, removed in Dispose.
    /// </summary>
    readonly string carpeta = Directory.CreateTempSubdirectory("cv-propio-").FullName;

    /// <summary>
    /// The datos folder does not exist before the first start, and the certificate is expected next
    /// to the database.
    /// </summary>
    OpcionesServidor Opciones() => new() { Datos = Path.Combine(carpeta, "datos", "servidor.db") };

    // Everything the server logs, at every level.
    sealed class Diario : ILoggerProvider, ILogger
    {
        /// <summary>
        /// A server logs from several threads at once, hence the concurrent queue.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> Lineas = new();
        public ILogger CreateLogger(string categoria) => this;
        public IDisposable? BeginScope<T>(T estado) where T : notnull => null;
        public bool IsEnabled(LogLevel nivel) => true;
        public void Log<T>(LogLevel nivel, EventId id, T estado, Exception? ex, Func<T, Exception?, string> formato) =>
            Lineas.Enqueue(formato(estado, ex) + ex);
        public void Dispose() { }
    }

    readonly Diario diario = new();

    /// <summary>
    /// Returns the printed text and the raw bytes of the served certificate. The bytes stay empty
    /// when no address is printed, as happens with a certificate of the operator's own.
    /// </summary>
    async Task<(string impreso, byte[] servido)> Arrancar(Action<OpcionesServidor>? ajustar = null)
    {
        var op = Opciones();
        ajustar?.Invoke(op);
        await using var app = Servidor.Anfitrion.Construir(op, LogLevel.Trace, l => l.AddProvider(diario), urls: "https://127.0.0.1:0");
        await app.StartAsync();
        var salida = new StringWriter();
        // Port 0 lets the system pick a free port, so the address can be announced only after the
        // start.
        app.Anunciar(salida);
        var lineas = salida.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var direccion = lineas.LastOrDefault() ?? "";
        byte[] servido = [];
        // The address ends up on the last line; an empty string is no absolute address and skips
        // the connection.
        if (Uri.TryCreate(direccion, UriKind.Absolute, out var u))
            servido = await CertificadoServido(u.Port);
        await app.StopAsync();
        return (salida.ToString(), servido);
    }

    static async Task<byte[]> CertificadoServido(int puerto)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", puerto);
        byte[] der = [];
        // The server's certificate is self-signed and would fail normal validation. The callback
        // accepts it because the test wants just its bytes, which it copies out here.
        await using var ssl = new SslStream(tcp.GetStream(), false, (_, c, _, _) => { der = c!.GetRawCertData(); return true; });
        await ssl.AuthenticateAsClientAsync("127.0.0.1");
        return der;
    }

    [Fact]
    public async Task Prints_the_pinned_address_of_the_certificate_it_serves_and_keeps_it_across_restarts()
    {
        var (impreso, servido) = await Arrancar();
        // Single also fails when more than one https address is printed.
        var linea = impreso.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith("https://"));
        var m = System.Text.RegularExpressions.Regex.Match(linea, "^https://127\\.0\\.0\\.1:[0-9]+#sha256=([0-9a-f]{64})$");
        Assert.True(m.Success, linea);
        // The pin is the SHA-256 of the whole certificate in DER form, written as 64 lowercase
        // hexadecimal digits.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(servido)), m.Groups[1].Value);

        var ruta = Path.Combine(carpeta, "datos", CertificadoPropio.Archivo);
        // Only the owner may read or write the file that holds the private key. Windows has no
        // such mode bits to ask for.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(ruta));
        using (var c = X509CertificateLoader.LoadPkcs12FromFile(ruta, null))
        {
            using var clave = c.GetECDsaPublicKey();
            Assert.Equal(256, clave?.KeySize);
            var san = c.Extensions.OfType<X509SubjectAlternativeNameExtension>().SingleOrDefault();
            // The certificate has to name the machine and the loopback address, because clients
            // compare the host they dialled with these names.
            Assert.Contains(System.Net.Dns.GetHostName(), san!.EnumerateDnsNames());
            Assert.Contains(System.Net.IPAddress.Loopback, san.EnumerateIPAddresses());
        }

        var (otra, servidoOtraVez) = await Arrancar();
        // Equal bytes mean that the second start loaded the stored file; a new certificate would
        // break the pins already shared.
        Assert.Equal(servido, servidoOtraVez);
        Assert.Contains(m.Groups[1].Value, otra);

        // Nothing of the private key reaches the log or the terminal, in any usual encoding.
        using var guardado = X509CertificateLoader.LoadPkcs12FromFile(ruta, null);
        using var privada = guardado.GetECDsaPrivateKey()!;
        // D is the secret number of the elliptic-curve key, searched for below in hexadecimal and
        // base64. The first 40 base64 characters of the file, 30 bytes, would reveal the file
        // itself being printed.
        var d = privada.ExportParameters(true).D!;
        var todo = string.Join("\n", diario.Lineas) + impreso + otra;
        Assert.NotEmpty(diario.Lineas);
        foreach (var forma in new[] { Convert.ToHexString(d), Convert.ToHexStringLower(d), Convert.ToBase64String(d), "PRIVATE KEY",
                     Convert.ToBase64String(File.ReadAllBytes(ruta))[..40] })
            Assert.DoesNotContain(forma, todo);
    }

    [Fact]
    public async Task With_a_certificate_given_nothing_is_made_and_no_pin_is_printed()
    {
        var pfx = Path.Combine(carpeta, "dado.pfx");
        using (var ec = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            using var c = new CertificateRequest("CN=dado", ec, HashAlgorithmName.SHA256)
                .CreateSelfSigned(DateTimeOffset.Now.AddDays(-1), DateTimeOffset.Now.AddDays(1));
            File.WriteAllBytes(pfx, c.Export(X509ContentType.Pfx));
        }
        // The same path that would receive a generated certificate is checked afterwards and must
        // stay empty.
        var (impreso, _) = await Arrancar(op => op.Certificado = pfx);
        Assert.Equal("", impreso);
        Assert.False(File.Exists(Path.Combine(carpeta, "datos", CertificadoPropio.Archivo)));
    }

    /// <summary>
    /// For a wildcard the printed host has to be one that another machine can dial, while a literal
    /// address is kept as it is. The port and the pin stay the same in both cases. Plain http has
    /// no certificate to pin and gives no line at all.
    /// </summary>
    [Theory]
    [InlineData("https://0.0.0.0:8443", false)]
    [InlineData("https://[::]:8443", false)]
    [InlineData("https://127.0.0.1:9000", true)]
    [InlineData("http://0.0.0.0:8080", true)]
    public void A_wildcard_stands_for_the_machine_s_addresses(string escucha, bool literal)
    {
        var lineas = CertificadoPropio.Compartir([escucha], new string('a', 64));
        if (escucha.StartsWith("http://")) { Assert.Empty(lineas); return; }
        Assert.NotEmpty(lineas);
        foreach (var l in lineas)
        {
            Assert.EndsWith("#sha256=" + new string('a', 64), l);
            var u = new Uri(l);
            Assert.Equal(new Uri(escucha).Port, u.Port);
            Assert.DoesNotContain("0.0.0.0", l);
            Assert.DoesNotContain("[::]", l);
            if (literal) Assert.Equal(new Uri(escucha).Host, u.Host);
        }
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure.
        try { Directory.Delete(carpeta, recursive: true); } catch (IOException) { }
    }
}
