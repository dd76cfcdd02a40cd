using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Servidor.Cuentas;

namespace Servidor.Nodos;

// For a load balancer: `/salud/vivo` answers while the process serves; `/salud` says whether to send players
// here — 200 "listo" while every part this node needs answers (its place in the cluster, the account store and,
// in a cluster, Redis), else 503 naming the parts that do not. The reasons go to the log, once per change,
// not to whoever asks.
internal static class Salud
{
    public const string Cluster = "cluster";
    public const string Cuentas = "cuentas";
    static readonly TimeSpan Plazo = TimeSpan.FromSeconds(2);

    public static void AddSalud(this IServiceCollection s)
    {
        s.AddSingleton<Cambios>();
        s.AddHealthChecks()
            .AddCheck<EnElCluster>(Cluster)
            .Add(new HealthCheckRegistration(Cuentas, r => ActivatorUtilities.CreateInstance<AlmacenResponde>(r), HealthStatus.Unhealthy, null, Plazo));
        // Each failing check would be an error line on every poll; `Cambios` says it once.
        s.AddLogging(l => l.AddFilter("Microsoft.Extensions.Diagnostics.HealthChecks", LogLevel.None));
    }

    public static IEndpointRouteBuilder MapSalud(this IEndpointRouteBuilder app)
    {
        app.MapGet("/salud/vivo", () => Results.Text("vivo"));
        app.MapHealthChecks("/salud", new HealthCheckOptions { ResponseWriter = Escribir });
        return app;
    }

    static Task Escribir(HttpContext ctx, HealthReport informe)
    {
        ctx.RequestServices.GetRequiredService<Cambios>().Anotar(informe);
        var fallan = informe.Entries.Where(e => e.Value.Status == HealthStatus.Unhealthy).Select(e => e.Key).Order().ToList();
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        return ctx.Response.WriteAsync(fallan.Count == 0 ? "listo" : "no listo: " + string.Join(", ", fallan));
    }

    // 503 while the node starts, stops or is no longer an active member.
    sealed class EnElCluster(IHostApplicationLifetime vida, IClusterMembershipService nodos, ILocalSiloDetails local) : IHealthCheck
    {
        public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext contexto, CancellationToken ct) => Task.FromResult(
            vida.ApplicationStopping.IsCancellationRequested ? HealthCheckResult.Unhealthy("el nodo se está parando")
            : nodos.CurrentSnapshot.GetSiloStatus(local.SiloAddress) is var s && s == SiloStatus.Active ? HealthCheckResult.Healthy()
            : HealthCheckResult.Unhealthy($"el nodo no es miembro activo del clúster ({s})"));
    }

    // One query on the store's own threads, so a database that hangs holds one of them, not a thread per poll.
    sealed class AlmacenResponde(Almacen almacen, Trabajador datos) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext contexto, CancellationToken ct)
        {
            try
            {
                await datos.Hacer(() =>
                {
                    almacen.Probar();
                    return 0;
                }).WaitAsync(ct);
                return HealthCheckResult.Healthy();
            }
            catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
            {
                return HealthCheckResult.Unhealthy("la base de cuentas no responde", e);
            }
        }
    }

    // The log hears of a part that stops or starts answering, with the reason, once per change.
    internal sealed class Cambios(ILogger<Cambios> log)
    {
        readonly Dictionary<string, bool> sanas = [];

        public void Anotar(HealthReport informe)
        {
            lock (sanas)
                foreach (var (parte, e) in informe.Entries)
                {
                    var sana = e.Status != HealthStatus.Unhealthy;
                    if (sanas.TryGetValue(parte, out var antes) ? antes == sana : sana) continue;
                    sanas[parte] = sana;
                    if (sana) log.LogInformation("[Salud] {Parte} responde de nuevo", parte);
                    else log.LogWarning("[Salud] {Parte} no responde: {Motivo} {Error}", parte, e.Description, e.Exception?.Message);
                }
        }
    }
}
