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
    }

    /// <summary>The address and digest of the package for <paramref name="rid"/>: its own entry
    /// when it names an address, else the top-level one.</summary>
    public (string? url, string? sha256) Para(string rid) =>
        paquetes != null && paquetes.TryGetValue(rid, out var p) && !string.IsNullOrEmpty(p?.url) ? (p.url, p.sha256) : (url, sha256);
}
