using Orleans.Configuration;
using Orleans.Persistence;
using Orleans.Serialization;
using Orleans.Storage;
using StackExchange.Redis;

namespace Servidor.Nodos;

// The node's silo: on its own (one process, tables in memory) or one of a cluster whose membership and grain
// state live in Redis, so a table outlives the node it ran on.
internal static class Nodo
{
    // The grain storage of tables, table numbers and the seats accounts hold.
    public const string Mesas = "mesas";
    const string Servicio = "colorvorpa";

    public static void Configurar(ISiloBuilder silo, OpcionesServidor op)
    {
        if (string.IsNullOrWhiteSpace(op.Cluster))
        {
            // A cluster of its own: no other server in this process or on this machine can join it.
            silo.UseLocalhostClustering(siloPort: Puertos.Libre(), gatewayPort: 0, serviceId: Servicio, clusterId: "propio-" + Guid.NewGuid().ToString("N"));
            silo.Services.AddKeyedSingleton<IGrainStorage, EstadoEnMemoria>(Mesas);
        }
        else
        {
            var clave = Privado.Clave(op);
            var redis = Redis(op.Cluster);
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = Servicio;
                o.ServiceId = Servicio;
            });
            Privado.Configurar(silo, op, clave);
            silo.UseRedisClustering(o => o.ConfigurationOptions = redis);
            Almacen(silo, redis, clave);
            silo.Services.AddHostedService(r => ActivatorUtilities.CreateInstance<VigiaRedis>(r, redis));
        }
        // A dead node is declared so within seconds (a crash closes its sockets, so probes fail fast), and calls
        // to it give up soon enough for the callers to try the living nodes.
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = TimeSpan.FromSeconds(1);
            o.NumMissedProbesLimit = 2;
            o.NumVotesForDeathDeclaration = 1;
            o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
            o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(10);
        });
        silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
    }

    // The cluster's grain storage in Redis, with the binary serializer the grains' state is described for, sealed.
    public static void Almacen(ISiloBuilder silo, ConfigurationOptions redis, ClaveCluster clave)
    {
        silo.AddRedisGrainStorage(Mesas, o => o.ConfigurationOptions = redis);
        silo.Services.AddOptions<RedisStorageOptions>(Mesas).Configure<Serializer>((o, s) =>
            o.GrainStorageSerializer = new Privado.Sellado(new OrleansGrainStorageSerializer(s), clave.Sello));
    }

    // `redis://[:PASSWORD@]HOST:PORT[/DB]`.
    public static ConfigurationOptions Redis(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme is not ("redis" or "rediss") || u.Host.Length == 0)
            throw new InvalidOperationException($"--cluster espera redis://HOST:PUERTO, no «{url}»");
        var c = new ConfigurationOptions { AbortOnConnectFail = false, Ssl = u.Scheme == "rediss" };
        c.EndPoints.Add(u.Host, u.Port > 0 ? u.Port : 6379);
        var clave = Uri.UnescapeDataString(u.UserInfo.Split(':', 2) is [_, var p] ? p : "");
        if (clave.Length > 0) c.Password = clave;
        if (int.TryParse(u.AbsolutePath.Trim('/'), out var db)) c.DefaultDatabase = db;
        return c;
    }
}
