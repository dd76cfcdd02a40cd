namespace Servidor.Nodos;

// For a load balancer: `/salud/vivo` answers while the process serves; `/salud` says whether to send players
// here — 200 once the node has joined its cluster, 503 while it starts or stops.
internal static class Salud
{
    public static IEndpointRouteBuilder MapSalud(this IEndpointRouteBuilder app)
    {
        app.MapGet("/salud/vivo", () => Results.Text("vivo"));
        app.MapGet("/salud", (IHostApplicationLifetime vida, IClusterMembershipService nodos, ILocalSiloDetails local) =>
            !vida.ApplicationStopping.IsCancellationRequested && nodos.CurrentSnapshot.GetSiloStatus(local.SiloAddress) == SiloStatus.Active
                ? Results.Text("listo")
                : Results.Text("no listo", statusCode: StatusCodes.Status503ServiceUnavailable));
        return app;
    }
}
