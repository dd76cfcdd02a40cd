// The version manifest published beside the package; missing fields keep their empty defaults.
namespace ColorVorpa;

public sealed class Aviso
{
    public int versionCode;
    public string? versionName;
    public string? novedades;
    public string? url;
    public string? sha256;
    /// <summary>One package per platform (linux-x64, win-x64, …); the top-level one serves the rest.</summary>
    public Dictionary<string, Paquete>? paquetes;

    public sealed class Paquete
    {
        public string? url;
        public string? sha256;
        /// <summary>Every file of the package's version folder, so that an installed build fetches only
        /// what changed; absent in manifests of older releases.</summary>
        public List<Archivo>? archivos;
        /// <summary>The folder (relative to the manifest) that serves each listed file under its digest.</summary>
        public string? piezas;
    }

    /// <summary>One file of a version folder: its path with '/' separators, size and SHA-256 digest.</summary>
    public sealed class Archivo
    {
        public string? ruta;
        public long tamano;
        public string? sha256;
        /// <summary>Needs the execute permission (the game's executable on Linux and macOS).</summary>
        public bool ejecutable;
    }

    /// <summary>The address and digest of the package for <paramref name="rid"/>: its own entry
    /// when it names an address, else the top-level one.</summary>
    public (string? url, string? sha256) Para(string rid) =>
        paquetes != null && paquetes.TryGetValue(rid, out var p) && !string.IsNullOrEmpty(p?.url) ? (p.url, p.sha256) : (url, sha256);

    /// <summary>The file list of <paramref name="rid"/>'s package and where its files are served, or null
    /// when there is none or any entry is unusable: a path that is absolute, climbs with "..", or is
    /// named twice; a digest that is not 64 hexadecimal digits; a negative size. Then the whole
    /// package is fetched instead.</summary>
    public (IReadOnlyList<Archivo> archivos, string piezas)? PorArchivos(string rid)
    {
        if (paquetes == null || !paquetes.TryGetValue(rid, out var p) || p?.archivos is not { Count: > 0 } lista || string.IsNullOrEmpty(p.piezas))
            return null;
        var vistas = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var a in lista)
            if (a == null || !RutaValida(a.ruta) || a.tamano < 0 || !EsResumen(a.sha256) || !vistas.Add(a.ruta!)) return null;
        return (lista, p.piezas);
    }

    static bool RutaValida(string? ruta) =>
        !string.IsNullOrEmpty(ruta) && ruta.Length <= 400 && !ruta.StartsWith('/') && !ruta.Contains('\\') && !ruta.Contains(':')
        && !ruta.Any(char.IsControl) && ruta.Split('/').All(p => p.Length > 0 && p is not "." and not "..");

    static bool EsResumen(string? s) => s is { Length: 64 } && s.All(Uri.IsHexDigit);
}
