using System.Security.Cryptography.X509Certificates;
using Servidor.Cuentas;
using Servidor.Http;
using Servidor.Limites;
using Servidor.Mesas;
using Servidor.Metricas;
using Servidor.Nodos;
using Servidor.Publicados;
using Servidor.Tls;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Servidor;

// The host, the same for the program on its own and for the server inside the client.
internal static class Anfitrion
{
    public static WebApplication Construir(OpcionesServidor op, LogLevel nivel = LogLevel.Information, Action<ILoggingBuilder>? registro = null,
        string? urls = null, bool incrustado = false, Action<ISiloBuilder>? ajustarSilo = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.SinSecretos(nivel);
        if (!incrustado) Ampliacion.Instalada?.Programa(builder);
        // After the service set-up, which would name the systemd format over what configuration says.
        builder.Logging.Formato(builder.Configuration);
        registro?.Invoke(builder.Logging);
        var descriptores = Descriptores.Limite();
        var proxies = new Proxies(op.Proxies);
        var rechazos = new Rechazos();
        var cupo = new Descriptores(descriptores, rechazos);
        var porDireccion = new ConexionesPorDireccion(op.ConexionesPorDireccion, proxies, rechazos);
        var propio = builder.WebHost.Escuchar(op, urls ?? op.Urls, cupo, porDireccion);
        builder.UseOrleans(silo =>
        {
            Nodo.Configurar(silo, op);
            if (op.Panel > 0) Ampliacion.Requerida("--panel").PanelSilo(silo);
            ajustarSilo?.Invoke(silo);
        });
        builder.Services.AddServidor(op);
        builder.Services.AddSingleton(rechazos);
        builder.Services.AddHostedService<ResumenRechazos>();
        builder.Services.AddSalud();
        builder.AddMedidas(op, incrustado);
        // Inside the client only a folder signed by one of the client's keys is served.
        builder.Services.AddSingleton(r => new CarpetaFirmada(op.ClavesPublicacion ?? (incrustado ? [] : null),
            r.GetRequiredService<ILogger<CarpetaFirmada>>()));
        builder.Services.AddSingleton(new Huella(propio == null ? null : CertificadoPropio.Huella(propio)));
        if (incrustado)
        {
            builder.Services.DentroDeOtroPrograma();
            // Advice for server operators (the garbage collector's mode) is noise in a player's terminal.
            builder.Logging.AddFilter("Orleans.Runtime.Silo", LogLevel.Error);
        }

        var app = builder.Build();
        app.UseMedidas(op);
        if (descriptores is { } n && cupo.Cupo is { } c)
            app.Logger.LogInformation("[Servidor] {Limite} descriptores: hasta {Conexiones} conexiones a la vez, HTTP y WebSocket juntas", n, c);
        proxies.Usar(app, porDireccion, rechazos);
        app.UseWebSockets(new WebSocketOptions
        {
            KeepAliveInterval = TimeSpan.FromSeconds(op.PingSeg),
            KeepAliveTimeout = TimeSpan.FromSeconds(op.SilencioSeg),
        });
        app.MapJuego();
        app.MapCuentas();
        app.MapPublicados();
        app.MapSalud();
        // The dashboard shows the cluster's insides: only on its own loopback listener.
        if (op.Panel > 0) Ampliacion.Requerida("--panel").Panel(app, "/panel", op.Panel);
        return app;
    }

    static void AddServidor(this IServiceCollection s, OpcionesServidor op)
    {
        s.AddSingleton(op);
        s.AddSingleton(TimeProvider.System);
        s.AddSingleton(Ampliacion.AlmacenDe(op));
        s.AddSingleton(r => new Trabajador(r.GetRequiredService<TimeProvider>(), r.GetRequiredService<Medidas>()));
        s.AddSingleton(r => new Ritmo(op.CuentasPorMinuto, r.GetRequiredService<TimeProvider>()));
        s.AddKeyedSingleton(RutasCuentas.Invitaciones, (r, _) => new Ritmo(op.InvitacionesPorMinuto, r.GetRequiredService<TimeProvider>()));
        s.AddSingleton(r => new IntentosCodigo(op.CodigosPorMinuto, r.GetRequiredService<TimeProvider>(), r.GetRequiredService<Rechazos>()));
        s.AddSingleton<Presencia>();
        s.AddSingleton<Salon>();
        s.AddSingleton<MesasLocales>();
        s.AddSingleton<ConexionesLocales>();
        s.AddSingleton<RelojMesas>();
        s.AddHostedService<VigiaNodos>();
        if (!string.IsNullOrWhiteSpace(op.Cluster)) s.AddHostedService<AvisoPresentes>();
    }

