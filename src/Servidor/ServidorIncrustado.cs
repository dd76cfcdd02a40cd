using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Servidor;

// The game server inside another process (the client): it listens on 127.0.0.1 on a free port.
public sealed class ServidorIncrustado : IAsyncDisposable
{
    readonly WebApplication app;
    int cerrado;

    ServidorIncrustado(WebApplication app, Uri direccion)
    {
        this.app = app;
        Direccion = direccion;
    }

    /// <summary>How long stopping waits for open connections before it cuts them.</summary>
    public static readonly TimeSpan Cierre = TimeSpan.FromMilliseconds(300);

    // Base address, e.g. http://127.0.0.1:PORT/; the paths under /ludomira/ go after it.
    public Uri Direccion { get; }

    public static async Task<ServidorIncrustado> Iniciar(OpcionesServidor opciones, CancellationToken ct = default) =>
        await Iniciar(opciones, LogLevel.Warning, null, ct);

    internal static async Task<ServidorIncrustado> Iniciar(OpcionesServidor opciones, LogLevel nivel, Action<ILoggingBuilder>? registro,
        CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(opciones);
        // Port 0: the system picks a free one; `Urls` of the options is not used here.
        var app = Anfitrion.Construir(opciones, nivel, registro, urls: "http://127.0.0.1:0", incrustado: true);
        await app.StartAsync(ct);
        var direccion = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ServidorIncrustado(app, new Uri(direccion.TrimEnd('/') + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref cerrado, 1) == 1) return;
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
