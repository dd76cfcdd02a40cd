/*
 * Checks the Spanish sentence a player reads when a connection fails, built by FalloConexion.Texto
 * from the server's address and the exception. Each row gives an address, a failure and the exact
 * text expected. Most failures are socket errors wrapped in two outer exceptions, so the cause has
 * to be found by walking inwards; the others are a cancellation or an HTTP error that carries its
 * own kind.
 */
using System.Net.Http;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Authentication;

namespace ColorVorpa.Tests;

public class FalloConexionTests
{
    /// <summary>
    /// The advice to check the internet needs both a public name and a failure that a missing
    /// network could explain. juego.ejemplo.com gets it for an unknown name or no response, but not
    /// for a refusal or a bad certificate, where something did answer. The port appears only when
    /// the address spells out one that isn't the scheme's default, and a cancellation reads as "no
    /// responde".
    /// </summary>
    public static TheoryData<string, Exception?, string> Casos => new()
    {
        // A machine of the home network: what failed, and no word of the internet.
        { "https://192.168.1.20:8443", Envuelta(SocketError.TimedOut), "No se pudo conectar con 192.168.1.20:8443: no responde" },
        { "https://192.168.1.20:8443", Envuelta(SocketError.ConnectionRefused), "No se pudo conectar con 192.168.1.20:8443: rechazó la conexión" },
        { "https://192.168.1.20:8443", new OperationCanceledException(), "No se pudo conectar con 192.168.1.20:8443: no responde" },
        { "https://mesa.local:8443", Envuelta(SocketError.HostNotFound), "No se pudo conectar con mesa.local:8443: el nombre no existe" },
        { "https://salon:8443", Envuelta(SocketError.HostUnreachable), "No se pudo conectar con salon:8443: no responde" },
        { "http://127.0.0.1:5000", Envuelta(SocketError.ConnectionRefused), "No se pudo conectar con 127.0.0.1:5000: rechazó la conexión" },
        { "https://[::1]:8443", Envuelta(SocketError.ConnectionReset), "No se pudo conectar con [::1]:8443: se cortó la conexión" },
        // A server out on the internet by its name.
        { "https://juego.ejemplo.com", Envuelta(SocketError.HostNotFound), "No se pudo conectar con juego.ejemplo.com: el nombre no existe. Revisa tu internet." },
        { "https://juego.ejemplo.com:8443", new OperationCanceledException(), "No se pudo conectar con juego.ejemplo.com:8443: no responde. Revisa tu internet." },
        { "https://juego.ejemplo.com", Envuelta(SocketError.ConnectionRefused), "No se pudo conectar con juego.ejemplo.com: rechazó la conexión" },
        { "https://juego.ejemplo.com", new HttpRequestException(HttpRequestError.SecureConnectionError, "tls", new AuthenticationException("x")),
            "No se pudo conectar con juego.ejemplo.com: su certificado no es de confianza" },
        { "https://juego.ejemplo.com", new HttpRequestException(HttpRequestError.NameResolutionError, "dns"),
            "No se pudo conectar con juego.ejemplo.com: el nombre no existe. Revisa tu internet." },
    };

    // As the WebSocket client reports it: its own exception around the HTTP one around the socket's.
    static Exception Envuelta(SocketError e) =>
        new WebSocketException("x", new HttpRequestException("y", new SocketException((int)e)));

    [Theory]
    [MemberData(nameof(Casos))]
    public void A_failed_connection_says_which_server_and_what_failed(string servidor, Exception? fallo, string texto) =>
        Assert.Equal(texto, FalloConexion.Texto(new Uri(servidor), fallo));
}
