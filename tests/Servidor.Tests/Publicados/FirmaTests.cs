// Release signatures: the key file, what a signature proves about a manifest, and the server inside
// the client serving a publish folder only while a key it trusts signed it. Keys are made here, per run.
using System.Text;
using Microsoft.Extensions.Logging;
using Pruebas.Compartidas;
using Servidor.Publicados;

namespace Servidor.Tests.Publicados;

/// <summary>
/// xUnit builds a new instance for each test and each theory case, so the folder and both key pairs
/// are fresh every time; only the manifest bytes are shared.
/// </summary>
public sealed class FirmaTests : IDisposable
{
    /// <summary>
    /// The digest is 64 letters `a` right before a quote, which the "manifiesto cambiado" case
    /// relies on to find `aaaa"`. The array is shared, so a test must build a changed copy and not
    /// write into it.
    /// </summary>
    static readonly byte[] Manifiesto = Encoding.UTF8.GetBytes("{\"versionCode\":5,\"versionName\":\"1.4\",\"url\":\"p.tar.gz\",\"sha256\":\"" + new string('a', 64) + "\"}");

    readonly string carpeta = Directory.CreateTempSubdirectory("cv-firma").FullName;
    /// <summary>
    /// The key the tests trust; `otra` is just as valid but is left out of the trusted list.
    /// </summary>
    readonly ClavePublicacion nuestra = ClavePublicacion.Nueva();
    readonly ClavePublicacion otra = ClavePublicacion.Nueva();

    /// <summary>
    /// Each name is matched by text in the switch of the theory below. "firmado" has no branch
    /// there and keeps the untouched signature.
    /// </summary>
    public static TheoryData<string, Firma.Resultado> Casos => new()
    {
        { "firmado", Firma.Resultado.Valida },
        { "firmado con la vieja y la nueva", Firma.Resultado.Valida },
        { "manifiesto cambiado", Firma.Resultado.Alterada },
        { "firma cambiada", Firma.Resultado.Alterada },
        { "otra clave", Firma.Resultado.ClaveAjena },
        { "sin firma", Firma.Resultado.SinFirma },
        { "firma vacía", Firma.Resultado.SinFirma },
        { "sin firmas", Firma.Resultado.SinFirma },
        { "no es JSON", Firma.Resultado.Alterada },
        { "firma que no es base64", Firma.Resultado.Alterada },
        { "otro algoritmo", Firma.Resultado.ClaveAjena },
    };

