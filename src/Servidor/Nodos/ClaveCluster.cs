using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Servidor.Nodos;

// The cluster's secret: one self-made certificate and its private key, the same file on every node. Nodes speak
// to each other only over TLS where both ends show exactly this certificate, so a process without the file can
// neither join the cluster nor call its grains; and the tables' state it stores is sealed with a key drawn
// from the same secret, so whoever reads the shared Redis sees no hand.
internal sealed class ClaveCluster
{
    const string Nombre = "CN=colorvorpa-cluster";
    const UnixFileMode SoloDueno = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    ClaveCluster(X509Certificate2 certificado, byte[] sello)
    {
        Certificado = certificado;
        Sello = sello;
    }

    public X509Certificate2 Certificado { get; }

    // 32 bytes for sealing stored state; never leaves the process.
    public byte[] Sello { get; }

    // Whether the other end of a connection showed this cluster's own certificate.
    public bool EsDelCluster(X509Certificate? otro) => otro is not null && otro.GetRawCertData().AsSpan().SequenceEqual(Certificado.RawData);

    /// <summary>Writes a new secret to <paramref name="ruta"/>, readable by its owner only; an existing file is
    /// left alone (replacing it would cut this node off from the others).</summary>
    public static void Crear(string ruta)
    {
        if (File.Exists(ruta)) throw new InvalidOperationException($"{ruta} ya existe: no se sobrescribe una clave del clúster");
        using var clave = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pedido = new CertificateRequest(Nombre, clave, HashAlgorithmName.SHA256);
        pedido.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        pedido.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        // Each node is server and client of the others.
        pedido.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1"), new Oid("1.3.6.1.5.5.7.3.2")], false));
        using var hecho = pedido.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(50));
        var pem = new StringBuilder()
            .AppendLine("# Clave del clúster de Color Vorpa: cópiala a cada nodo (modo 0600); quien la tenga entra en el clúster.")
            .AppendLine(hecho.ExportCertificatePem())
            .AppendLine(clave.ExportPkcs8PrivateKeyPem())
            .ToString();
        var carpeta = Path.GetDirectoryName(Path.GetFullPath(ruta))!;
        Directory.CreateDirectory(carpeta);
        var opciones = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) opciones.UnixCreateMode = SoloDueno;
        using var f = new FileStream(ruta, opciones);
        f.Write(Encoding.ASCII.GetBytes(pem));
    }

    /// <summary>The secret in <paramref name="ruta"/>; a missing, unreadable or shared file is refused with the reason.</summary>
    public static ClaveCluster Cargar(string ruta)
    {
        if (!File.Exists(ruta))
            throw new InvalidOperationException($"No existe la clave del clúster {ruta}: créala con «Servidor --crear-clave-cluster {ruta}» y cópiala a cada nodo");
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(ruta) & ~(SoloDueno | UnixFileMode.UserExecute)) != 0)
            throw new InvalidOperationException($"La clave del clúster {ruta} la pueden leer otros usuarios: «chmod 600 {ruta}»");
        try
        {
            using var leido = X509Certificate2.CreateFromPemFile(ruta);
            using var clave = leido.GetECDsaPrivateKey() ?? throw new CryptographicException("sin clave privada");
            // Through PKCS#12 the key is one TLS can use on every system.
            var certificado = X509CertificateLoader.LoadPkcs12(leido.Export(X509ContentType.Pkcs12), null);
            var sello = HKDF.DeriveKey(HashAlgorithmName.SHA256, clave.ExportParameters(true).D!, 32, info: "colorvorpa estado de las mesas"u8.ToArray());
            return new ClaveCluster(certificado, sello);
        }
        catch (CryptographicException e)
        {
            throw new InvalidOperationException($"La clave del clúster {ruta} no es válida ({e.Message}): vuelve a copiarla de otro nodo", e);
        }
    }
}
