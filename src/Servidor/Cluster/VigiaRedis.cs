using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;
using Orleans.Clustering.Redis;
using Orleans.Configuration;
using Servidor.Mesas;
using StackExchange.Redis;

using Servidor.Nodos;

namespace Servidor.Cluster;

// A Redis that comes back empty (restarted without its data, or flushed) took the cluster's membership and every
// table's state with it: the nodes' heartbeats then fail on rows that are gone (the membership table's own update
// script reads a missing row), a node that dies is never declared dead, and a table's next write meets a version
// it does not know. Each node keeps a mark of its own in Redis; finding it gone, the node writes back every living
// node it knows, at a table version past the one it has seen (an older one would be ignored), and asks its own
// tables to write themselves again.
internal sealed class VigiaRedis(ConfigurationOptions redis, IMembershipTable tabla, IClusterMembershipService nodos,
    ILocalSiloDetails local, IOptions<ClusterOptions> cluster, MesasLocales mesas, IGrainFactory granos, ILogger<VigiaRedis> log)
    : BackgroundService
{
    static readonly TimeSpan Cada = TimeSpan.FromSeconds(2);
    // Long past a round, so a node that stopped leaves no mark for long.
    static readonly TimeSpan VidaMarca = TimeSpan.FromSeconds(60);

    const string SubirVersion = """
        local v = tonumber(redis.call('HGET', KEYS[1], 'Version'))
        if v == nil or v < tonumber(ARGV[1]) then redis.call('HSET', KEYS[1], 'Version', ARGV[1]) end
        return 1
        """;

    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        await using var conexion = await ConnectionMultiplexer.ConnectAsync(redis.Clone());
        var db = conexion.GetDatabase();
        RedisKey miembros = RedisClusteringOptions.DefaultCreateRedisKey(cluster.Value);
        RedisKey marca = $"{cluster.Value.ServiceId}/nodos/{local.SiloAddress}";
        try
        {
            while (true)
            {
                await Task.Delay(Cada, ct);
                if (nodos.CurrentSnapshot.GetSiloStatus(local.SiloAddress) != SiloStatus.Active) continue;
                try
                {
                    if (await db.StringSetAsync(marca, 1, VidaMarca, When.Exists)) continue;
                    // Marked again only once everything is back: a table that could not be written yet (the storage's
                    // own connection to Redis may still be coming back) is tried again next round.
                    if (await Reponer(db, miembros)) await db.StringSetAsync(marca, 1, VidaMarca);
                }
                catch (Exception e) when (e is RedisException or RedisClusteringException or TimeoutException)
                {
                    // Redis still out of reach: the next round tries again.
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    async Task<bool> Reponer(IDatabase db, RedisKey miembros)
    {
        var foto = nodos.CurrentSnapshot;
        await db.ScriptEvaluateAsync(SubirVersion, [miembros], [foto.Version.Value]);
        var repuestos = 0;
        foreach (var m in foto.Members.Values)
        {
            if (m.Status != SiloStatus.Active || await db.HashExistsAsync(miembros, m.SiloAddress.ToString())) continue;
            var version = (int)await db.HashGetAsync(miembros, "Version");
            var ahora = DateTime.UtcNow;
            var fila = new MembershipEntry
            {
                SiloAddress = m.SiloAddress,
                SiloName = m.Name,
                HostName = m.SiloAddress.Endpoint.Address.ToString(),
                Status = SiloStatus.Active,
                StartTime = ahora,
                IAmAliveTime = ahora,
                SuspectTimes = [],
            };
            // Another node writing back at the same time wins the version; this one's next round sees the row there.
            if (await tabla.InsertRowAsync(fila, new TableVersion(version + 1, version.ToString(System.Globalization.CultureInfo.InvariantCulture))))
                repuestos++;
        }
        var propias = mesas.Todas.ToArray();
        if (repuestos > 0) log.LogWarning("[Nodos] Redis perdió la lista de nodos: se volvieron a escribir {Nodos}", repuestos);
        if (propias.Length > 0) log.LogWarning("[Nodos] Redis pudo perder el estado de las mesas: {Mesas} mesas de este nodo se guardan de nuevo", propias.Length);
        var guardadas = await Task.WhenAll(propias.Select(async c =>
        {
            try
            {
                return await granos.GetGrain<IMesa>(c).Guardar();
            }
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                log.LogWarning(e, "[Nodos] la mesa {Codigo} no se pudo guardar de nuevo", c);
                return false;
            }
        }));
        return guardadas.All(g => g);
    }
}
