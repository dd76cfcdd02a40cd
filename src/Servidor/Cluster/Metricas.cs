using System.Diagnostics.Metrics;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Servidor.Metricas;

namespace Servidor.Cluster;

// The node's meters out to monitoring: a Prometheus scrape at /metrics on a loopback port of its own (never the
// players' listener), and OTLP when OTEL_EXPORTER_OTLP_ENDPOINT names a collector. Only the server on its own
// carries the exporters; the one inside the client records into meters nobody reads.
internal static class Metricas
{
    public const string Ruta = "/metrics";

    // The grain runtime's own meter is large; these say how many grains live here and how fast they come and go.
    static readonly HashSet<string> DeOrleans =
    [
        "orleans-catalog-activations", "orleans-grains", "orleans-catalog-activation-created", "orleans-catalog-activation-destroyed",
        "orleans-catalog-activation-failed-to-activate",
    ];

    public static void Exportar(WebApplicationBuilder b, OpcionesServidor op, bool otlp) =>
        b.Services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService("colorvorpa-servidor"))
            .WithMetrics(m =>
            {
                m.AddMeter(Medidas.Nombre, "Microsoft.Orleans", "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel");
                // Meters made by a host's factory are that host's: another server in the same process (the tests
                // run several) has its own, under the same names, and is left to its own exporter.
                ((IDeferredMeterProviderBuilder)m).Configure((s, mb) =>
                {
                    var fabrica = s.GetRequiredService<IMeterFactory>();
                    mb.AddView(i => i.Meter.Scope is { } dueno && dueno != fabrica ? MetricStreamConfiguration.Drop
                        : i.Meter.Name == "Microsoft.Orleans" && !DeOrleans.Contains(i.Name) ? MetricStreamConfiguration.Drop : null);
                });
                if (op.Metricas > 0) m.AddPrometheusExporter(p => p.ScrapeResponseCacheDurationMilliseconds = 0);
                if (otlp) m.AddOtlpExporter();
            });

    public static void Raspado(WebApplication app, int puerto) =>
        app.UseOpenTelemetryPrometheusScrapingEndpoint(c => c.Connection.LocalPort == puerto && c.Request.Path == Ruta);
}
