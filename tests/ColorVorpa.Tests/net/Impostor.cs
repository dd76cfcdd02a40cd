// A TLS server on loopback with a certificate of its own that no client should trust: it records
// every byte a client manages to send through the encrypted channel.
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace ColorVorpa.Tests;

sealed class Impostor : IDisposable
{
    readonly TcpListener escucha = new(IPAddress.Loopback, 0);
    readonly X509Certificate2 certificado;
    readonly CancellationTokenSource fin = new();
    readonly MemoryStream recibido = new();
    int conexiones;

    public Impostor()
    {
        using var clave = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pedido = new CertificateRequest("CN=127.0.0.1", clave, HashAlgorithmName.SHA256);
        var nombres = new SubjectAlternativeNameBuilder();
        nombres.AddIpAddress(IPAddress.Loopback);
        pedido.CertificateExtensions.Add(nombres.Build());
        using var hecho = pedido.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        certificado = X509CertificateLoader.LoadPkcs12(hecho.Export(X509ContentType.Pfx), null);
        escucha.Start();
        _ = Task.Run(Aceptar);
    }

    public string Base => "https://127.0.0.1:" + ((IPEndPoint)escucha.LocalEndpoint).Port;

    /// <summary>Connections that reached this server at all: a refused client still opens one.</summary>
    public int Conexiones => Volatile.Read(ref conexiones);

    /// <summary>Everything a client sent after the handshake.</summary>
    public byte[] Recibido
    {
        get { lock (recibido) return recibido.ToArray(); }
    }

    async Task Aceptar()
    {
        while (!fin.IsCancellationRequested)
        {
            TcpClient tcp;
            try { tcp = await escucha.AcceptTcpClientAsync(fin.Token); }
            catch (Exception) { return; }
            Interlocked.Increment(ref conexiones);
            _ = Task.Run(async () =>
            {
                using var _ = tcp;
                try
                {
                    await using var ssl = new SslStream(tcp.GetStream());
                    await ssl.AuthenticateAsServerAsync(certificado);
                    var buf = new byte[4096];
                    int n;
                    while ((n = await ssl.ReadAsync(buf, fin.Token)) > 0)
                        lock (recibido) recibido.Write(buf, 0, n);
                }
                catch (Exception)
                {
                    // The client refused the certificate: the handshake fails, nothing was sent.
                }
            });
        }
    }

    public void Dispose()
    {
        fin.Cancel();
        escucha.Stop();
        certificado.Dispose();
    }
}
