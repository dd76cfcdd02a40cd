using System.Security.Cryptography.X509Certificates;
using Servidor.Cuentas;
using Servidor.Mesas;
using Servidor.Publicados;

namespace Servidor;

// The host, the same for the program on its own and for the server inside the client.
internal static class Anfitrion
{
    public static WebApplication Construir(OpcionesServidor op, LogLevel nivel = LogLevel.Information, Action<ILoggingBuilder>? registro = null,
        string? urls = null, bool incrustado = false)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.SinSecretos(nivel);
        registro?.Invoke(builder.Logging);
        builder.WebHost.Escuchar(op, urls ?? op.Urls);
        builder.Services.AddServidor(op);
        if (incrustado) builder.Services.DentroDeOtroPrograma();

        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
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
        s.AddSingleton<Presencia>();
        s.AddSingleton<Salon>();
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
        log.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        log.AddFilter("Microsoft.AspNetCore.HttpLogging", LogLevel.None);
        log.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.None);
    }

    static void Escuchar(this IWebHostBuilder web, OpcionesServidor op, string urls)
    {
        web.UseUrls(urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // The slim builder leaves https:// addresses out unless asked for.
        web.UseKestrelHttpsConfiguration();
        web.ConfigureKestrel(k =>
        {
            if (!string.IsNullOrEmpty(op.Certificado))
            {
                var certificado = X509CertificateLoader.LoadPkcs12FromFile(op.Certificado, op.ClaveCertificado);
                k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificado);
            }
        });
    }
}
