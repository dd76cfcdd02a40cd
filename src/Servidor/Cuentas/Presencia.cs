namespace Servidor.Cuentas;

// Who was seen lately and whether they said they were in a match, and where each holds a seat in a running match,
// from the accounts' grains. Called from the account store's own threads, which may wait.
internal sealed class Presencia(IGrainFactory granos, TimeProvider reloj)
{
    public static readonly TimeSpan EnLinea = TimeSpan.FromSeconds(30);

    public void Visto(long cuenta, bool jugando) => granos.GetGrain<ICuentaViva>(cuenta).Visto(jugando).GetAwaiter().GetResult();

    public (bool enLinea, bool jugando, int hace) De(long cuenta)
    {
        if (granos.GetGrain<ICuentaViva>(cuenta).Presencia().GetAwaiter().GetResult() is not { } v) return (false, false, -1);
        var hace = reloj.GetUtcNow() - v.visto;
        var enLinea = hace <= EnLinea;
        return (enLinea, enLinea && v.jugando, (int)Math.Min(int.MaxValue, Math.Max(0, hace.TotalSeconds)));
    }

    // The most recently seen accounts, newest first.
    public IEnumerable<long> Recientes(long excepto, int maximo) =>
        granos.GetGrain<IRecientes>(0).Lista(excepto, maximo).GetAwaiter().GetResult();

    // The code of the running match where the account holds a seat, connected or not.
    public string? Mesa(long cuenta) => granos.GetGrain<ICuentaViva>(cuenta).Mesa().GetAwaiter().GetResult();
}
