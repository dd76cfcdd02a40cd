using System.Data.Common;
using Npgsql;

namespace Servidor.Cuentas;

// The account store in PostgreSQL, which several server nodes may share. Writers need no queue of ours: the
// database orders them, row by row.
internal sealed class AlmacenPostgres : Almacen
{
    readonly NpgsqlDataSource fuente;
    readonly string donde;

    public AlmacenPostgres(DatosPostgres datos, ILogger? registro = null)
    {
        fuente = NpgsqlDataSource.Create(datos.Conexion.ConnectionString);
        donde = datos.Donde;
        registro?.LogInformation("[Datos] cuentas en PostgreSQL {Donde}", donde);
    }

    protected override DbConnection Conectar() => fuente.OpenConnection();

    protected override void PrepararEsquema(DbConnection c) => EsquemaPostgres.Preparar((NpgsqlConnection)c, donde);

    // Timeouts, refused or broken connections, a full server or pool, a query cancelled for taking too long,
    // lock and serialisation conflicts: all pass with time.
    protected override bool Ocupada(DbException e) => e.IsTransient || e is PostgresException { SqlState: PostgresErrorCodes.QueryCanceled };

    protected override bool CodigoRepetido(DbException e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation, ConstraintName: "cuentas_codigo_key" };

    protected override string Posicion => "strpos";

    public override void Dispose() => fuente.Dispose();
}
