// The release key: an ECDSA P-256 private key, kept as a PKCS#8 PEM file that only its owner may
// read. Its public half (the SubjectPublicKeyInfo in base64, one line) is what builds carry.
using System.Security.Cryptography;

namespace Servidor.Publicados;

public sealed class ClavePublicacion : IDisposable
{
    const string Curva = "1.2.840.10045.3.1.7";
    const UnixFileMode SoloDueno = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode DeOtros = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    readonly ECDsa clave;

    ClavePublicacion(ECDsa clave)
    {
        this.clave = clave;
        Publica = Convert.ToBase64String(clave.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The public half as builds carry it and signature files name it.</summary>
    public string Publica { get; }

    /// <summary>A short name for the public half, safe to print.</summary>
    public string Huella => Firma.Huella(Publica);

    /// <summary>A key that lives only in memory (tests, one-off signatures).</summary>
    public static ClavePublicacion Nueva() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    /// <summary>Makes a new key in <paramref name="archivo"/>, readable by its owner only from the
    /// moment it exists; an existing file is never replaced.</summary>
    public static ClavePublicacion Crear(string archivo)
    {
        var carpeta = Path.GetDirectoryName(Path.GetFullPath(archivo))!;
        if (!Directory.Exists(carpeta))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(carpeta);
            else Directory.CreateDirectory(carpeta, SoloDueno | UnixFileMode.UserExecute);
        }
        var k = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var der = k.ExportPkcs8PrivateKey();
        var pem = PemEncoding.Write("PRIVATE KEY", der);
        try
        {
            var opciones = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) opciones.UnixCreateMode = SoloDueno;
            using (var f = new StreamWriter(archivo, System.Text.Encoding.ASCII, opciones))
            {
                f.Write(pem);
                f.Write('\n');
            }
            return new ClavePublicacion(k);
        }
        catch
        {
            k.Dispose();
            throw;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(der);
            Array.Clear(pem);
        }
    }

    /// <summary>Reads a key made by <see cref="Crear"/>; refuses one that others may read or that is
    /// not an unencrypted P-256 key, with the reason.</summary>
    public static ClavePublicacion Cargar(string archivo)
    {
        if (!File.Exists(archivo)) throw new FileNotFoundException("no existe la clave " + archivo, archivo);
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(archivo) & DeOtros) != 0)
            throw new UnauthorizedAccessException("otros usuarios pueden leer o cambiar la clave " + archivo + ": chmod 600 " + archivo);
        // Bytes and characters, not a string, so that both can be wiped once read.
        var bytes = File.ReadAllBytes(archivo);
        var texto = System.Text.Encoding.ASCII.GetChars(bytes);
        CryptographicOperations.ZeroMemory(bytes);
        var k = ECDsa.Create();
        try
        {
            k.ImportFromPem(texto);
            if (k.ExportParameters(false).Curve.Oid?.Value != Curva) throw new CryptographicException("no es una clave P-256");
            // A public key alone imports too, and could sign nothing.
            k.SignData([0], HashAlgorithmName.SHA256);
            return new ClavePublicacion(k);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            k.Dispose();
            // The key's own text never goes into the message.
            throw new InvalidDataException("la clave " + archivo + " no es una clave ECDSA P-256 sin cifrar en PEM (scripts/publicar --crear-clave la crea)");
        }
        finally
        {
            Array.Clear(texto);
        }
    }

    /// <summary>The signature of <paramref name="datos"/> under this key, fixed-size (r‖s).</summary>
    internal byte[] Firmar(ReadOnlySpan<byte> datos) =>
        clave.SignData(datos, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    public void Dispose() => clave.Dispose();
}
