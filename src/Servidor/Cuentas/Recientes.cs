namespace Servidor.Cuentas;

// The accounts seen lately, newest first, for the player list's empty search; in memory only.
internal interface IRecientes : IGrainWithIntegerKey
{
    [OneWay]
    Task Visto(long cuenta, DateTimeOffset cuando);

    Task<long[]> Lista(long excepto, int maximo);
}

internal sealed class Recientes : Grain, IRecientes
{
    // Far more than any list shows; the oldest go first.
    const int Guardados = 2048;
    readonly Dictionary<long, DateTimeOffset> vistos = [];

    public Task Visto(long cuenta, DateTimeOffset cuando)
    {
        vistos[cuenta] = cuando;
        if (vistos.Count > Guardados * 2)
            foreach (var viejo in vistos.OrderBy(kv => kv.Value).Take(vistos.Count - Guardados).Select(kv => kv.Key).ToArray())
                vistos.Remove(viejo);
        return Task.CompletedTask;
    }

    public Task<long[]> Lista(long excepto, int maximo) =>
        Task.FromResult(vistos.Where(kv => kv.Key != excepto).OrderByDescending(kv => kv.Value).Take(maximo).Select(kv => kv.Key).ToArray());
}
