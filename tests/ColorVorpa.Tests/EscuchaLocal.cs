// An HTTP listener on a free loopback port, for the test servers.
using System.Net;
using System.Net.Sockets;

namespace ColorVorpa.Tests;

static class EscuchaLocal
{
    /// <summary>A loopback port with nobody listening on it.</summary>
    public static int PuertoLibre()
    {
        var t = new TcpListener(IPAddress.Loopback, 0);
        t.Start();
        int p = ((IPEndPoint)t.LocalEndpoint).Port;
        t.Stop();
        return p;
    }

    /// <summary>Starts listening on a free port (another process may take a port between the probe and
    /// the start: then it tries another); <paramref name="base"/> is "http://127.0.0.1:PORT".</summary>
    public static HttpListener Abrir(out string @base)
    {
        for (int intento = 0; ; intento++)
        {
            int puerto = PuertoLibre();
            var l = new HttpListener();
            l.Prefixes.Add($"http://127.0.0.1:{puerto}/");
            try { l.Start(); }
            catch (HttpListenerException) when (intento < 5) { l.Close(); continue; }
            @base = $"http://127.0.0.1:{puerto}";
            return l;
        }
    }

    /// <summary>Stops a listener for good. Closing looks its port up again and throws when another program
    /// took that port meanwhile: the listener is closed either way.</summary>
    public static void Cerrar(HttpListener l)
    {
        try { l.Stop(); l.Close(); }
        catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
    }
}
