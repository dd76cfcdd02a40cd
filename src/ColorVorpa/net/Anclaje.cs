// Which certificate the game server must show. With a pinned address (a self-made certificate on a
// friend's machine) exactly the certificate with that fingerprint is accepted, whoever signed it;
// every other address, and every address without a pin, keeps the system's authorities.
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace ColorVorpa;

public static class Anclaje
{
    public const string Rechazo = "El servidor no es el que esperabas: su certificado no coincide";

    static readonly HttpRequestOptionsKey<bool> OtroCertificado = new("colorvorpa.otro-certificado");

    /// <summary>Whether a connection to <paramref name="destino"/> may go on with this certificate, for the
    /// configured server (<see cref="Red.Servidor"/>, <see cref="Red.Huella"/>).</summary>
    public static bool Acepta(Uri destino, X509Certificate? certificado, SslPolicyErrors errores) =>
        Acepta(destino, certificado, errores, Red.Servidor, Red.Huella);

    public static bool Acepta(Uri destino, X509Certificate? certificado, SslPolicyErrors errores, string servidor, string? huella)
    {
        if (huella != null && MismoServidor(destino, servidor))
            return certificado != null
                && CryptographicOperations.FixedTimeEquals(Convert.FromHexString(huella), SHA256.HashData(certificado.GetRawCertData()));
        return errores == SslPolicyErrors.None;
    }

    /// <summary>Whether <paramref name="destino"/> is the configured server and that server is pinned.</summary>
    public static bool Anclado(Uri destino) => Red.Huella != null && MismoServidor(destino, Red.Servidor);

    // Same host and port: https:// and wss:// of one server are the same listener.
    static bool MismoServidor(Uri destino, string servidor) =>
        Uri.TryCreate(servidor, UriKind.Absolute, out var s)
        && string.Equals(s.IdnHost, destino.IdnHost, StringComparison.OrdinalIgnoreCase)
        && s.Port == destino.Port;

    // Connections are pooled: one judged under a setting must not serve after the setting changed.
    static readonly Dictionary<(string, string?, bool), HttpClient> clientes = new();

    /// <summary>The shared HTTP client for the current server setting.</summary>
    public static HttpClient Compartido(bool redirecciones)
    {
        var clave = (Red.Servidor, Red.Huella, redirecciones);
        lock (clientes)
        {
            if (clientes.TryGetValue(clave, out var c)) return c;
            // Dropped, not disposed: a request of the old setting may still be running on it.
            foreach (var viejo in clientes.Keys.Where(k => (k.Item1, k.Item2) != (clave.Item1, clave.Item2)).ToList())
                clientes.Remove(viejo);
            return clientes[clave] = Cliente(redirecciones);
        }
    }

    /// <summary>An HTTP client that checks certificates as above. Requests that carry the token follow
    /// no redirect: a 3xx answer is a refusal, never a second request elsewhere.</summary>
    public static HttpClient Cliente(bool redirecciones) => new(new HttpClientHandler
    {
        AllowAutoRedirect = redirecciones,
        ServerCertificateCustomValidationCallback = (pedido, c, _, e) =>
        {
            bool ok = Acepta(pedido.RequestUri!, c, e);
            if (!ok && Anclado(pedido.RequestUri!)) pedido.Options.Set(OtroCertificado, true);
            return ok;
        },
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Whether a failed request met a pinned server showing another certificate.</summary>
    public static bool Rechazado(HttpRequestMessage pedido) => pedido.Options.TryGetValue(OtroCertificado, out var r) && r;
}
