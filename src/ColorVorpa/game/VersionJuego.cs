// The running build: the code is sent when connecting and compared with the manifest. A release
// build stamps both into the assembly (VersionJuegoNombre / VersionJuegoCodigo); a build from
// source keeps the defaults below.
using System.Globalization;
using System.Reflection;

namespace ColorVorpa;

public static class VersionJuego
{
    public static readonly int Codigo =
        int.TryParse(Sello("VersionJuego.Codigo"), NumberStyles.None, CultureInfo.InvariantCulture, out var c) ? c : 4;

    public static readonly string Nombre = Sello("VersionJuego.Nombre") is { Length: > 0 } n ? n : "1.3";

    static string? Sello(string clave) =>
        typeof(VersionJuego).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == clave)?.Value;
}
