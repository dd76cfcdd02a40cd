// Hands a folder or a web address to the desktop's opener (file manager, browser).
using System.Diagnostics;

namespace ColorVorpa;

public static class Abridor
{
    /// <summary>Starts the opener with <paramref name="destino"/> as its single argument, never through
    /// a shell, and returns without waiting for it.</summary>
    public static void Abrir(string destino)
    {
        var programa = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var inicio = new ProcessStartInfo(programa) { UseShellExecute = false };
        inicio.ArgumentList.Add(destino);
        using var _ = Process.Start(inicio);
    }

    /// <summary>True for an absolute http or https address: the only kind downloaded or opened.</summary>
    public static bool EsWeb(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);
}
