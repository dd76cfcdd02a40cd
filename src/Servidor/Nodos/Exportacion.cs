using Microsoft.Extensions.DependencyInjection.Extensions;
using Servidor.Metricas;

namespace Servidor.Nodos;

// The meters are always there; exporting them is asked for (`--metricas`, or OTEL_EXPORTER_OTLP_ENDPOINT outside
// the client) and done by the server on its own, which carries the exporters.
internal static class Exportacion
{
    public const string Otlp = "OTEL_EXPORTER_OTLP_ENDPOINT";

    public static void AddMedidas(this WebApplicationBuilder b, OpcionesServidor op, bool incrustado)
    {
        b.Services.TryAddSingleton<Medidas>();
        var otlp = !incrustado && !string.IsNullOrWhiteSpace(b.Configuration[Otlp] ?? Environment.GetEnvironmentVariable(Otlp));
        if (op.Metricas > 0 || otlp) Ampliacion.Requerida("--metricas").Metricas(b, op, otlp);
    }

    public static void UseMedidas(this WebApplication app, OpcionesServidor op)
    {
        app.Use(app.Services.GetRequiredService<Medidas>().Respuestas);
        if (op.Metricas > 0) Ampliacion.Requerida("--metricas").Raspado(app, op.Metricas);
    }
}
