using System.Security.Cryptography.X509Certificates;
using Servidor.Cuentas;
using Servidor.Limites;
using Servidor.Mesas;
using Servidor.Publicados;

namespace Servidor;

// The host, the same for the program on its own and for the server inside the client.
internal static class Anfitrion
{
    public static WebApplication Construir(OpcionesServidor op, LogLevel nivel = LogLevel.Information, Action<ILoggingBuilder>? registro = null,
        string? urls = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.SinSecretos(nivel);
        registro?.Invoke(builder.Logging);
        var descriptores = Descriptores.Limite();
        builder.WebHost.Escuchar(op, urls ?? op.Urls, descriptores);
        builder.Services.AddServidor(op);

        var app = builder.Build();
        if (descriptores is { } n)
        {
            var (conexiones, mejoradas) = Descriptores.Reparto(n);
            app.Logger.LogInformation("[Servidor] {Limite} descriptores: hasta {Conexiones} conexiones HTTP y {Mejoradas} WebSocket a la vez",
                n, conexiones, mejoradas);
        }
        app.UseWebSockets(new WebSocketOptions
        {
            KeepAliveInterval = TimeSpan.FromSeconds(op.PingSeg),
            KeepAliveTimeout = TimeSpan.FromSeconds(op.SilencioSeg),
        });
        app.MapJuego();
        app.MapCuentas();
        app.MapPublicados();
        return app;
    }

    static void AddServidor(this IServiceCollection s, OpcionesServidor op)
    {
        s.AddSingleton(op);
        s.AddSingleton(TimeProvider.System);
        s.AddSingleton<Almacen>();
        s.AddSingleton(r => new Trabajador(r.GetRequiredService<TimeProvider>()));
        s.AddSingleton(r => new Ritmo(op.CuentasPorMinuto, r.GetRequiredService<TimeProvider>()));
        s.AddSingleton<Presencia>();
        s.AddSingleton<Salon>();
    }

    // Request lines carry the token in the query: the framework's request logging stays off.
    static void SinSecretos(this ILoggingBuilder log, LogLevel nivel)
    {
        log.SetMinimumLevel(nivel);
        log.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        log.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        log.AddFilter("Microsoft.AspNetCore.HttpLogging", LogLevel.None);
        log.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.None);
    }

    static void Escuchar(this IWebHostBuilder web, OpcionesServidor op, string urls, long? descriptores)
    {
        web.UseUrls(urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // The slim builder leaves https:// addresses out unless asked for.
        web.UseKestrelHttpsConfiguration();
        var porDireccion = new ConexionesPorDireccion(op.ConexionesPorDireccion);
        web.ConfigureKestrel(k =>
        {
            Descriptores.Aplicar(k.Limits, descriptores);
            k.ConfigureEndpointDefaults(l => l.Use(porDireccion.Filtro));
            if (!string.IsNullOrEmpty(op.Certificado))
            {
                var certificado = X509CertificateLoader.LoadPkcs12FromFile(op.Certificado, op.ClaveCertificado);
                k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificado);
            }
        });
    }
}
