using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Servidor.Nodos;

namespace Servidor;

// The game server inside another process (the client): it listens on 127.0.0.1 on a free port, or,
// hosting friends, on every interface with its self-made certificate.
public sealed class ServidorIncrustado : IAsyncDisposable
{
    readonly WebApplication app;
    int cerrado;

    ServidorIncrustado(WebApplication app, Uri direccion)
    {
        this.app = app;
        Direccion = direccion;
        Compartir = app.Compartir();
        Huella = app.HuellaPropia();
    }

    // The host's services, for measurements from inside.
    internal IServiceProvider Servicios => app.Services;

    /// <summary>How long stopping waits for open connections before it cuts them.</summary>
    public static readonly TimeSpan Cierre = TimeSpan.FromMilliseconds(300);

    // Base address, e.g. http://127.0.0.1:PORT/; the paths under /ludomira/ go after it.
    public Uri Direccion { get; }

    // Hosting friends: the addresses to give them, each with the certificate's pin; empty otherwise.
    public IReadOnlyList<string> Compartir { get; }

    /// <summary>Prints the addresses for friends, as the server on its own does.</summary>
    public void Anunciar(TextWriter salida) => app.Anunciar(salida);

    // The pin of the certificate this machine's own client checks, when the server hosts friends.
    public string? Huella { get; }

    public static async Task<ServidorIncrustado> Iniciar(OpcionesServidor opciones, CancellationToken ct = default) =>
        await Iniciar(opciones, LogLevel.Warning, null, ct);

    /// <summary>Hosts friends: every interface (or only <paramref name="escucha"/>) on <paramref name="puerto"/>
    /// (0 = a free one), https with the self-made certificate kept beside the data file.</summary>
    public static Task<ServidorIncrustado> IniciarAnfitrion(OpcionesServidor opciones, int puerto, string escucha = "0.0.0.0",
        CancellationToken ct = default) =>
        Iniciar(opciones, LogLevel.Warning, null, ct, "https://" + escucha + ":" + puerto);

    /// <summary>Starts beside the caller (a window that must not wait for it): the address is known at once,
    /// on a free loopback port (or, hosting friends, every interface on <paramref name="anfitrion"/>);
    /// <see cref="Arranque.Listo"/> completes once it serves, or fails with the reason it could not start.</summary>
    public static Arranque Arrancar(OpcionesServidor opciones, int? anfitrion = null, Action<ILoggingBuilder>? registro = null)
    {
        ArgumentNullException.ThrowIfNull(opciones);
        var puerto = anfitrion ?? Puertos.Libre();
        var urls = anfitrion is null ? $"http://127.0.0.1:{puerto}" : $"https://0.0.0.0:{puerto}";
        var direccion = new Uri((anfitrion is null ? "http" : "https") + $"://127.0.0.1:{puerto}/");
        return new Arranque(direccion, Task.Run(() => Iniciar(opciones, LogLevel.Warning, registro, default, urls)));
    }

    /// <summary>A server starting in the background: where it will listen, and when it does.</summary>
    public sealed record Arranque(Uri Direccion, Task<ServidorIncrustado> Listo);

    internal static async Task<ServidorIncrustado> Iniciar(OpcionesServidor opciones, LogLevel nivel, Action<ILoggingBuilder>? registro,
        CancellationToken ct = default, string urls = "http://127.0.0.1:0", Action<ISiloBuilder>? ajustarSilo = null)
    {
        ArgumentNullException.ThrowIfNull(opciones);
        // Port 0: the system picks a free one; `Urls` of the options is not used here.
        var app = Anfitrion.Construir(opciones, nivel, registro, urls, incrustado: true, ajustarSilo);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var direccion = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // This machine's own client reaches an every-interface server on loopback.
        direccion = direccion.Replace("://0.0.0.0:", "://127.0.0.1:").Replace("://[::]:", "://127.0.0.1:");
        return new ServidorIncrustado(app, new Uri(direccion.TrimEnd('/') + "/"));
    }

    /// <summary>Whether the store in <paramref name="datos"/> issued this token; read only, and false
    /// when there is no store or it cannot be read.</summary>
    public static bool Conoce(string datos, string token) => Cuentas.AlmacenSqlite.Emitio(datos, token);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref cerrado, 1) == 1) return;
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
