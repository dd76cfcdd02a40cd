// Which game server the client talks to: --servidor, else COLORVORPA_SERVIDOR, else the embedded one.
// Only https:// is accepted, or http:// for a loopback host (the embedded server). An https address may
// end in "#sha256=" and the fingerprint of the certificate the server must show (a self-made one).
namespace ColorVorpa;

public static class DireccionServidor
{
    public const string Variable = "COLORVORPA_SERVIDOR";

    /// <summary>The configured address (option first, then the environment), or null for the embedded server.</summary>
    public static string? Configurada(string? opcion, string? entorno) =>
        !string.IsNullOrWhiteSpace(opcion) ? opcion.Trim()
        : !string.IsNullOrWhiteSpace(entorno) ? entorno.Trim()
        : null;

    const string Pin = "#sha256=";

    /// <summary>Checks an address and returns it as scheme://host[:port] without a trailing slash, and the
    /// pinned fingerprint in lower case when it has one; null with a reason when it is refused.</summary>
    public static string? Validar(string texto, out string? huella, out string error)
    {
        error = "";
        huella = null;
        if (!Uri.TryCreate(texto, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
        {
            error = $"La dirección del servidor \"{texto}\" no es válida: usa https://servidor[:puerto].";
            return null;
        }
        if (uri.Fragment.StartsWith(Pin, StringComparison.OrdinalIgnoreCase))
        {
            var h = uri.Fragment[Pin.Length..];
            if (h.Length != 64 || !h.All(Uri.IsHexDigit))
            {
                error = $"La huella de \"{texto}\" no es válida: tras {Pin} van 64 cifras hexadecimales.";
                return null;
            }
            if (uri.Scheme != Uri.UriSchemeHttps)
            {
                error = $"La dirección del servidor \"{texto}\" lleva huella: debe empezar por https://.";
                return null;
            }
            huella = h.ToLowerInvariant();
        }
        else if (uri.Fragment.Length > 0)
        {
            error = $"La dirección del servidor \"{texto}\" solo admite {Pin}HUELLA tras el puerto.";
            return null;
        }
        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.UserInfo.Length > 0)
        {
            error = $"La dirección del servidor \"{texto}\" debe ser solo esquema, host y puerto (https://servidor[:puerto]).";
            return null;
        }
        if (Segura(uri)) return uri.GetLeftPart(UriPartial.Authority);
        error = uri.Scheme == Uri.UriSchemeHttp
            ? $"La dirección del servidor \"{texto}\" usa http:// sin cifrar: solo se admite en este equipo (localhost, 127.0.0.0/8, ::1). Usa https://."
            : $"La dirección del servidor \"{texto}\" debe empezar por https://.";
        return null;
    }

    /// <summary>Whether the account token may travel to this address: https, or http to this machine
    /// (localhost, 127.0.0.0/8, ::1).</summary>
    public static bool Segura(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
}
