using Microsoft.Extensions.Hosting;
using Orleans.Runtime;
using Servidor.Granos;
using Servidor.Mesas;

namespace Servidor.Nodos;

// When another node dies: this node's tables let go of the seats whose connections it held, and every player
// connected here wakes the table it sits at, so a table that lived there goes on here or elsewhere from its
// stored state, and each of its seats gets a snapshot again. Nothing else asks a table whether it is still
// there: a connection makes no call of its own while its player is quiet.
internal sealed class VigiaNodos(IClusterMembershipService nodos, IGrainFactory granos, MesasLocales mesas, ConexionesLocales conexiones,
    ILocalSiloDetails local, TimeProvider reloj, ILogger<VigiaNodos> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        // Nodes already dead when this one joined (a cluster's earlier runs stay in its table) are nobody's news.
        var muertos = nodos.CurrentSnapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead).Select(m => m.SiloAddress).ToHashSet();
        try
        {
            await foreach (var foto in nodos.MembershipUpdates.WithCancellation(ct))
                foreach (var m in foto.Members.Values)
                    if (m.Status == SiloStatus.Dead && muertos.Add(m.SiloAddress))
                    {
                        log.LogWarning("[Nodos] el nodo {Nodo} murió: sus mesas siguen en los demás", m.SiloAddress);
                        _ = Reanudar(m.SiloAddress, ct);
                    }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // Once when the death is known, and again when the cluster has settled: while the dead node's share of the grain
    // directory moves, a table woken in the first pass may be given up for another activation of it, and a node
    // may still take the dead one for alive when the first pass reaches its table.
    static readonly TimeSpan[] Pasadas = [TimeSpan.Zero, TimeSpan.FromSeconds(5)];

    async Task Reanudar(SiloAddress muerto, CancellationToken ct)
    {
        try
        {
            foreach (var espera in Pasadas)
            {
                await Task.Delay(espera, reloj, ct);
                var tareas = mesas.Todas.Select(c => Llamar(() => granos.GetGrain<IMesa>(c).NodoCaido(muerto), ct))
                    .Concat(conexiones.Todos.Select(s => Llamar(() => s.Mesa.Seguir(s.Jugador, s.Conexion, local.SiloAddress), ct)));
                await Task.WhenAll(tareas);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    async Task Llamar(Func<Task> llamada, CancellationToken ct)
    {
        try
        {
            await Reintento.Hacer(llamada, reloj, ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning(e, "[Nodos] una mesa no respondió tras la caída de un nodo");
        }
    }
}
