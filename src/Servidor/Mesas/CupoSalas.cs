namespace Servidor.Mesas;

// Private rooms open at once under one key (an account, a remote address). Rooms that closed since are
// found out when the cap is reached, so no closing has to be reported here.
internal interface ICupoSalas : IGrainWithStringKey
{
    // False when `maximo` rooms under this key are still open.
    Task<bool> Tomar(string mesa, int maximo);

    Task Soltar(string mesa);
}

internal sealed class CupoSalas : Grain, ICupoSalas
{
    readonly HashSet<string> salas = [];

    public async Task<bool> Tomar(string mesa, int maximo)
    {
        if (salas.Count >= maximo)
            foreach (var s in salas.ToArray())
                if (!await GrainFactory.GetGrain<IMesa>(s).Abierta()) salas.Remove(s);
        if (salas.Count >= maximo) return false;
        salas.Add(mesa);
        return true;
    }

    public Task Soltar(string mesa)
    {
        salas.Remove(mesa);
        return Task.CompletedTask;
    }
}
