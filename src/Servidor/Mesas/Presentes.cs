using Servidor.Granos;

namespace Servidor.Mesas;

// How many players have a live game connection, node by node, so that a quick match knows whether anyone else
// could still come to its table. One activation for the cluster, in memory; each node tells it its own count.
internal interface IPresentes : IGrainWithIntegerKey
{
    [OneWay]
    Task Contar(SiloAddress nodo, int conexiones);

    // The connections held by the other living nodes.
    Task<int> EnOtros(SiloAddress nodo);
}

internal sealed class Presentes(IClusterMembershipService nodos) : Grain, IPresentes
{
    readonly Dictionary<SiloAddress, int> porNodo = [];

    public Task Contar(SiloAddress nodo, int conexiones)
    {
        if (conexiones > 0) porNodo[nodo] = conexiones;
        else porNodo.Remove(nodo);
        return Task.CompletedTask;
    }

    public Task<int> EnOtros(SiloAddress nodo)
    {
        var foto = nodos.CurrentSnapshot;
        var n = 0;
        foreach (var (otro, conexiones) in porNodo)
            if (!otro.Equals(nodo) && foto.GetSiloStatus(otro) == SiloStatus.Active) n += conexiones;
        return Task.FromResult(n);
    }
}

// This node's share, told when it changes and now and then anyway, should the count's activation have gone with
// its node. A count a second old is close enough for deciding whether to wait for other players.
internal sealed class AvisoPresentes(ConexionesLocales conexiones, IGrainFactory granos, ILocalSiloDetails local) : BackgroundService
{
    static readonly TimeSpan Paso = TimeSpan.FromSeconds(1);
    const int Repetir = 10;

    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        using var reloj = new PeriodicTimer(Paso);
        var dicho = -1;
        var iguales = 0;
        try
        {
            while (await reloj.WaitForNextTickAsync(ct))
            {
                var n = conexiones.Cuantas;
                if (n == dicho && ++iguales < Repetir) continue;
                iguales = 0;
                try
                {
                    await granos.GetGrain<IPresentes>(0).Contar(local.SiloAddress, n);
                    dicho = n;
                }
                catch (Exception e) when (Reintento.Pasajero(e))
                {
                    // The next step tells it again.
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
