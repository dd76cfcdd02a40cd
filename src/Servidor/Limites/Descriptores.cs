using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Servidor.Limites;

// Keeps the process below its file-descriptor limit. At the limit every accept fails, the runtime can no longer
// open the assembly and symbol files it loads on first use, and the process aborts; so connections are capped
// well before it: new ones are refused and what runs goes on.
internal static class Descriptores
{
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

    // Plain and upgraded (WebSocket) connections are counted apart by Kestrel; each gets half of what is left.
    public static (long conexiones, long mejoradas) Reparto(long limite)
    {
        var libres = Math.Max(32, limite - Reserva(limite));
        return (libres / 2, libres / 2);
    }

    public static void Aplicar(KestrelServerLimits k, long? limite)
    {
        // An idle keep-alive connection or one that never finishes its headers does not hold a descriptor for long.
        k.KeepAliveTimeout = TimeSpan.FromSeconds(20);
        k.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        if (limite is not { } n || n <= 0) return;
        var (conexiones, mejoradas) = Reparto(n);
        k.MaxConcurrentConnections = conexiones;
        k.MaxConcurrentUpgradedConnections = mejoradas;
    }
}
