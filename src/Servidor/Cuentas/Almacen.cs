using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Servidor.Mesas;

namespace Servidor.Cuentas;

internal sealed record Cuenta(long Id, string Codigo, string Apodo);

internal sealed record Invitacion(string Apodo, string Mesa, long Sala);

// Accounts, friendships, requests, notices and invitations in SQLite. Every query is parameterised; the token
// itself is never stored, only its SHA-256.
internal sealed class Almacen : IDisposable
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

    public Almacen(OpcionesServidor op)
    {
        var carpeta = Path.GetDirectoryName(Path.GetFullPath(op.Datos));
        if (!string.IsNullOrEmpty(carpeta)) Directory.CreateDirectory(carpeta);
        // A short busy timeout: a file locked elsewhere makes the request fail (503) instead of holding a thread.
        cadena = new SqliteConnectionStringBuilder { DataSource = op.Datos, Pooling = true, DefaultTimeout = 1 }.ToString();
        using var c = Abrir();
        Esquema.Preparar(c);
    }

    SqliteConnection Abrir()
    {
        var c = new SqliteConnection(cadena);
        c.Open();
        return c;
    }

    T Escribir<T>(Func<SqliteConnection, T> escribir)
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
            catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6)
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

    void Escribir(Action<SqliteConnection> escribir) => Escribir(c =>
    {
        escribir(c);
        return 0;
    });

    static void Checkpoint(SqliteConnection c)
    {
        try
        {
            Sql(c, "PRAGMA wal_checkpoint(TRUNCATE);").ExecuteNonQuery();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6)
        {
            // Readers or a writer elsewhere: the next round tries again.
        }
    }

    static SqliteCommand Sql(SqliteConnection c, string sql, params (string nombre, object valor)[] parametros)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (nombre, valor) in parametros) cmd.Parameters.AddWithValue(nombre, valor);
        return cmd;
    }

    static long Ahora() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    // Nicknames are compared case-blind in their stored (NFKC) form.
    static string Minusculas(string apodo) => Apodos.Forma(apodo).ToLowerInvariant();

    public static byte[] Huella(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    #region Accounts

    public (Cuenta cuenta, string token) Crear(string apodo)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        return Escribir(c =>
        {
            while (true)
            {
                var codigo = RandomNumberGenerator.GetString(Salon.AlfabetoCodigos, 6);
                try
                {
                    var id = (long)Sql(c, "INSERT INTO cuentas (token, codigo, apodo, apodo_min, creada) VALUES ($t, $c, $a, $m, $h) RETURNING id",
                        ("$t", Huella(token)), ("$c", codigo), ("$a", apodo), ("$m", Minusculas(apodo)), ("$h", Ahora())).ExecuteScalar()!;
                    return (new Cuenta(id, codigo, apodo), token);
                }
                catch (SqliteException e) when (e.SqliteErrorCode == 19 && e.Message.Contains("codigo"))
                {
                    // Another account already has this friend code: draw again.
                }
            }
        });
    }

    public Cuenta? PorToken(string? token) =>
        string.IsNullOrEmpty(token) ? null : Una("SELECT id, codigo, apodo FROM cuentas WHERE token = $v", Huella(token));

    public Cuenta? PorCodigo(string codigo) => Una("SELECT id, codigo, apodo FROM cuentas WHERE codigo = $v", codigo);

    public List<Cuenta> PorIds(IEnumerable<long> ids)
    {
        var lista = new List<Cuenta>();
        foreach (var id in ids)
            if (Una("SELECT id, codigo, apodo FROM cuentas WHERE id = $v", id) is { } cuenta) lista.Add(cuenta);
        return lista;
    }

    public void CambiarApodo(long id, string apodo) => Escribir(c =>
        Sql(c, "UPDATE cuentas SET apodo = $a, apodo_min = $m WHERE id = $i", ("$a", apodo), ("$m", Minusculas(apodo)), ("$i", id))
            .ExecuteNonQuery());

    // Nickname contains the text (case-insensitive), self excluded, with whether a request from `id` is pending.
    public List<(Cuenta cuenta, bool enviada)> Buscar(long id, string texto, int maximo)
    {
        using var c = Abrir();
        using var r = Sql(c, """
            SELECT id, codigo, apodo, EXISTS (SELECT 1 FROM solicitudes WHERE de = $yo AND para = cuentas.id)
            FROM cuentas WHERE id <> $yo AND instr(apodo_min, $t) > 0 ORDER BY apodo_min, id LIMIT $max
            """, ("$yo", id), ("$t", Minusculas(texto)), ("$max", maximo)).ExecuteReader();
        var lista = new List<(Cuenta, bool)>();
        while (r.Read()) lista.Add((Leer(r), r.GetInt64(3) != 0));
        return lista;
    }

    public bool Enviada(long de, long para) => Existe("SELECT 1 FROM solicitudes WHERE de = $a AND para = $b", de, para);

    #endregion

    #region Friends

    public bool SonAmigos(long a, long b) => Existe("SELECT 1 FROM amistades WHERE a = $a AND b = $b", a, b);

    public void Solicitar(long de, long para) => Escribir(c =>
        Sql(c, "INSERT OR IGNORE INTO solicitudes (de, para, creada) VALUES ($a, $b, $h)", ("$a", de), ("$b", para), ("$h", Ahora()))
            .ExecuteNonQuery());

    // Both ways at once, with the pending requests gone and the requester's notice queued.
    public void HacerAmigos(long quien, long solicitante, string aviso) => Escribir(c =>
    {
        using var t = c.BeginTransaction();
        foreach (var (a, b) in new[] { (quien, solicitante), (solicitante, quien) })
        {
            Sql(c, "INSERT OR IGNORE INTO amistades (a, b) VALUES ($a, $b)", ("$a", a), ("$b", b)).ExecuteNonQuery();
            Sql(c, "DELETE FROM solicitudes WHERE de = $a AND para = $b", ("$a", a), ("$b", b)).ExecuteNonQuery();
        }
        Sql(c, "INSERT INTO avisos (cuenta, texto, tipo, creado) VALUES ($c, $x, 'amigo', $h)", ("$c", solicitante), ("$x", aviso), ("$h", Ahora()))
            .ExecuteNonQuery();
        t.Commit();
    });

    public bool Rechazar(long de, long para) => Escribir(c =>
        Sql(c, "DELETE FROM solicitudes WHERE de = $a AND para = $b", ("$a", de), ("$b", para)).ExecuteNonQuery() > 0);

    public bool QuitarAmigo(long a, long b) => Escribir(c =>
        Sql(c, "DELETE FROM amistades WHERE (a = $a AND b = $b) OR (a = $b AND b = $a)", ("$a", a), ("$b", b)).ExecuteNonQuery() > 0);

    public List<Cuenta> Amigos(long id) =>
        Varias("SELECT c.id, c.codigo, c.apodo FROM amistades f JOIN cuentas c ON c.id = f.b WHERE f.a = $v ORDER BY c.apodo_min", id);

    public List<Cuenta> SolicitudesPara(long id) =>
        Varias("SELECT c.id, c.codigo, c.apodo FROM solicitudes s JOIN cuentas c ON c.id = s.de WHERE s.para = $v ORDER BY s.creada, c.id", id);

    #endregion

    #region Notices and invitations

    // Pending notices, each handed out once.
    public List<(long id, string texto, string tipo)> TomarAvisos(long cuenta)
    {
        // The common case only reads, so a poll goes on while another process holds the write lock.
        using (var c = Abrir())
            if (Sql(c, "SELECT 1 FROM avisos WHERE cuenta = $c LIMIT 1", ("$c", cuenta)).ExecuteScalar() is null) return [];
        return Escribir(c =>
        {
            using var t = c.BeginTransaction();
            var lista = new List<(long, string, string)>();
            using (var r = Sql(c, "SELECT id, texto, tipo FROM avisos WHERE cuenta = $c ORDER BY id", ("$c", cuenta)).ExecuteReader())
                while (r.Read()) lista.Add((r.GetInt64(0), r.GetString(1), r.GetString(2)));
            Sql(c, "DELETE FROM avisos WHERE cuenta = $c", ("$c", cuenta)).ExecuteNonQuery();
            t.Commit();
            return lista;
        });
    }

    public void Invitar(long de, long para, string mesa, long sala) => Escribir(c =>
        Sql(c, "INSERT INTO invitaciones (de, para, mesa, sala, creada) VALUES ($d, $p, $m, $s, $h)",
            ("$d", de), ("$p", para), ("$m", mesa), ("$s", sala), ("$h", Ahora())).ExecuteNonQuery());

    // Invitations of the last `segundos`; older ones are deleted on the way.
    public List<Invitacion> Invitaciones(long para, int segundos)
    {
        using var c = Abrir();
        var desde = Ahora() - segundos;
        // Only a poll that finds expired ones writes.
        if (Sql(c, "SELECT 1 FROM invitaciones WHERE creada < $d LIMIT 1", ("$d", desde)).ExecuteScalar() is not null)
            Escribir(e => Sql(e, "DELETE FROM invitaciones WHERE creada < $d", ("$d", desde)).ExecuteNonQuery());
        using var r = Sql(c, """
            SELECT c.apodo, i.mesa, i.sala FROM invitaciones i JOIN cuentas c ON c.id = i.de
            WHERE i.para = $p AND i.creada >= $d ORDER BY i.id DESC
            """, ("$p", para), ("$d", desde)).ExecuteReader();
        var lista = new List<Invitacion>();
        while (r.Read()) lista.Add(new Invitacion(r.GetString(0), r.GetString(1), r.GetInt64(2)));
        return lista;
    }

    #endregion

    Cuenta? Una(string sql, object valor) => Varias(sql, valor).FirstOrDefault();

    List<Cuenta> Varias(string sql, object valor)
    {
        using var c = Abrir();
        using var r = Sql(c, sql, ("$v", valor)).ExecuteReader();
        var lista = new List<Cuenta>();
        while (r.Read()) lista.Add(Leer(r));
        return lista;
    }

    bool Existe(string sql, long a, long b)
    {
        using var c = Abrir();
        return Sql(c, sql, ("$a", a), ("$b", b)).ExecuteScalar() is not null;
    }

    static Cuenta Leer(SqliteDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetString(2));

    public void Dispose() => SqliteConnection.ClearPool(new SqliteConnection(cadena));
}
