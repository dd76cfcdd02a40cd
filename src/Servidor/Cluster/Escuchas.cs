using System.Net;
using System.Net.Sockets;

namespace Servidor.Cluster;

// The node's own listeners — players (`--urls`), metrics, dashboard — tried before anything starts: a port another
// program holds stops the node with the option to change, before its silo joins a cluster it would leave again
// at once.
internal static class Escuchas
{
    public static void Comprobar(OpcionesServidor op)
    {
        foreach (var url in op.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (Leer(url) is var (ip, puerto) && puerto > 0) Probar(ip, puerto, url, "--urls");
        if (op.Metricas > 0) Probar(IPAddress.Loopback, op.Metricas, $"http://127.0.0.1:{op.Metricas}", "--metricas");
        if (op.Panel > 0) Probar(IPAddress.Loopback, op.Panel, $"http://127.0.0.1:{op.Panel}", "--panel");
    }

    public static string Ocupado(string direccion, string opcion) =>
        $"No se puede escuchar en {direccion}: el puerto ya está en uso (¿otro programa u otro nodo en este equipo?); elige otro con {opcion}";

    // The address and port Kestrel binds for a listening address; names and wildcards bind every address. Null when
    // it is not of a form the listener takes (the listener itself then says so).
    static (IPAddress ip, int puerto)? Leer(string url)
    {
        var esquema = url.IndexOf("://", StringComparison.Ordinal);
        if (esquema < 0) return null;
        var resto = url[(esquema + 3)..];
        var fin = resto.IndexOf('/');
        var autoridad = fin < 0 ? resto : resto[..fin];
        var dos = autoridad.LastIndexOf(':');
        // No port, or the colon inside an IPv6 address: the scheme's own port.
        var (host, puerto) = dos > autoridad.LastIndexOf(']') && int.TryParse(autoridad[(dos + 1)..], out var p)
            ? (autoridad[..dos], p)
            : (autoridad, url.StartsWith("https", StringComparison.OrdinalIgnoreCase) ? 443 : 80);
        host = host.Trim('[', ']');
        var ip = host == "localhost" ? IPAddress.Loopback : IPAddress.TryParse(host, out var a) ? a : host.Contains(':') ? IPAddress.IPv6Any : IPAddress.Any;
        return (ip, puerto);
    }

    static void Probar(IPAddress ip, int puerto, string direccion, string opcion)
    {
        try
        {
            using var l = new TcpListener(ip, puerto);
            l.Start();
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            throw new InvalidOperationException(Ocupado(direccion, opcion));
        }
        catch (SocketException)
        {
            // Not this machine's address, no right to the port, …: the listener's own start says what is wrong.
        }
    }
}