    /// <summary>
    /// Each case starts from a good signature by `nuestra` and changes one thing, with `nuestra` as
    /// the only trusted key, so the result can be put down to that change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Casos))]
    public void Solo_vale_la_firma_de_una_clave_confiable_sobre_ese_mismo_manifiesto(string caso, Firma.Resultado esperado)
    {
        var manifiesto = Manifiesto;
        byte[]? firma = Firma.Firmar(Manifiesto, [nuestra]);
        // Reads `firma` when called, so the edits below start from the valid signature.
        string Texto() => Encoding.UTF8.GetString(firma!);
        switch (caso)
        {
            // One trusted signature is enough, even listed after an unknown one, so a release
            // signed with two keys is accepted by clients that know either.
            case "firmado con la vieja y la nueva": firma = Firma.Firmar(Manifiesto, [otra, nuestra]); break;
            // One byte of the digest the client would check the package against.
            case "manifiesto cambiado": manifiesto = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(Manifiesto).Replace("aaaa\"", "aaab\"")); break;
            // The key is trusted but signed other bytes, hence Alterada; ClaveAjena is for
            // signatures where no trusted key is named.
            case "firma cambiada": firma = Firma.Firmar("{}"u8, [nuestra]); break;
            case "otra clave": firma = Firma.Firmar(Manifiesto, [otra]); break;
            // Null, zero bytes and an empty list all count as unsigned, while bytes that can't be
            // parsed count as Alterada.
            case "sin firma": firma = null; break;
            case "firma vacía": firma = []; break;
            case "sin firmas": firma = "{\"firmas\":[]}"u8.ToArray(); break;
            case "no es JSON": firma = "<html>"u8.ToArray(); break;
            // `%` is not a base64 character. The replacement depends on the exact spacing Firmar
            // writes; if that changed, the signature would stay valid and this case would fail.
            case "firma que no es base64": firma = Encoding.UTF8.GetBytes(Texto().Replace("\"firma\": \"", "\"firma\": \"%")); break;
            case "otro algoritmo": firma = Encoding.UTF8.GetBytes(Texto().Replace(Firma.Algoritmo, "rsa")); break;
        }
        Assert.Equal(esperado, Firma.Verificar(manifiesto, firma, [nuestra.Publica]));
    }

    /// <summary>
    /// Coherente takes no trusted keys: a manifest signed by `otra` is Valida here, though
    /// Verificar with only `nuestra` calls it ClaveAjena. It shows that manifest and signature
    /// belong together, not that the signer is trusted.
    /// </summary>
    [Fact]
    public void Coherente_comprueba_cada_firma_con_la_clave_que_nombra()
    {
        Assert.Equal(Firma.Resultado.Valida, Firma.Coherente(Manifiesto, Firma.Firmar(Manifiesto, [otra])));
        Assert.Equal(Firma.Resultado.Alterada, Firma.Coherente("{}"u8, Firma.Firmar(Manifiesto, [otra])));
        Assert.Equal(Firma.Resultado.SinFirma, Firma.Coherente(Manifiesto, null));
    }

    [Fact]
    public void La_clave_se_crea_solo_para_su_dueno_y_no_se_reemplaza()
    {
        // The folder "nueva" does not exist yet, so Crear has to make it, with its own
        // permissions.
        var archivo = Path.Combine(carpeta, "nueva", "publicacion.pem");
        string publica;
        using (var c = ClavePublicacion.Crear(archivo)) publica = c.Publica;
        if (!OperatingSystem.IsWindows())
        {
            // The file must be 0600 and its folder 0700. Windows has no such modes, and
            // GetUnixFileMode throws there.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(archivo));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(archivo)!));
        }
        Assert.True(Firma.EsClavePublica(publica));
        // The reloaded key must give the same public key and also sign, which shows that the
        // private half was stored.
        using (var leida = ClavePublicacion.Cargar(archivo))
        {
            Assert.Equal(publica, leida.Publica);
            Assert.Equal(Firma.Resultado.Valida, Firma.Verificar(Manifiesto, Firma.Firmar(Manifiesto, [leida]), [publica]));
        }
        // A second Crear must throw and leave the bytes alone, since overwriting would destroy a
        // private key whose public half may already be trusted.
        var antes = File.ReadAllBytes(archivo);
        Assert.Throws<IOException>(() => ClavePublicacion.Crear(archivo));
        Assert.Equal(antes, File.ReadAllBytes(archivo));
    }

    /// <summary>
    /// Each case has one defect: "legible" is a good key with loose permissions, the others are bad
    /// contents with tight permissions.
    /// </summary>
    [Theory]
    [InlineData("legible")]
    [InlineData("basura")]
    [InlineData("otra curva")]
    [InlineData("pública")]
    public void Una_clave_que_otros_leen_o_que_no_es_p256_se_rechaza_sin_mostrarla(string caso)
    {
        if (caso == "legible" && OperatingSystem.IsWindows()) return;
        var archivo = Path.Combine(carpeta, "clave.pem");
        using var p384 = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384);
        using var p256 = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var texto = caso switch
        {
            "basura" => "esto no es ninguna clave PEM\n",
            "otra curva" => p384.ExportPkcs8PrivateKeyPem(),
            "pública" => p256.ExportSubjectPublicKeyInfoPem(),
            _ => "",
        };
        if (caso == "legible")
        {
            ClavePublicacion.Crear(archivo).Dispose();
            // Turns 0600 into 0640; group read alone must be enough for a refusal.
            File.SetUnixFileMode(archivo, File.GetUnixFileMode(archivo) | UnixFileMode.GroupRead);
            texto = File.ReadAllText(archivo);
        }
        else
        {
            File.WriteAllText(archivo, texto);
            // Without this the default mode could let others read the file, and Cargar could
            // refuse it for its permissions before looking at the contents.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(archivo, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        var ex = Assert.ThrowsAny<Exception>(() => ClavePublicacion.Cargar(archivo));
        Assert.IsAssignableFrom(caso == "legible" ? typeof(UnauthorizedAccessException) : typeof(InvalidDataException), ex);
        Assert.Contains(archivo, ex.Message);
        // The message must name the file but quote none of its contents. PEM markers and lines of
        // up to 8 characters are skipped, as they could appear in a message by chance.
        foreach (var linea in texto.Split('\n').Where(l => l.Length > 8 && !l.StartsWith("-----")))
            Assert.DoesNotContain(linea, ex.Message);
    }

    // The manifest and its signature as the release script leaves them; null signs nothing.
    void Publicar(byte[] manifiesto, params ClavePublicacion[] claves)
    {
        File.WriteAllBytes(Path.Combine(carpeta, Firma.Manifiesto), manifiesto);
        var firma = Path.Combine(carpeta, Firma.Manifiesto + Firma.Extension);
        // With no keys, a signature left by an earlier call is removed; File.Delete accepts a
        // missing file.
        if (claves.Length == 0) File.Delete(firma);
        else File.WriteAllBytes(firma, Firma.Firmar(manifiesto, claves));
    }

    [Fact]
    public async Task El_servidor_del_cliente_sirve_solo_una_carpeta_firmada_con_sus_claves()
    {
        // These three bytes don't hash to the manifest's digest, yet 200 is expected below: the
        // server judges the signature and leaves the package's digest to the client.
        File.WriteAllBytes(Path.Combine(carpeta, "p.tar.gz"), [1, 2, 3]);
        var registro = new Captura();
        await using var p = await ServidorLocal.Iniciar(o =>
        {
            o.Publicar = carpeta;
            o.ClavesPublicacion = [nuestra.Publica];
        }, registro: l => l.AddProvider(registro));
        // Manifest, signature and package must be served or refused together.
        async Task<int[]> Estados() =>
        [
            (int)(await p.Get("ludomira/apk/colorvorpa.json?t=1")).StatusCode,
            (int)(await p.Get("ludomira/apk/colorvorpa.json.firma?t=1")).StatusCode,
            (int)(await p.Get("ludomira/apk/p.tar.gz")).StatusCode,
        ];
        string[] Avisos() => registro.Lineas.Where(l => l.StartsWith("[Publicados]")).ToArray();

        Publicar(Manifiesto, nuestra);
        Assert.Equal(new[] { 200, 200, 200 }, await Estados());
        Assert.Empty(Avisos());

        // Dates the three manifests one, two and three minutes ahead, so each round's write time
        // differs from the last.
        int cambio = 0;
        foreach (var (firmantes, motivo) in new[] { (Array.Empty<ClavePublicacion>(), "no lleva firma"), ([otra], "clave que este servidor no conoce"), ([nuestra], "no coincide") })
        {
            Publicar(Manifiesto, firmantes);
            // Signed first and overwritten afterwards, so a trusted signature covers the old
            // bytes.
            if (motivo == "no coincide") File.WriteAllText(Path.Combine(carpeta, Firma.Manifiesto), "{\"versionCode\":6,\"url\":\"p.tar.gz\",\"sha256\":\"" + new string('b', 64) + "\"}");
            // Files written in the same instant as the last judged ones still count as new.
            File.SetLastWriteTimeUtc(Path.Combine(carpeta, Firma.Manifiesto), DateTime.UtcNow.AddMinutes(++cambio));
            Assert.Equal(new[] { 404, 404, 404 }, await Estados());
            Assert.Equal(404, (int)(await p.Get("ludomira/apk/colorvorpa.json")).StatusCode);
            // Four requests were refused in this round, but only one line may give the reason.
            // Earlier rounds' lines are still in the log, hence the filter.
            Assert.Contains(motivo, Assert.Single(Avisos(), a => a.Contains(motivo)));
        }

        // Without any key of its own it serves nothing at all.
        await using var sinClaves = await ServidorLocal.Iniciar(o => o.Publicar = carpeta);
        // The signature is good, so the 404 can only come from the missing keys.
        Publicar(Manifiesto, nuestra);
        Assert.Equal(404, (int)(await sinClaves.Get("ludomira/apk/colorvorpa.json")).StatusCode);
    }

    [Fact]
    public void Un_servidor_sin_claves_que_exigir_sirve_la_carpeta_y_avisa_una_vez()
    {
        var registro = new Captura();
        using var fabrica = LoggerFactory.Create(l => l.AddProvider(registro));
        // Null means no keys are demanded: Servible stays true and a problem is only logged.
        var c = new CarpetaFirmada(null, fabrica.CreateLogger<CarpetaFirmada>());
        Assert.True(c.Servible(carpeta));
        Publicar(Manifiesto);
        Assert.True(c.Servible(carpeta));
        Assert.True(c.Servible(carpeta));
        // The call before any manifest existed logged nothing, and two calls on the unsigned one
        // logged a single line.
        Assert.Contains("no lleva firma", Assert.Single(registro.Lineas));
        Publicar(Manifiesto, otra);
        Assert.True(c.Servible(carpeta));
        // A signature by any key adds no line, as there is no list to call it foreign against.
        Assert.Single(registro.Lineas);
    }

    public void Dispose()
    {
        nuestra.Dispose();
        otra.Dispose();
        try { Directory.Delete(carpeta, true); } catch (IOException) { }
    }
}
