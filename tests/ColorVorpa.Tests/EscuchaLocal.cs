// A loopback port with nobody listening on it, for a test that needs an address that refuses, or one to hand
// to a program that opens it itself.
using System.Net;
using System.Net.Sockets;

namespace ColorVorpa.Tests;

static class EscuchaLocal
{
    public static int PuertoLibre()
    {
        var t = new TcpListener(IPAddress.Loopback, 0);
        t.Start();
        int p = ((IPEndPoint)t.LocalEndpoint).Port;
        t.Stop();
        return p;
    }
}
