namespace Servidor.Mesas;

// At most `porSegundo` commands in any one-second window; the rest are dropped.
internal sealed class Limite(int porSegundo, TimeProvider reloj)
{
    readonly long[] veces = new long[Math.Max(1, porSegundo)];
    int siguiente;
    int usados;

    public bool Permitir()
    {
        var ahora = reloj.GetTimestamp();
        if (usados == veces.Length && reloj.GetElapsedTime(veces[siguiente], ahora) < TimeSpan.FromSeconds(1)) return false;
        veces[siguiente] = ahora;
        siguiente = (siguiente + 1) % veces.Length;
        usados = Math.Min(usados + 1, veces.Length);
        return true;
    }
}
