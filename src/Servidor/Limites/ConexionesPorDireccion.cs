using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Servidor.Limites;

// At most `maximo` open connections from one remote address (an IPv6 /64) (0 = no cap); the rest are closed as
// they arrive. A trusted proxy's connections carry everyone's: its clients are counted by request instead.
internal sealed class ConexionesPorDireccion(int maximo, Proxies? proxies = null, Rechazos? rechazos = null)
{
    readonly Dictionary<IPAddress, int> abiertas = [];
    readonly Lock cerrojo = new();

    public bool Tomar(IPAddress? quien)
    {
        if (maximo <= 0 || quien is null) return true;
        quien = Direcciones.Clave(quien);
        lock (cerrojo)
        {
            var n = abiertas.GetValueOrDefault(quien);
            if (n >= maximo) return false;
            abiertas[quien] = n + 1;
            return true;
        }
    }

    public void Soltar(IPAddress? quien)
    {
        if (maximo <= 0 || quien is null) return;
        quien = Direcciones.Clave(quien);
        lock (cerrojo)
        {
            if (!abiertas.TryGetValue(quien, out var n)) return;
            if (n <= 1) abiertas.Remove(quien);
            else abiertas[quien] = n - 1;
        }
    }

    // Kestrel connection middleware: runs before any byte of HTTP is read.
    public ConnectionDelegate Filtro(ConnectionDelegate siguiente) => async ctx =>
    {
        var quien = (ctx.RemoteEndPoint as IPEndPoint)?.Address;
        if (proxies?.Confiable(quien) == true)
        {
            await siguiente(ctx);
            return;
        }
        if (!Tomar(quien))
        {
            rechazos?.Contar(Rechazos.PorDireccion);
            ctx.Abort();
            return;
        }
        try
        {
            await siguiente(ctx);
        }
        finally
        {
            Soltar(quien);
        }
    };
}
