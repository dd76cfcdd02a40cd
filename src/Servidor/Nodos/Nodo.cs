using Orleans.Configuration;
using Orleans.Storage;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Servidor.Granos;
using Servidor.Metricas;

namespace Servidor.Nodos;

// The node's silo: on its own (one process, tables in memory) or one of a cluster whose membership and grain
// state live in Redis, so a table outlives the node it ran on.
internal static class Nodo
{
    public const string Servicio = "colorvorpa";

    public static void Configurar(ISiloBuilder silo, OpcionesServidor op)
    {
        silo.Services.TryAddSingleton<Medidas>();
        if (string.IsNullOrWhiteSpace(op.Cluster))
        {
            // A cluster of its own: no other server in this process or on this machine can join it.
            silo.UseLocalhostClustering(siloPort: Puertos.Libre(), gatewayPort: 0, serviceId: Servicio, clusterId: "propio-" + Guid.NewGuid().ToString("N"));
            silo.Services.AddKeyedSingleton<IGrainStorage, EstadoEnMemoria>(Guardado.Mesas);
        }
        else Ampliacion.Requerida("--cluster").Cluster(silo, op);
        // A dead node is declared so within seconds (a crash closes its sockets, so probes fail fast), and calls
        // to it give up soon enough for the callers to try the living nodes. Two nodes must agree (one, in a
        // cluster of two): a single node whose own probes stall under load cannot end the healthy others.
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = TimeSpan.FromSeconds(1);
            o.NumMissedProbesLimit = 2;
            o.NumVotesForDeathDeclaration = 2;
            o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
            o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(10);
        });
        silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
    }
}
