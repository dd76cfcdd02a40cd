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
            catch (HttpListenerException) when (intento < 5) { Cerrar(l); continue; }
            @base = $"http://127.0.0.1:{puerto}";
            return l;
        }
    }

    /// <summary>Closes a listener once. Closing can bind the port again to remove its prefix and find it
    /// taken by another test by then, which is no fault of the code under test.</summary>
    public static void Cerrar(HttpListener l)
    {
        try { l.Close(); } catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
    }
}
