using System.Collections.Concurrent;

namespace Servidor.Cuentas;

// Who was seen lately and whether they said they were in a match; in memory only.
internal sealed class Presencia(TimeProvider reloj)
{
    public static readonly TimeSpan EnLinea = TimeSpan.FromSeconds(30);
    readonly ConcurrentDictionary<long, (DateTimeOffset visto, bool jugando)> vistos = new();

    public void Visto(long cuenta, bool jugando) => vistos[cuenta] = (reloj.GetUtcNow(), jugando);

    public (bool enLinea, bool jugando, int hace) De(long cuenta)
    {
        if (!vistos.TryGetValue(cuenta, out var v)) return (false, false, -1);
        var hace = reloj.GetUtcNow() - v.visto;
        var enLinea = hace <= EnLinea;
        return (enLinea, enLinea && v.jugando, (int)Math.Min(int.MaxValue, hace.TotalSeconds));
    }

    // The most recently seen accounts, newest first.
    public IEnumerable<long> Recientes(long excepto, int maximo) =>
        vistos.Where(kv => kv.Key != excepto).OrderByDescending(kv => kv.Value.visto).Take(maximo).Select(kv => kv.Key);
}
