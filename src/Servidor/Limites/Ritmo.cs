using System.Net;

namespace Servidor.Limites;

// A token bucket per key (a remote address, an account): `porMinuto` actions a minute, all of them at once after
// a quiet minute (0 = no limit). Keys that have refilled are forgotten, so the table stays as small as the active
// callers, whatever the number of attempts.
internal sealed class Ritmo(int porMinuto, TimeProvider reloj)
{
    readonly Dictionary<string, (double fichas, long cuando)> cubos = [];
    readonly Lock cerrojo = new();
    long limpieza;

    public bool Permitir(IPAddress? quien) => Permitir(Direcciones.Texto(quien));

    public bool Permitir(string clave)
    {
        if (porMinuto <= 0) return true;
        var ahora = reloj.GetTimestamp();
        lock (cerrojo)
        {
            if (reloj.GetElapsedTime(limpieza, ahora) > TimeSpan.FromMinutes(1))
            {
                limpieza = ahora;
                foreach (var (k, v) in cubos)
                    if (Fichas(v, ahora) >= porMinuto) cubos.Remove(k);
            }
            var fichas = cubos.TryGetValue(clave, out var c) ? Fichas(c, ahora) : porMinuto;
            if (fichas < 1) return false;
            cubos[clave] = (fichas - 1, ahora);
            return true;
        }
    }

    // Gives back what `Permitir` took, for an action that turned out not to count.
    public void Devolver(string clave)
    {
        if (porMinuto <= 0) return;
        var ahora = reloj.GetTimestamp();
        lock (cerrojo)
            if (cubos.TryGetValue(clave, out var c))
                cubos[clave] = (Math.Min(porMinuto, Fichas(c, ahora) + 1), ahora);
    }

    // Keys held now (for measuring).
    public int Claves
    {
        get
        {
            lock (cerrojo) return cubos.Count;
        }
    }

    double Fichas((double fichas, long cuando) c, long ahora) =>
        Math.Min(porMinuto, c.fichas + reloj.GetElapsedTime(c.cuando, ahora).TotalMinutes * porMinuto);
}
