using Servidor.Cuentas;

namespace Servidor.Nodos;

// What the server on its own adds to the one inside the client: a cluster on Redis, accounts in PostgreSQL and
// the dashboard. Their libraries are not in the client's build, so the server's core finds them at run time,
// only in a program that carries them (the `Servidor` program and its tests).
internal abstract class Ampliacion
{
    const string Nombre = "Servidor.Cluster.ProveedoresCluster, Servidor";

    static readonly Lazy<Ampliacion?> instalada = new(() =>
        Type.GetType(Nombre, throwOnError: false) is { } t ? (Ampliacion?)Activator.CreateInstance(t) : null);

    /// <summary>The extension, or a clear refusal of the option that needs it.</summary>
    public static Ampliacion Requerida(string opcion) => instalada.Value ?? throw new InvalidOperationException(
        $"{opcion} solo funciona en el servidor por su cuenta (dotnet run --project src/Servidor), no dentro del juego");

    /// <summary>The extension when this program carries it.</summary>
    public static Ampliacion? Instalada => instalada.Value;

    /// <summary>The store `--datos` names: a postgres:// or postgresql:// address (the extension's), else an SQLite
    /// file. A malformed address is refused here, at start-up; the database itself is first reached by the first
    /// request.</summary>
    public static Func<IServiceProvider, Almacen> AlmacenDe(OpcionesServidor op)
    {
        if (!Almacen.EnPostgres(op.Datos)) return r => new AlmacenSqlite(op.Datos, Almacen.Registro(r));
        return Requerida("--datos postgres://").Postgres(op.Datos);
    }

    // What the program on its own adds to every host it runs, cluster or not: readiness and stop signals for
    // systemd when it runs as a service.
    public abstract void Programa(WebApplicationBuilder b);

    // Membership in the cluster's Redis and the tables' state stored there.
    public abstract void Cluster(ISiloBuilder silo, OpcionesServidor op);

    // The dashboard's grains; its page is mapped by Panel.
    public abstract void PanelSilo(ISiloBuilder silo);

    public abstract void Panel(WebApplication app, string ruta, int puerto);

    // The exporters of the node's meters (Prometheus when `Metricas` names a port, OTLP when asked), and the
    // scrape on that port.
    public abstract void Metricas(WebApplicationBuilder b, OpcionesServidor op, bool otlp);

    public abstract void Raspado(WebApplication app, int puerto);

    // The account store of a postgres:// address; a malformed one is refused here.
    public abstract Func<IServiceProvider, Almacen> Postgres(string direccion);
}
