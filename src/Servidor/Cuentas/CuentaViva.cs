using Servidor.Granos;

namespace Servidor.Cuentas;

// One account while it plays: when it was last seen (in memory, like any presence) and the running match
// where it holds a seat (stored, so a quick match still takes it back after its node died).
internal interface ICuentaViva : IGrainWithIntegerKey
{
    Task Visto(bool jugando);

    // When last seen and whether it said it was in a match; null when never seen.
    Task<(DateTimeOffset visto, bool jugando)?> Presencia();

    // The running match where it held a seat before, if another: it holds this one now.
    Task<string?> Sentar(string mesa);

    // Only that table's seat: a later one stays.
    Task Levantar(string mesa);

    Task<string?> Mesa();
}

[GenerateSerializer]
internal sealed class Silla
{
    [Id(0)] public string? Mesa;
}

internal sealed class CuentaViva([PersistentState("cuenta", Guardado.Mesas)] IPersistentState<Silla> silla, TimeProvider reloj) : Grain, ICuentaViva
{
    (DateTimeOffset visto, bool jugando)? presencia;

    public Task Visto(bool jugando)
    {
        var ahora = reloj.GetUtcNow();
        presencia = (ahora, jugando);
        return GrainFactory.GetGrain<IRecientes>(0).Visto(this.GetPrimaryKeyLong(), ahora);
    }

    public Task<(DateTimeOffset visto, bool jugando)?> Presencia() => Task.FromResult(presencia);

    public async Task<string?> Sentar(string mesa)
    {
        var antes = silla.State.Mesa;
        await Poner(mesa);
        return antes == mesa ? null : antes;
    }

    public Task Levantar(string mesa) => silla.State.Mesa == mesa ? Poner(null) : Task.CompletedTask;

    public Task<string?> Mesa() => Task.FromResult(silla.State.Mesa);

    async Task Poner(string? mesa)
    {
        while (silla.State.Mesa != mesa)
        {
            silla.State.Mesa = mesa;
            // Another activation's record, read instead of ours: the change is made on it.
            if (await silla.Escribir(borrar: mesa is null) != Guardado.Resultado.Ajeno) return;
        }
    }
}
