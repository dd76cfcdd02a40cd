// What a player reads when the server could not be reached: which server, and what went wrong, in
// words rather than error types. Only a server known by a name out on the internet gets the hint to
// check the internet; a machine on the home network or this one is never a matter of the internet.
using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;

namespace ColorVorpa;

public static class FalloConexion
{
    public const string NoResponde = "no responde", Rechazo = "rechazó la conexión", SinNombre = "el nombre no existe",
        Certificado = "su certificado no es de confianza", Cortada = "se cortó la conexión";

    /// <summary>"No se pudo conectar con host:puerto: …" for a failed attempt to reach
    /// <paramref name="destino"/>; a failure that is not a network one (or none) reads as no answer.</summary>
    public static string Texto(Uri destino, Exception? fallo)
    {
        var que = Que(fallo);
        var texto = "No se pudo conectar con " + destino.Authority + ": " + que;
        return NombreRemoto(destino.Host) && que is NoResponde or SinNombre or Cortada ? texto + ". Revisa tu internet." : texto;
    }

    /// <summary>The failure in words, from the innermost cause that says what happened.</summary>
    public static string Que(Exception? fallo)
    {
        for (var e = fallo; e != null; e = e.InnerException)
        {
            switch (e)
            {
                case SocketException s:
                    return s.SocketErrorCode switch
                    {
                        SocketError.ConnectionRefused => Rechazo,
                        SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => SinNombre,
                        SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown => Cortada,
                        _ => NoResponde,
                    };
                case AuthenticationException:
                    return Certificado;
                case HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError }:
                    return SinNombre;
                case HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } when e.InnerException == null:
                    return Certificado;
            }
        }
        // A time limit that ran out, or anything else without a network cause.
        return NoResponde;
    }

    /// <summary>A host given by a name that is not this machine's or the home network's.</summary>
    public static bool NombreRemoto(string host)
    {
        if (IPAddress.TryParse(host.Trim('[', ']'), out _)) return false;
        var h = host.TrimEnd('.').ToLowerInvariant();
        if (h == "localhost" || h.EndsWith(".localhost", StringComparison.Ordinal)) return false;
        // Names the home network's own resolver answers.
        foreach (var local in (string[])[".local", ".lan", ".home", ".internal", ".home.arpa"])
            if (h.EndsWith(local, StringComparison.Ordinal)) return false;
        return h.Contains('.');
    }
}
