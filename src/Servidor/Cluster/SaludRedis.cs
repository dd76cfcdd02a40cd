/*
 * Answers a health probe by pinging Redis over one multiplexer, which the first check opens and
 * later checks share until disposal closes it.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;
using StackExchange.Redis;

namespace Servidor.Cluster;

// Readiness of the cluster's Redis, where membership and every table's state live: a ping on a connection of its
// own, with short timeouts, that comes back soon after Redis does.
internal sealed class SaludRedis(ConfigurationOptions redis) : IHealthCheck, IAsyncDisposable
{
    public const string Nombre = "redis";

    readonly SemaphoreSlim conectando = new(1, 1);
    ConnectionMultiplexer? conexion;

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext contexto, CancellationToken ct)
    {
        var c = await Conexion(ct);
        if (!c.IsConnected) return HealthCheckResult.Unhealthy("sin conexión con Redis");
        // A ping that fails or times out throws out of this method instead of returning Unhealthy;
        // cancelling ct ends only the wait.
        await c.GetDatabase().PingAsync().WaitAsync(ct);
        return HealthCheckResult.Healthy();
    }

    async Task<ConnectionMultiplexer> Conexion(CancellationToken ct)
    {
        if (conexion is { } hecha) return hecha;
        await conectando.WaitAsync(ct);
        try
        {
            // Looked at again under the semaphore: a check that queued behind the first one finds
            // the connection made.
            if (conexion is null)
            {
                var c = redis.Clone();
                // Lets ConnectAsync return a multiplexer even with Redis down; it keeps retrying
                // by itself, hence the IsConnected test in CheckHealthAsync.
                c.AbortOnConnectFail = false;
                c.ConnectTimeout = c.AsyncTimeout = c.SyncTimeout = 2000;
                c.ReconnectRetryPolicy = new LinearRetry(1000);
                c.ClientName = "colorvorpa-salud";
                conexion = await ConnectionMultiplexer.ConnectAsync(c);
            }
            return conexion;
        }
        finally
        {
            conectando.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (conexion is { } c) await c.DisposeAsync();
        conectando.Dispose();
    }
}
