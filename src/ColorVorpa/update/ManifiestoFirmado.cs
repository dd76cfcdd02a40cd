// Only a manifest signed by one of this build's release keys counts, whichever server offers it:
// the keys are the public halves stamped in by the release script and those listed in
// claves-publicacion.txt. Anything else reads as no manifest at all, so it can never block play,
// and the updater reports it once per run and reason.
using System.Reflection;
using System.Text.Json;
using Servidor.Publicados;

namespace ColorVorpa;

public static class ManifiestoFirmado
{
    /// <summary>The release keys this build trusts.</summary>
    public static readonly IReadOnlyList<string> DeEsteJuego = Leer(
        typeof(ManifiestoFirmado).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "ClavesPublicacion")?.Value,
        Listadas());

    static readonly JsonSerializerOptions lectura = new() { IncludeFields = true };

    /// <summary>The file, in this folder of the sources, of the keys every build trusts besides its own.</summary>
    public const string Lista = "claves-publicacion.txt";

    /// <summary>The keys of a key list: one a line, '#' starts a comment.</summary>
    public static IEnumerable<string> Lineas(string? lista) =>
        (lista ?? "").Split('\n').Select(l => l.Split('#')[0].Trim()).Where(l => l.Length > 0);

    /// <summary>The stamped keys (separated by spaces) and the listed ones, each once; anything that
    /// is not a P-256 public key is left out.</summary>
    internal static IReadOnlyList<string> Leer(string? selladas, string? listadas) =>
        (selladas ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Concat(Lineas(listadas)).Distinct().Where(Firma.EsClavePublica).ToList();

    static string? Listadas()
    {
        using var s = typeof(ManifiestoFirmado).Assembly.GetManifestResourceStream(Lista);
        return s == null ? null : new StreamReader(s).ReadToEnd();
    }

    /// <summary>The manifest at <paramref name="aviso"/> when its signature (the same address with
    /// ".firma") shows one of <paramref name="claves"/> signed it. Otherwise no manifest, with the
    /// reason when the signature refused it (none for an answer that is not a manifest at all).</summary>
    internal static async Task<(Aviso? aviso, string? rechazo)> Pedir(HttpClient http, string aviso, string consulta,
        IReadOnlyList<string> claves, CancellationToken ct)
    {
        var cuerpo = await Bajar(http, aviso + consulta, MaximoManifiesto, ct).ConfigureAwait(false);
        // What is not a manifest is ignored before anything is asked of its signature.
        var a = cuerpo == null ? null : Deserializar(cuerpo);
        if (a == null) return (null, null);
        var firma = await Bajar(http, aviso + Firma.Extension + consulta, MaximoFirma, ct).ConfigureAwait(false);
        return Firma.Verificar(cuerpo, firma, claves) switch
        {
            Firma.Resultado.Valida => (a, null),
            Firma.Resultado.SinFirma => (null, "no lleva firma"),
            Firma.Resultado.ClaveAjena => (null, "está firmado con una clave que este juego no conoce"),
            _ => (null, "no coincide con su firma"),
        };
    }

    // Far above what a release writes (a manifest with every file of four platforms is a few hundred KB):
    // a server cannot make the client hold more than this.
    const int MaximoManifiesto = 16 << 20, MaximoFirma = 64 << 10;

    // The body of a successful answer, or null for any other answer or one larger than maximo.
    static async Task<byte[]?> Bajar(HttpClient http, string direccion, int maximo, CancellationToken ct)
    {
        using var resp = await http.GetAsync(direccion, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        if (!resp.IsSuccessStatusCode || resp.Content.Headers.ContentLength > maximo) return null;
        await using var origen = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var destino = new MemoryStream();
        var buf = new byte[1 << 14];
        for (int n; (n = await origen.ReadAsync(buf, ct).ConfigureAwait(false)) > 0;)
        {
            if (destino.Length + n > maximo) return null;
            destino.Write(buf, 0, n);
        }
        return destino.ToArray();
    }

    static Aviso? Deserializar(byte[] cuerpo)
    {
        var texto = cuerpo.AsSpan();
        if (texto.StartsWith("\uFEFF"u8)) texto = texto[3..];
        try { return JsonSerializer.Deserialize<Aviso>(texto, lectura); }
        catch (JsonException) { return null; }
    }
}
