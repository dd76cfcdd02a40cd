using System.Net;
using System.Net.Sockets;

namespace ColorVorpa.Tests;

/// <summary>A TCP relay in front of the test server. The client connects through it, so a test can drop its
/// connections without a close handshake, as a lost network does, or turn every new one away, as a server
/// that is down.</summary>
sealed class Corte : IDisposable
{
    readonly TcpListener escucha = new(IPAddress.Loopback, 0);
    readonly int destino;
    readonly List<Socket> abiertos = new();
    volatile bool caido;
    int intentos;

    public Corte(string servidor)
    {
        destino = new Uri(servidor).Port;
        escucha.Start();
        _ = Task.Run(Aceptar);
    }

    public string Base => "http://127.0.0.1:" + ((IPEndPoint)escucha.LocalEndpoint).Port;

    /// <summary>Connections that reached the relay so far.</summary>
    public int Intentos => Volatile.Read(ref intentos);

    async Task Aceptar()
    {
        while (true)
        {
            Socket s;
            try { s = await escucha.AcceptSocketAsync(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref intentos);
            if (caido)
            {
                Soltar(s);
                continue;
            }
            var otro = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try { await otro.ConnectAsync(IPAddress.Loopback, destino); }
            catch (Exception)
            {
                Soltar(s);
                otro.Dispose();
                continue;
            }
            lock (abiertos) abiertos.AddRange([s, otro]);
            _ = Copiar(s, otro);
            _ = Copiar(otro, s);
        }
    }

    static async Task Copiar(Socket de, Socket a)
    {
        var b = new byte[16384];
        try
        {
            int n;
            while ((n = await de.ReceiveAsync(b, SocketFlags.None)) > 0) await a.SendAsync(b.AsMemory(0, n), SocketFlags.None);
            a.Shutdown(SocketShutdown.Send);
        }
        catch (Exception) { }
    }

    // A reset, not a closing: neither end gets a goodbye.
    static void Soltar(Socket s)
    {
        try { s.LingerState = new LingerOption(true, 0); } catch (Exception) { }
        s.Dispose();
    }

    /// <summary>Drops every open connection at once.</summary>
    public void Cortar()
    {
        lock (abiertos)
        {
            foreach (var s in abiertos) Soltar(s);
            abiertos.Clear();
        }
    }

    /// <summary>From now on the server is unreachable: open connections drop and new ones are turned away.</summary>
    public void Caer()
    {
        caido = true;
        Cortar();
    }

    public void Dispose()
    {
        escucha.Stop();
        Cortar();
    }
}
