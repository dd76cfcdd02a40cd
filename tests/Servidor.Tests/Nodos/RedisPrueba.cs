using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Servidor.Tests.Nodos;

// A throwaway redis-server on a free loopback port, in a folder of its own, gone with the fixture.
internal sealed class RedisPrueba : IAsyncDisposable
{
    readonly string carpeta;
    readonly string[] ajustes;
    readonly bool tls;
    Process proceso = null!;

    RedisPrueba(string carpeta, int puerto, string[] ajustes, bool tls = false)
    {
        this.carpeta = carpeta;
        this.ajustes = ajustes;
        this.tls = tls;
        Puerto = puerto;
    }

    public int Puerto { get; }
    public string Url => $"redis://127.0.0.1:{Puerto}";

    // With TLS: the CA that issued the server's certificate (a PEM file), and that certificate's SHA-256.
    public string Ca => Path.Combine(carpeta, "ca.pem");
    public string Huella { get; private set; } = "";

    /// <summary>A fresh server; <paramref name="ajustes"/> go after the test's own on its command line.</summary>
    public static async Task<RedisPrueba> Iniciar(params string[] ajustes)
    {
        var carpeta = Path.Combine(Path.GetTempPath(), "cv-redis-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(carpeta);
        var redis = new RedisPrueba(carpeta, global::Servidor.Nodos.Puertos.Libre(), ajustes);
        await redis.Arrancar();
        return redis;
    }

    /// <summary>A server that speaks only TLS, with a certificate for 127.0.0.1 issued by a CA of its own, and
    /// asks for <paramref name="clave"/>.</summary>
    public static async Task<RedisPrueba> IniciarTls(string clave)
    {
        var carpeta = Path.Combine(Path.GetTempPath(), "cv-redis-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(carpeta);
        var puerto = global::Servidor.Nodos.Puertos.Libre();
        var redis = new RedisPrueba(carpeta, puerto, ["--port", "0", "--tls-port", puerto.ToString(), "--tls-auth-clients", "no",
            "--tls-cert-file", Path.Combine(carpeta, "redis.pem"), "--tls-key-file", Path.Combine(carpeta, "redis.key"),
            "--tls-ca-cert-file", Path.Combine(carpeta, "ca.pem"), "--requirepass", clave], tls: true);
        redis.Certificados();
        await redis.Arrancar();
        return redis;
    }

    void Certificados()
    {
        using var claveCa = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pedidoCa = new CertificateRequest("CN=cv-prueba-ca", claveCa, HashAlgorithmName.SHA256);
        pedidoCa.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        pedidoCa.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign, true));
        using var ca = pedidoCa.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(2));
        using var clave = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pedido = new CertificateRequest("CN=cv-prueba-redis", clave, HashAlgorithmName.SHA256);
        var nombres = new SubjectAlternativeNameBuilder();
        nombres.AddIpAddress(IPAddress.Loopback);
        pedido.CertificateExtensions.Add(nombres.Build());
        pedido.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var hoja = pedido.Create(ca, DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1), RandomNumberGenerator.GetBytes(8));
        File.WriteAllText(Ca, ca.ExportCertificatePem());
        File.WriteAllText(Path.Combine(carpeta, "redis.pem"), hoja.ExportCertificatePem());
        File.WriteAllText(Path.Combine(carpeta, "redis.key"), clave.ExportPkcs8PrivateKeyPem());
        Huella = Convert.ToHexStringLower(SHA256.HashData(hoja.RawData));
    }

    /// <summary>Killed and started again on the same port with nothing in it, as a server without persistence
    /// comes back from a crash.</summary>
    public async Task Reiniciar()
    {
        Matar();
        await Arrancar();
    }

    async Task Arrancar()
    {
        var inicio = new ProcessStartInfo("redis-server")
        {
            ArgumentList = { "--port", Puerto.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", carpeta },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in ajustes) inicio.ArgumentList.Add(a);
        try
        {
            proceso = Process.Start(inicio)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new Xunit.Sdk.XunitException("redis-server no está instalado: instala el paquete redis-server (bash .ci/run lo hace)");
        }
        proceso.OutputDataReceived += (_, _) => { };
        proceso.BeginOutputReadLine();
        for (var intento = 0; intento < 100; intento++)
        {
            if (await Responde(Puerto, tls)) return;
            await Task.Delay(50);
        }
        await DisposeAsync();
        throw new Xunit.Sdk.XunitException("redis-server no arrancó");
    }

    // Any answer to a ping: a pong, or the request for the password.
    static async Task<bool> Responde(int puerto, bool tls)
    {
        try
        {
            using var c = new TcpClient();
            await c.ConnectAsync("127.0.0.1", puerto);
            Stream s = c.GetStream();
            if (tls)
            {
                var seguro = new SslStream(s, false, (_, _, _, _) => true);
                await seguro.AuthenticateAsClientAsync("127.0.0.1");
                s = seguro;
            }
            await s.WriteAsync("PING\r\n"u8.ToArray());
            var buffer = new byte[16];
            var n = await s.ReadAsync(buffer);
            return Encoding.ASCII.GetString(buffer, 0, n) is var r && (r.StartsWith("+PONG") || r.StartsWith("-NOAUTH"));
        }
        catch (Exception e) when (e is SocketException or IOException or System.Security.Authentication.AuthenticationException)
        {
            return false;
        }
    }

    /// <summary>Freezes the server (SIGSTOP): its port still accepts, nothing answers. `Seguir` thaws it, its data intact.</summary>
    public void Congelar() => Senal("STOP");

    public void Seguir() => Senal("CONT");

    /// <summary>Killed; `Volver` starts it again on the same port, empty.</summary>
    public void Parar() => Matar();

    public Task Volver() => Arrancar();

    void Senal(string nombre) => Process.Start("kill", ["-" + nombre, proceso.Id.ToString()])!.WaitForExit();

    void Matar()
    {
        try
        {
            proceso.Kill();
            proceso.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
        proceso.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Matar();
        try
        {
            Directory.Delete(carpeta, recursive: true);
        }
        catch (IOException)
        {
        }
        return ValueTask.CompletedTask;
    }
}
