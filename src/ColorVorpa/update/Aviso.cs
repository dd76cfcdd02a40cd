// The version manifest published beside the package; missing fields keep their empty defaults.
namespace ColorVorpa;

public sealed class Aviso
{
    public int versionCode;
    public string? versionName;
    public string? novedades;
    public string? url;
    public string? sha256;
}
