// Version check against the manifest, package download, verification and install.
using Engine;

namespace ColorVorpa;

public sealed class Actualizador : Component
{
    public static Actualizador I = null!;

    /// <summary>A newer package is available: the update screen blocks play.</summary>
    public static bool Disponible;

    public override void Awake() => I = this;

    public static void BuscarAhora() { }
}
