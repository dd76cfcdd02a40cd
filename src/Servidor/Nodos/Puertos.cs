using System.Net;
using System.Net.Sockets;

namespace Servidor.Nodos;

internal static class Puertos
{
    // Lowest port drawn: below it sit the well-known services' fixed ports.
    const int Desde = 10_000;

    // Ports this process handed out already: two of its listeners starting at once never draw the same one.
    static readonly HashSet<int> dados = [];
    static readonly Lock cerrojo = new();

    // A loopback port nobody listens on now, for a listener that binds it a moment later. It is drawn below the
    // range the system hands out itself (to port-0 listeners and outgoing connections), so in between no socket of
    // the system's choosing can take it; a port taken or refused now, or given before, is passed over.
    public static int Libre()
    {
        var hasta = PrimeroDelSistema();
        for (var intento = 0; hasta > Desde && intento < 32; intento++)
        {
            var puerto = Random.Shared.Next(Desde, hasta);
            lock (cerrojo)
            {
                if (dados.Count > (hasta - Desde) / 2) dados.Clear();
                if (!dados.Add(puerto)) continue;
            }
            try
            {
                using var s = new TcpListener(IPAddress.Loopback, puerto);
                s.Start();
                return puerto;
            }
            catch (SocketException)
            {
            }
        }
        using var libre = new TcpListener(IPAddress.Loopback, 0);
        libre.Start();
        return ((IPEndPoint)libre.LocalEndpoint).Port;
    }

    // Where the system's own range of ports starts: Linux says it; elsewhere the usual dynamic range (49152 on).
    internal static int PrimeroDelSistema()
    {
        try
        {
            var rango = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])['\t', ' ', '\n'],
                StringSplitOptions.RemoveEmptyEntries);
            if (rango.Length > 0 && int.TryParse(rango[0], out var primero)) return primero;
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return 49152;
    }
}
