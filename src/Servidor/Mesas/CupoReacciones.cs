namespace Servidor.Mesas;

// How often each seat may react: one every 2 s and five a minute. What goes past it is dropped without a word:
// a reaction is worth no refusal.
internal sealed class CupoReacciones
{
    const int PorMinuto = 5;
    static readonly long Hueco = 2 * TimeSpan.TicksPerSecond, Ventana = TimeSpan.TicksPerMinute;

    // By seat, made at its first reaction: most tables never see one.
    List<long>?[] veces = [];

    public bool Permitir(int asiento, long ahora)
    {
        if (asiento >= veces.Length) Array.Resize(ref veces, asiento + 1);
        var v = veces[asiento] ??= new List<long>(PorMinuto);
        v.RemoveAll(t => ahora - t >= Ventana);
        if (v.Count >= PorMinuto || v.Count > 0 && ahora - v[^1] < Hueco) return false;
        v.Add(ahora);
        return true;
    }
}
