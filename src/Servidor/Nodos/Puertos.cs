using System.Net;
using System.Net.Sockets;

namespace Servidor.Nodos;

internal static class Puertos
{
    // Below the ranges systems hand out to outgoing connections (32768 and up on Linux, 49152 and up elsewhere).
    const int Desde = 10_000, Hasta = 32_768;

    // A loopback port nobody listens on now, to be bound soon after. Outside the outgoing range, so no connection
    // made meanwhile takes it, and drawn at random, so two callers at once rarely pick the same one.
    public static int Libre()
    {
        for (var intento = 0; intento < 50; intento++)
        {
            var puerto = Random.Shared.Next(Desde, Hasta);
            try
            {
                using var s = new TcpListener(IPAddress.Loopback, puerto);
                s.Start();
                return puerto;
            }
            catch (SocketException)
            {
                // Taken: another one.
            }
        }
        using var cualquiera = new TcpListener(IPAddress.Loopback, 0);
        cualquiera.Start();
        return ((IPEndPoint)cualquiera.LocalEndpoint).Port;
    }
}
