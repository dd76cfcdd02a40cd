using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Servidor.Limites;

// Keeps the process below its file-descriptor limit. At the limit every accept fails, the runtime can no longer
// open the assembly and symbol files it loads on first use, and the process aborts; so connections are capped
// well before it: new ones are refused and what runs goes on.
internal sealed class Descriptores(long? limite, Rechazos? rechazos = null)
{
    long abiertas;

    // Connections the budget lets open at once, plain and WebSocket alike; null without a known limit.
    public long? Cupo { get; } = limite is { } n and > 0 ? Math.Max(32, n - Reserva(n)) : null;

    public long Abiertas => Interlocked.Read(ref abiertas);

    // The soft limit on open files, or null where it cannot be read.
    public static long? Limite()
    {
        try
        {
            foreach (var linea in File.ReadLines("/proc/self/limits"))
                if (linea.StartsWith("Max open files", StringComparison.Ordinal))
                    return long.TryParse(linea["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0], out var n) ? n : null;
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }

    // Descriptors left for everything that is not a client socket: assemblies, the database and its journal,
    // listeners, the runtime's own pipes and timers.
    public static long Reserva(long limite) => Math.Clamp(limite / 8, 64, 1024);

    public static void Aplicar(KestrelServerLimits k)
    {
        // An idle keep-alive connection or one that never finishes its headers does not hold a descriptor for long.
        k.KeepAliveTimeout = TimeSpan.FromSeconds(20);
        k.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
    }

    // Kestrel connection middleware: one budget for whatever is open. Kestrel counts plain and upgraded
    // connections apart, which would fix the split; here a connection holds its place for its whole life, HTTP
    // or WebSocket, so a server full of players can take nearly all of it and one full of requests too.
    public ConnectionDelegate Filtro(ConnectionDelegate siguiente) => Cupo is not { } cupo ? siguiente : async ctx =>
    {
        if (Interlocked.Increment(ref abiertas) > cupo)
        {
            Interlocked.Decrement(ref abiertas);
            rechazos?.Contar(Rechazos.TopeConexiones);
            ctx.Abort();
            return;
        }
        try
        {
            await siguiente(ctx);
        }
        finally
        {
            Interlocked.Decrement(ref abiertas);
        }
    };
}
