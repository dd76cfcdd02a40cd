using Microsoft.Extensions.Diagnostics.HealthChecks;
using Orleans.Configuration;
using Orleans.Dashboard;
using Orleans.Persistence;
using Orleans.Serialization;
using Orleans.Storage;
using Servidor.Cuentas;
using Servidor.Granos;
using Servidor.Mesas;
using Servidor.Nodos;
using StackExchange.Redis;

namespace Servidor.Cluster;

// The cluster's providers, found by the server's core when this program carries them.
internal sealed class ProveedoresCluster : Ampliacion
{
    public override void Cluster(ISiloBuilder silo, OpcionesServidor op)
    {
        var clave = Privado.Clave(op);
        var redis = DireccionRedis.Leer(op.Cluster!);
        silo.Configure<ClusterOptions>(o =>
        {
            o.ClusterId = Nodo.Servicio;
            o.ServiceId = Nodo.Servicio;
        });
        Privado.Configurar(silo, op, clave);
        Antesala.Comprobar(op, System.Net.IPAddress.Parse(op.IpSilo), redis);
        silo.UseRedisClustering(o => o.ConfigurationOptions = redis);
        Almacen(silo, redis, clave);
        silo.Services.AddHostedService(r => ActivatorUtilities.CreateInstance<VigiaRedis>(r, redis));
        // A table may live on another node than the one that checked the token.
        silo.Services.AddSingleton<Identidades>();
        silo.Services.AddSingleton(_ => new SaludRedis(redis));
        silo.Services.AddHealthChecks().Add(new HealthCheckRegistration(SaludRedis.Nombre, r => r.GetRequiredService<SaludRedis>(),
            HealthStatus.Unhealthy, null, TimeSpan.FromSeconds(2)));
    }

    // Outside systemd this changes nothing.
    public override void Programa(WebApplicationBuilder b) => b.Services.AddSystemd();

    public override void PanelSilo(ISiloBuilder silo) => silo.AddDashboard();

    // Only on its own loopback listener, and only under a loopback name: a page elsewhere that points a name of its
    // own at 127.0.0.1 cannot read the panel through the browser of someone on this machine.
    public override void Panel(WebApplication app, string ruta, int puerto) =>
        app.MapOrleansDashboard(ruta).AddEndpointFilter((c, siguiente) =>
            c.HttpContext.Connection.LocalPort == puerto && NombreLocal(c.HttpContext.Request.Host.Host)
                ? siguiente(c) : ValueTask.FromResult<object?>(Results.NotFound()));

    static bool NombreLocal(string host) => host is "127.0.0.1" or "localhost" or "[::1]" or "::1";

    public override void Metricas(WebApplicationBuilder b, OpcionesServidor op, bool otlp) => global::Servidor.Cluster.Metricas.Exportar(b, op, otlp);

    public override void Raspado(WebApplication app, int puerto) => global::Servidor.Cluster.Metricas.Raspado(app, puerto);

    public override Func<IServiceProvider, Almacen> Postgres(string direccion)
    {
        var fuente = DatosPostgres.Leer(direccion);
        return r => new AlmacenPostgres(fuente, Cuentas.Almacen.Registro(r));
    }

    // The cluster's grain storage in Redis, with the binary serializer the grains' state is described for, sealed.
    public static void Almacen(ISiloBuilder silo, ConfigurationOptions redis, ClaveCluster clave)
    {
        silo.AddRedisGrainStorage(Guardado.Mesas, o => o.ConfigurationOptions = redis);
        silo.Services.AddOptions<RedisStorageOptions>(Guardado.Mesas).Configure<Serializer>((o, s) =>
            o.GrainStorageSerializer = new Privado.Sellado(new OrleansGrainStorageSerializer(s), clave.Sello));
    }
}