    // Inside the client the process's signals belong to the client, which stops the server itself; and
    // the client's own connections must not hold a closing window for the default 30 s.
    static void DentroDeOtroPrograma(this IServiceCollection s)
    {
        s.AddSingleton<IHostLifetime, SinSenales>();
        s.Configure<HostOptions>(o => o.ShutdownTimeout = ServidorIncrustado.Cierre);
    }

    sealed class SinSenales : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    // Request lines carry the token in the query: the framework's request logging stays off.
    static void SinSecretos(this ILoggingBuilder log, LogLevel nivel)
    {
        log.SetMinimumLevel(nivel);
        log.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A warning for every connection refused at Kestrel's limit: counted in the refusals' summary instead.
        log.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        // The silo's own chatter; its warnings (a node declared dead, a call that timed out) stay.
        log.AddFilter("Orleans", LogLevel.Warning);
        // Every grain placement goes through a retry pipeline that reports each attempt.
        log.AddFilter("Polly", LogLevel.Warning);
        log.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        log.AddFilter("Microsoft.AspNetCore.HttpLogging", LogLevel.None);
        log.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.None);
        // The host's English start lines ("Now listening on…"): the server says it in its own words.
        log.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
    }

    /// <summary>The server's own start line, with every address it listens on.</summary>
    public static void Escuchando(this WebApplication app)
    {
        var escuchas = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Servidor")
            .LogInformation("[Servidor] en marcha, escuchando en {Direcciones}. Ctrl+C lo detiene.", string.Join(", ", escuchas));
    }

    /// <summary>The addresses to give to friends: one per listening https address, with the pin of the
    /// self-made certificate; none when the server runs with a certificate of its own choosing.</summary>
    public static IReadOnlyList<string> Compartir(this WebApplication app)
    {
        if (app.HuellaPropia() is not { } huella) return [];
        var escuchas = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        return CertificadoPropio.Compartir(escuchas, huella);
    }

    /// <summary>Prints the addresses to share, one a line, so that each can be copied whole.</summary>
    public static void Anunciar(this WebApplication app, TextWriter salida)
    {
        var compartir = app.Compartir();
        if (compartir.Count == 0) return;
        salida.WriteLine("Direcciones para tus amigos (--servidor):");
        foreach (var d in compartir) salida.WriteLine(d);
    }

    /// <summary>The pin of the self-made certificate, or null when it is not the one served.</summary>
    public static string? HuellaPropia(this WebApplication app) => app.Services.GetRequiredService<Huella>().Sha256;

    // Returns the self-made certificate when https addresses are served without --certificado.
    static X509Certificate2? Escuchar(this IWebHostBuilder web, OpcionesServidor op, string urls, Descriptores cupo,
        ConexionesPorDireccion porDireccion)
    {
        var lista = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (op.Panel > 0) lista = [.. lista, $"http://127.0.0.1:{op.Panel}"];
        if (op.Metricas > 0) lista = [.. lista, $"http://127.0.0.1:{op.Metricas}"];
        web.UseUrls(lista);
        // The slim builder leaves https:// addresses out unless asked for.
        web.UseKestrelHttpsConfiguration();
        X509Certificate2? certificado = null, propio = null;
        if (!string.IsNullOrEmpty(op.Certificado))
            certificado = X509CertificateLoader.LoadPkcs12FromFile(op.Certificado, op.ClaveCertificado);
        else if (lista.Any(u => u.StartsWith("https://", StringComparison.OrdinalIgnoreCase)))
            certificado = propio = CertificadoPropio.Cargar(CarpetaDatos(op));
        web.ConfigureKestrel(k =>
        {
            Descriptores.Aplicar(k.Limits);
            k.ConfigureEndpointDefaults(l => l.Use(cupo.Filtro).Use(porDireccion.Filtro));
            if (certificado != null) k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificado);
        });
        return propio;
    }

    // The folder beside the account file; with accounts in PostgreSQL (an address, not a path: it may hold the
    // password) the default data folder.
    static string CarpetaDatos(OpcionesServidor op) =>
        Path.GetDirectoryName(Path.GetFullPath(Almacen.EnPostgres(op.Datos) ? OpcionesServidor.DatosPorDefecto() : op.Datos))!;

    // The pin of the self-made certificate, or null when another certificate (or none) is served.
    sealed record Huella(string? Sha256);
}
