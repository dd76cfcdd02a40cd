using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using StackExchange.Redis;

namespace Servidor.Cluster;

// The cluster's Redis address: `redis://[:PASSWORD@]HOST:PORT[/DB]`, or `rediss://` for TLS, whose certificate is
// checked against the system's authorities, a CA of the operator's own (`?ca=FILE`), or a pinned fingerprint
// (`#sha256=HEX`, the SHA-256 of the certificate, as the game's addresses pin a server).
internal static class DireccionRedis
{
    const string Uso = "redis://[:CLAVE@]HOST:PUERTO[/BD] o rediss://…[?ca=ARCHIVO][#sha256=HUELLA]";
    const string Pin = "#sha256=";

    public static ConfigurationOptions Leer(string url)
    {
        // The address may hold a password: no message repeats it.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme is not ("redis" or "rediss") || u.Host.Length == 0)
            throw new InvalidOperationException($"--cluster espera {Uso}");
        var tls = u.Scheme == "rediss";
        var c = new ConfigurationOptions { AbortOnConnectFail = false, Ssl = tls };
        c.EndPoints.Add(u.Host, u.Port > 0 ? u.Port : 6379);
        var clave = Uri.UnescapeDataString(u.UserInfo.Split(':', 2) is [_, var p] ? p : "");
        if (clave.Length > 0) c.Password = clave;
        var bd = u.AbsolutePath.Trim('/');
        if (bd.Length > 0)
        {
            if (!int.TryParse(bd, out var n) || n < 0) throw new InvalidOperationException($"--cluster: la base de Redis es un número, no «{bd}»");
            c.DefaultDatabase = n;
        }

        string? ca = null;
        foreach (var par in u.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var (nombre, valor) = par.Split('=', 2) is [var a, var b] ? (a, Uri.UnescapeDataString(b)) : (par, "");
            if (nombre != "ca" || valor.Length == 0) throw new InvalidOperationException($"--cluster solo admite ?ca=ARCHIVO: {Uso}");
            ca = valor;
        }
        byte[]? huella = null;
        if (u.Fragment.Length > 0)
        {
            var h = u.Fragment.StartsWith(Pin, StringComparison.OrdinalIgnoreCase) ? u.Fragment[Pin.Length..] : "";
            if (h.Length != 64 || !h.All(Uri.IsHexDigit))
                throw new InvalidOperationException($"--cluster: tras {Pin} van las 64 cifras hexadecimales del SHA-256 del certificado de Redis");
            huella = Convert.FromHexString(h);
        }
        if (!tls && (ca != null || huella != null))
            throw new InvalidOperationException("--cluster: ?ca= y #sha256= son para rediss:// (Redis con TLS)");
        if (ca != null && huella != null)
            throw new InvalidOperationException("--cluster: ?ca= o #sha256=, no los dos");
        if (huella != null) c.CertificateValidation += (_, cert, _, _) => Anclado(cert, huella);
        if (ca != null)
        {
            var raiz = Autoridad(ca);
            c.CertificateValidation += (_, cert, enviada, errores) => Firmado(cert, enviada, errores, raiz);
        }
        return c;
    }

    static X509Certificate2 Autoridad(string ruta)
    {
        try
        {
            return X509CertificateLoader.LoadCertificateFromFile(ruta);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            throw new InvalidOperationException($"--cluster: no se pudo leer la CA de Redis {ruta} ({e.Message})", e);
        }
    }

    // Exactly the pinned certificate; name and chain do not matter, as with a self-made one.
    static bool Anclado(X509Certificate? cert, byte[] huella) =>
        cert is not null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(cert.GetRawCertData()), huella);

    // Issued for this host by the operator's CA (through the intermediates Redis sends), and only by it.
    static bool Firmado(X509Certificate? cert, X509Chain? enviada, SslPolicyErrors errores, X509Certificate2 raiz)
    {
        if (cert is null || errores.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch) || errores.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable))
            return false;
        using var cadena = new X509Chain();
        cadena.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        cadena.ChainPolicy.CustomTrustStore.Add(raiz);
        cadena.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (enviada is not null)
            foreach (var e in enviada.ChainElements) cadena.ChainPolicy.ExtraStore.Add(e.Certificate);
        using var hoja = new X509Certificate2(cert);
        return cadena.Build(hoja);
    }
}
