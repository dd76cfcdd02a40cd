// Which game server the client talks to: --servidor, else COLORVORPA_SERVIDOR, else the embedded one.
// Only https:// is accepted, or http:// for a loopback host (the embedded server).
namespace ColorVorpa;

public static class DireccionServidor
{
    public const string Variable = "COLORVORPA_SERVIDOR";

    /// <summary>The configured address (option first, then the environment), or null for the embedded server.</summary>
    public static string? Configurada(string? opcion, string? entorno) =>
        !string.IsNullOrWhiteSpace(opcion) ? opcion.Trim()
        : !string.IsNullOrWhiteSpace(entorno) ? entorno.Trim()
        : null;

    /// <summary>Checks an address and returns it as scheme://host[:port] without a trailing slash;
    /// null with a reason when it is refused.</summary>
    public static string? Validar(string texto, out string error)
    {
        error = "";
        if (!Uri.TryCreate(texto, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
        {
            error = $"La dirección del servidor \"{texto}\" no es válida: usa https://servidor[:puerto].";
            return null;
        }
        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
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
