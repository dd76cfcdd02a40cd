using System.Net;
using System.Net.Sockets;

namespace Servidor.Nodos;

internal static class Puertos
{
    // A loopback port nobody listens on now; the system does not hand it out again at once.
    public static int Libre()
    {
        using var s = new TcpListener(IPAddress.Loopback, 0);
        s.Start();
        return ((IPEndPoint)s.LocalEndpoint).Port;
    }
}
