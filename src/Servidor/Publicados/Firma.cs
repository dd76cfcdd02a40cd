// The signature file published beside the manifest ("colorvorpa.json.firma"): one or more ECDSA
// P-256 signatures over the manifest's exact bytes. The manifest carries the SHA-256 of every
// package (and of every file it lists), so a manifest signed by a trusted key vouches for all of
// it. Clients that know nothing of signatures never ask for the file and read the manifest as before.
//
//   {"firmas":[{"algoritmo":"ecdsa-p256-sha256","clave":"<public key, base64 SPKI>","firma":"<base64 r‖s>"}]}
//
// Several signatures let a release be signed with the old and the new key while keys change.
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Servidor.Publicados;

public static class Firma
{
    /// <summary>The manifest's file name in a publish folder.</summary>
    public const string Manifiesto = "colorvorpa.json";
    /// <summary>Added to the manifest's file name (and address) to get its signature's.</summary>
    public const string Extension = ".firma";
    public const string Algoritmo = "ecdsa-p256-sha256";

    // What is signed starts with this, so a signature made here means nothing anywhere else.
    static readonly byte[] Contexto = "Color Vorpa: manifiesto de versión\n"u8.ToArray();

    public enum Resultado
    {
        /// <summary>Signed by one of the trusted keys, and the manifest is the one signed.</summary>
        Valida,
        /// <summary>No signature file, or one without signatures.</summary>
        SinFirma,
        /// <summary>Signed, but by no key that is trusted.</summary>
        ClaveAjena,
        /// <summary>A trusted key's signature that does not match the manifest, or an unreadable file.</summary>
        Alterada,
    }

    /// <summary>The signature file for <paramref name="manifiesto"/>, one signature per key.</summary>
    public static byte[] Firmar(ReadOnlySpan<byte> manifiesto, IEnumerable<ClavePublicacion> claves)
    {
        var datos = Datos(manifiesto);
        var firmas = claves.Select(c => new Entrada(Algoritmo, c.Publica, Convert.ToBase64String(c.Firmar(datos)))).ToList();
        if (firmas.Count == 0) throw new ArgumentException("hace falta al menos una clave para firmar", nameof(claves));
        return JsonSerializer.SerializeToUtf8Bytes(new Archivo(firmas), new JsonSerializerOptions
        {
            WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
    }

    /// <summary>Whether <paramref name="firma"/> (null: none was found) shows that one of
    /// <paramref name="confiables"/> signed exactly <paramref name="manifiesto"/>.</summary>
    public static Resultado Verificar(ReadOnlySpan<byte> manifiesto, byte[]? firma, IEnumerable<string> confiables)
    {
        if (firma == null || firma.Length == 0) return Resultado.SinFirma;
        if (Leer(firma) is not { } firmas) return Resultado.Alterada;
        if (firmas.Count == 0) return Resultado.SinFirma;
        var conocidas = confiables.ToHashSet(StringComparer.Ordinal);
        var nuestras = firmas.Where(f => f.algoritmo == Algoritmo && f.clave != null && conocidas.Contains(f.clave)).ToList();
        if (nuestras.Count == 0) return Resultado.ClaveAjena;
        var datos = Datos(manifiesto);
        return nuestras.Any(f => Comprobar(datos, f)) ? Resultado.Valida : Resultado.Alterada;
    }

    /// <summary>Checks each signature with the key it names, trusting none in particular: whether the
    /// manifest is signed at all and unchanged since (what a server can tell its operator).</summary>
    public static Resultado Coherente(ReadOnlySpan<byte> manifiesto, byte[]? firma) =>
        Verificar(manifiesto, firma, (firma is { Length: > 0 } ? Leer(firma) : null)?.Select(f => f.clave).OfType<string>() ?? []);

    /// <summary>A short, printable name of a public key: the first 16 hex digits of its SHA-256.</summary>
    public static string Huella(string publica) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(publica)))[..16];

    /// <summary>A public key as a build lists it: base64 of a P-256 SubjectPublicKeyInfo.</summary>
    public static bool EsClavePublica(string texto)
    {
        try
        {
            var der = Convert.FromBase64String(texto);
            using var k = ECDsa.Create();
            k.ImportSubjectPublicKeyInfo(der, out int leidos);
            return leidos == der.Length && k.KeySize == 256;
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            return false;
        }
    }

    static bool Comprobar(byte[] datos, Entrada f)
    {
        try
        {
            using var k = ECDsa.Create();
            k.ImportSubjectPublicKeyInfo(Convert.FromBase64String(f.clave!), out _);
            return f.firma != null && k.VerifyData(datos, Convert.FromBase64String(f.firma), HashAlgorithmName.SHA256,
                DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            return false;
        }
    }

    // The signatures of a file, or null when it is not one.
    static List<Entrada>? Leer(byte[] firma)
    {
        try
        {
            return JsonSerializer.Deserialize<Archivo>(firma)?.firmas?.Where(f => f != null).ToList() ?? [];
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static byte[] Datos(ReadOnlySpan<byte> manifiesto) => [.. Contexto, .. manifiesto];

    sealed record Archivo(List<Entrada>? firmas);

    sealed record Entrada(string? algoritmo, string? clave, string? firma);
}
