using System.Net;

namespace Servidor.Limites;

// A token bucket per remote address: `porMinuto` actions a minute, all of them at once after a quiet minute
// (0 = no limit). Addresses that have refilled are forgotten, so the table stays as small as the active callers.
internal sealed class Ritmo(int porMinuto, TimeProvider reloj)
{
    readonly Dictionary<IPAddress, (double fichas, long cuando)> cubos = [];
    readonly Lock cerrojo = new();
    long limpieza;

    public bool Permitir(IPAddress? quien)
    {
        if (porMinuto <= 0) return true;
        quien ??= IPAddress.None;
        var ahora = reloj.GetTimestamp();
        lock (cerrojo)
        {
            if (reloj.GetElapsedTime(limpieza, ahora) > TimeSpan.FromMinutes(1))
            {
                limpieza = ahora;
                foreach (var (k, v) in cubos)
                    if (Fichas(v, ahora) >= porMinuto) cubos.Remove(k);
            }
            var fichas = cubos.TryGetValue(quien, out var c) ? Fichas(c, ahora) : porMinuto;
            if (fichas < 1) return false;
            cubos[quien] = (fichas - 1, ahora);
            return true;
        }
    }

    double Fichas((double fichas, long cuando) c, long ahora) =>
        Math.Min(porMinuto, c.fichas + reloj.GetElapsedTime(c.cuando, ahora).TotalMinutes * porMinuto);
}
