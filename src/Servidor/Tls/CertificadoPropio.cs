// The server's self-made certificate for friends on a local network: no authority signs it, so the
// clients pin its SHA-256 fingerprint, which travels with the address they are given.
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Servidor.Tls;

public static class CertificadoPropio
{
    public const string Archivo = "certificado.pfx";

    /// <summary>The certificate kept in <paramref name="carpeta"/>, made on the first call and reused afterwards.</summary>
    public static X509Certificate2 Cargar(string carpeta)
    {
        var ruta = Path.Combine(carpeta, Archivo);
        if (!File.Exists(ruta))
        {
            Directory.CreateDirectory(carpeta);
            Escribir(ruta, Crear());
        }
        // Made readable by all by an earlier version: it holds the private key.
        else if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(ruta) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
            File.SetUnixFileMode(ruta, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        try
        {
            return X509CertificateLoader.LoadPkcs12FromFile(ruta, null);
        }
        catch (CryptographicException ex)
        {
            // Replacing it silently would change the fingerprint every friend was given.
            throw new InvalidOperationException(
                $"El certificado propio {ruta} no se puede leer ({ex.GetType().Name}); bórralo para crear otro (cambiará la huella).", ex);
        }
    }

    /// <summary>The fingerprint clients pin: the lower-case hex SHA-256 of the certificate's DER.</summary>
    public static string Huella(X509Certificate2 certificado) => Convert.ToHexStringLower(SHA256.HashData(certificado.RawData));

    static byte[] Crear()
    {
        using var clave = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var host = Dns.GetHostName();
        var pedido = new CertificateRequest("CN=" + host, clave, HashAlgorithmName.SHA256);
        var nombres = new SubjectAlternativeNameBuilder();
        nombres.AddDnsName(host);
        nombres.AddDnsName("localhost");
        foreach (var ip in DireccionesDelEquipo(conBucle: true)) nombres.AddIpAddress(ip);
        pedido.CertificateExtensions.Add(nombres.Build());
        pedido.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        pedido.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        pedido.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var hecho = pedido.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(20));
        return hecho.Export(X509ContentType.Pfx);
    }

    // Written whole under another name, then moved: a crash never leaves half a key behind.
    static void Escribir(string ruta, byte[] pfx)
    {
        var tmp = ruta + ".tmp";
        var opciones = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) opciones.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(tmp, opciones)) f.Write(pfx);
        // A leftover temporary file of another mode keeps its mode on FileMode.Create.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, ruta, overwrite: false);
    }

    /// <summary>The machine's unicast addresses of interfaces that are up; loopback only when asked.</summary>
    public static IEnumerable<IPAddress> DireccionesDelEquipo(bool conBucle)
    {
        IEnumerable<IPAddress> todas;
        try
        {
            todas = NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses.Select(u => u.Address))
                .ToList();
        }
        catch (NetworkInformationException)
        {
            todas = [];
        }
        return todas
            .Where(ip => ip.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6)
            .Where(ip => !ip.IsIPv6LinkLocal && (conBucle || !IPAddress.IsLoopback(ip)))
            .Distinct();
    }

    /// <summary>One address to share per address the server listens on (a wildcard stands for every
    /// address of the machine), each ending in the certificate's pin.</summary>
    public static IReadOnlyList<string> Compartir(IEnumerable<string> escuchas, string huella)
    {
        var lista = new List<string>();
        foreach (var e in escuchas)
        {
            if (!Uri.TryCreate(e.Replace("://+:", "://0.0.0.0:").Replace("://*:", "://0.0.0.0:"), UriKind.Absolute, out var u)
                || u.Scheme != Uri.UriSchemeHttps)
                continue;
            bool comodin = IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any));
            var hosts = comodin
                ? Comodin(ip!).Select(x => x.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + x + "]" : x.ToString())
                : [u.Host];
            foreach (var h in hosts) lista.Add($"https://{h}:{u.Port}#sha256={huella}");
        }
        return lista.Distinct().ToList();
    }

    // Addresses behind a wildcard: the network ones first; loopback only when there is nothing else.
    static IEnumerable<IPAddress> Comodin(IPAddress comodin)
    {
        bool seis = comodin.Equals(IPAddress.IPv6Any);
        var red = DireccionesDelEquipo(conBucle: false)
            .Where(x => seis || x.AddressFamily == AddressFamily.InterNetwork)
            .OrderBy(x => x.AddressFamily == AddressFamily.InterNetworkV6)
            .ToList();
        return red.Count > 0 ? red : [IPAddress.Loopback];
    }
}
