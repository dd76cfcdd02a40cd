using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Pruebas.Compartidas;

// A stand-in server on a free loopback port for a test that scripts what a server answers: every request,
// WebSocket upgrades included, goes to the test's handler. The port is the system's pick, so no other test can
// take it between a probe and the start. `Parando` ends with the server: a handler that waits on the test
// (a held answer, a stalled download) gives up with it instead of holding the stop.
public sealed class ServidorSimulado : IDisposable
{
    readonly WebApplication app;
    readonly CancellationTokenSource parando = new();

    ServidorSimulado(WebApplication app, string @base)
    {
        this.app = app;
        Base = @base;
    }

    /// <summary>http://127.0.0.1:PORT, no trailing slash.</summary>
    public string Base { get; }

    public CancellationToken Parando => parando.Token;

    /// <summary>Started on a thread-pool thread, so that a caller's frame context is not involved.</summary>
    public static ServidorSimulado Iniciar(Func<HttpContext, CancellationToken, Task> atender) => Task.Run(async () =>
    {
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        b.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        // A test that failed half-way leaves its connections open; do not wait long for them.
        b.WebHost.UseShutdownTimeout(TimeSpan.FromSeconds(1));
        var app = b.Build();
        app.UseWebSockets();
        ServidorSimulado? yo = null;
        app.Run(async ctx =>
        {
            using var ambos = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, yo!.Parando);
            await Atender(ctx, ambos.Token);
        });
        await app.StartAsync();
        var dir = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        yo = new ServidorSimulado(app, dir.Replace("[::1]", "127.0.0.1").TrimEnd('/'));
        return yo;

        async Task Atender(HttpContext ctx, CancellationToken ct)
        {
            try
            {
                await atender(ctx, ct);
            }
            catch (Exception) when (ct.IsCancellationRequested)
            {
                ctx.Abort();
            }
        }
    }).GetAwaiter().GetResult();

    public void Dispose()
    {
        parando.Cancel();
        Task.Run(async () =>
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }).GetAwaiter().GetResult();
        parando.Dispose();
    }
}
