using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Servidor.Cuentas;

// The account store in one SQLite file (WAL), for one server process.
internal sealed class AlmacenSqlite : Almacen
{
    // The write-ahead log is checkpointed and cut back to this size every so many writes, so it cannot grow
    // without bound under a stream of writes that never leaves the file without a reader.
    const long LimiteWal = 8 * 1024 * 1024;
    const int EscriturasPorCheckpoint = 1000;
    // SQLite takes one writer at a time: here they queue on a lock, in turn, instead of polling the file's
    // lock against each other. Once a write found the file locked from outside, the writers behind it give up
    // at once for a moment instead of each waiting out the busy timeout.
    static readonly TimeSpan EsperaEscritura = TimeSpan.FromSeconds(5);
    const long PausaTrasBloqueoMs = 1000;

    readonly string cadena;
    readonly Lock escritura = new();
    long escrituras;
    long bloqueadoHasta;

    public AlmacenSqlite(string archivo, ILogger? registro = null)
    {
        var carpeta = Path.GetDirectoryName(Path.GetFullPath(archivo));
        if (!string.IsNullOrEmpty(carpeta)) Directory.CreateDirectory(carpeta);
        SoloDelDueno(archivo);
        // A short busy timeout: a file locked elsewhere makes the request fail (503) instead of holding a thread.
        cadena = new SqliteConnectionStringBuilder { DataSource = archivo, Pooling = true, DefaultTimeout = 1 }.ToString();
        registro?.LogInformation("[Datos] cuentas en el archivo SQLite {Archivo}", archivo);
    }

    // Whether the file issued this token, without opening it for writing or creating it: false when there is no
    // file or it cannot be read.
    public static bool Emitio(string archivo, string token)
    {
        if (!File.Exists(archivo) || string.IsNullOrEmpty(token)) return false;
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder
            { DataSource = archivo, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            using var q = c.CreateCommand();
            q.CommandText = "SELECT 1 FROM cuentas WHERE token = $t";
            q.Parameters.AddWithValue("$t", Huella(token));
            return q.ExecuteScalar() != null;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    // Token hashes, friendships and invitations are nobody else's business on this machine: the file is made
    // readable by its owner only before SQLite first opens it (its journal files take the same mode), and a file
    // left readable by an earlier version is closed up.
    static void SoloDelDueno(string archivo)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode propio = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(archivo))
            new FileStream(archivo, new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, UnixCreateMode = propio }).Dispose();
        foreach (var f in new[] { archivo, archivo + "-wal", archivo + "-shm" })
            if (File.Exists(f) && (File.GetUnixFileMode(f) & ~propio) != 0) File.SetUnixFileMode(f, propio);
    }

    protected override DbConnection Conectar()
    {
        var c = new SqliteConnection(cadena);
        c.Open();
        return c;
    }

    protected override void PrepararEsquema(DbConnection c) => EsquemaSqlite.Preparar((SqliteConnection)c);

    // SQLITE_BUSY, SQLITE_LOCKED: someone else holds the file past the busy timeout.
    protected override bool Ocupada(DbException e) => e is SqliteException { SqliteErrorCode: 5 or 6 };

    protected override bool CodigoRepetido(DbException e) => e is SqliteException { SqliteErrorCode: 19 } && e.Message.Contains("codigo");

    protected override string Posicion => "instr";

    protected override T EnEscritura<T>(Func<DbConnection, T> escribir)
    {
        if (!escritura.TryEnter(EsperaEscritura)) throw new Ocupado();
        try
        {
            if (Environment.TickCount64 < bloqueadoHasta) throw new Ocupado();
            using var c = Abrir();
            Sql(c, $"PRAGMA journal_size_limit = {LimiteWal};").ExecuteNonQuery();
            T r;
            try
            {
                r = escribir(c);
            }
            catch (DbException e) when (Ocupada(e))
            {
                bloqueadoHasta = Environment.TickCount64 + PausaTrasBloqueoMs;
                throw;
            }
            if (++escrituras % EscriturasPorCheckpoint == 0) Checkpoint(c);
            return r;
        }
        finally
        {
            escritura.Exit();
        }
    }

    void Checkpoint(DbConnection c)
    {
        try
        {
            Sql(c, "PRAGMA wal_checkpoint(TRUNCATE);").ExecuteNonQuery();
        }
        catch (DbException e) when (Ocupada(e))
        {
            // Readers or a writer elsewhere: the next round tries again.
        }
    }

    public override void Dispose() => SqliteConnection.ClearPool(new SqliteConnection(cadena));
}
