namespace Servidor.Mesas;

// At most `porSegundo` commands in any one-second window; the rest are dropped, and the sender is
// told so at most once a second (an answer for every dropped command would be a flood of its own).
internal sealed class Limite(int porSegundo, TimeProvider reloj)
{
    readonly long[] veces = new long[Math.Max(1, porSegundo)];
    int siguiente;
    int usados;
    long? avisado;

    /// <summary>After a refusal: whether to tell the sender now.</summary>
    public bool Avisar()
    {
        var ahora = reloj.GetTimestamp();
        if (avisado is long antes && reloj.GetElapsedTime(antes, ahora) < TimeSpan.FromSeconds(1)) return false;
        avisado = ahora;
        return true;
    }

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
