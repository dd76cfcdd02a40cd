using System.Data.Common;
using System.Security.Cryptography;
using System.Text;

namespace Servidor.Cuentas;

internal sealed record Cuenta(long Id, string Codigo, string Apodo);

internal sealed record Invitacion(string Apodo, string Mesa, long Sala);

// Accounts, friendships, requests, notices and invitations, written once over ADO.NET for both databases; what
// differs (connections, write discipline, error codes, one function name) is left to each one. Every query is
// parameterised; the token itself is never stored, only its SHA-256.
internal abstract partial class Almacen : IDisposable
{
    readonly Lock preparando = new();
    volatile bool preparado;

    public static bool EnPostgres(string datos) =>
        datos.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || datos.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);

    internal static ILogger Registro(IServiceProvider r) => r.GetRequiredService<ILogger<Almacen>>();

    #region What each database does its own way

    // A new, open connection.
    protected abstract DbConnection Conectar();

    // Creates or moves the schema forward; run once, before the first query.
    protected abstract void PrepararEsquema(DbConnection c);

    // The database cannot serve now (locked, unreachable, out of connections, too slow): the request gets a 503.
    protected abstract bool Ocupada(DbException e);

    // The insert broke the uniqueness of the friend code.
    protected abstract bool CodigoRepetido(DbException e);

    // The position of the second text inside the first, 0 when absent.
    protected abstract string Posicion { get; }

    // Runs one write; SQLite queues its writers, PostgreSQL takes them as they come.
    protected virtual T EnEscritura<T>(Func<DbConnection, T> escribir)
    {
        using var c = Abrir();
        return escribir(c);
    }

    #endregion

    protected DbConnection Abrir()
    {
        var c = Conectar();
        try
        {
            if (!preparado)
                lock (preparando)
                    if (!preparado)
                    {
                        PrepararEsquema(c);
                        preparado = true;
                    }
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    T Leer<T>(Func<DbConnection, T> leer) => Atender(() =>
    {
        using var c = Abrir();
        return leer(c);
    });

    T Escribir<T>(Func<DbConnection, T> escribir) => Atender(() => EnEscritura(escribir));

    void Escribir(Action<DbConnection> escribir) => Escribir(c =>
    {
        escribir(c);
        return 0;
    });

    T Atender<T>(Func<T> trabajo)
    {
        try
        {
            return trabajo();
        }
        catch (DbException e) when (Ocupada(e))
        {
            throw new Ocupado();
        }
    }

    protected static DbCommand Sql(DbConnection c, string sql, params (string nombre, object valor)[] parametros)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (nombre, valor) in parametros)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = nombre;
            p.Value = valor;
            cmd.Parameters.Add(p);
        }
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
                var codigo = RandomNumberGenerator.GetString(Protocolo.Codigos.Alfabeto, 6);
                try
                {
                    var id = Convert.ToInt64(Sql(c, "INSERT INTO cuentas (token, codigo, apodo, apodo_min, creada) VALUES (@t, @c, @a, @m, @h) RETURNING id",
                        ("@t", Huella(token)), ("@c", codigo), ("@a", apodo), ("@m", Minusculas(apodo)), ("@h", Ahora())).ExecuteScalar());
                    return (new Cuenta(id, codigo, apodo), token);
                }
                catch (DbException e) when (CodigoRepetido(e))
                {
                    // Another account already has this friend code: draw again.
                }
            }
        });
    }

    // For the readiness check: the database answers a query now (a first call also readies the schema).
    public void Probar() => Leer(c =>
    {
        using var q = Sql(c, "SELECT 1");
        return q.ExecuteScalar();
    });

    // A new token for the account; the old one stops working at once.
    public string NuevoToken(long id)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        Escribir(c => Sql(c, "UPDATE cuentas SET token = @t WHERE id = @i", ("@t", Huella(token)), ("@i", id)).ExecuteNonQuery());
        return token;
    }

    public Cuenta? PorToken(string? token) =>
        string.IsNullOrEmpty(token) ? null : Una("SELECT id, codigo, apodo FROM cuentas WHERE token = @v", Huella(token));

    // Whether the token with this SHA-256 is the one of this account.
    public bool Conoce(long cuenta, byte[] huella) =>
        Leer(c => Sql(c, "SELECT 1 FROM cuentas WHERE id = @i AND token = @t", ("@i", cuenta), ("@t", huella)).ExecuteScalar() is not null);

    public Cuenta? PorCodigo(string codigo) => Una("SELECT id, codigo, apodo FROM cuentas WHERE codigo = @v", codigo);

    public List<Cuenta> PorIds(IEnumerable<long> ids)
    {
        var lista = new List<Cuenta>();
        foreach (var id in ids)
            if (Una("SELECT id, codigo, apodo FROM cuentas WHERE id = @v", id) is { } cuenta) lista.Add(cuenta);
        return lista;
    }

    public void CambiarApodo(long id, string apodo) => Escribir(c =>
        Sql(c, "UPDATE cuentas SET apodo = @a, apodo_min = @m WHERE id = @i", ("@a", apodo), ("@m", Minusculas(apodo)), ("@i", id))
            .ExecuteNonQuery());

    // Nickname contains the text (case-insensitive), self excluded, with whether a request from `id` is pending.
    public List<(Cuenta cuenta, bool enviada)> Buscar(long id, string texto, int maximo) => Leer(c =>
    {
        using var r = Sql(c, $"""
            SELECT id, codigo, apodo, EXISTS (SELECT 1 FROM solicitudes WHERE de = @yo AND para = cuentas.id)
            FROM cuentas WHERE id <> @yo AND {Posicion}(apodo_min, @t) > 0 ORDER BY apodo_min, id LIMIT @max
            """, ("@yo", id), ("@t", Minusculas(texto)), ("@max", maximo)).ExecuteReader();
        var lista = new List<(Cuenta, bool)>();
        // SQLite answers EXISTS with 0 or 1, PostgreSQL with a boolean.
        while (r.Read()) lista.Add((LeerCuenta(r), Convert.ToBoolean(r.GetValue(3))));
        return lista;
    });

    public bool Enviada(long de, long para) => Existe("SELECT 1 FROM solicitudes WHERE de = @a AND para = @b", de, para);

    #endregion

    #region Friends

    public bool SonAmigos(long a, long b) => Existe("SELECT 1 FROM amistades WHERE a = @a AND b = @b", a, b);

    public void Solicitar(long de, long para) => Escribir(c =>
        Sql(c, "INSERT INTO solicitudes (de, para, creada) VALUES (@a, @b, @h) ON CONFLICT DO NOTHING", ("@a", de), ("@b", para), ("@h", Ahora()))
            .ExecuteNonQuery());

    // Both ways at once, with the pending requests gone and the requester's notice queued.
    public void HacerAmigos(long quien, long solicitante, string aviso) => Escribir(c =>
    {
        using var t = c.BeginTransaction();
        foreach (var (a, b) in new[] { (quien, solicitante), (solicitante, quien) })
        {
            Sql(c, "INSERT INTO amistades (a, b) VALUES (@a, @b) ON CONFLICT DO NOTHING", ("@a", a), ("@b", b)).ExecuteNonQuery();
            Sql(c, "DELETE FROM solicitudes WHERE de = @a AND para = @b", ("@a", a), ("@b", b)).ExecuteNonQuery();
        }
        Sql(c, "INSERT INTO avisos (cuenta, texto, tipo, creado) VALUES (@c, @x, 'amigo', @h)", ("@c", solicitante), ("@x", aviso), ("@h", Ahora()))
            .ExecuteNonQuery();
        t.Commit();
    });

    public bool Rechazar(long de, long para) => Escribir(c =>
        Sql(c, "DELETE FROM solicitudes WHERE de = @a AND para = @b", ("@a", de), ("@b", para)).ExecuteNonQuery() > 0);

    public bool QuitarAmigo(long a, long b) => Escribir(c =>
        Sql(c, "DELETE FROM amistades WHERE (a = @a AND b = @b) OR (a = @b AND b = @a)", ("@a", a), ("@b", b)).ExecuteNonQuery() > 0);

    public List<Cuenta> Amigos(long id) =>
        Varias("SELECT c.id, c.codigo, c.apodo FROM amistades f JOIN cuentas c ON c.id = f.b WHERE f.a = @v ORDER BY c.apodo_min", id);

    public List<Cuenta> SolicitudesPara(long id) =>
        Varias("SELECT c.id, c.codigo, c.apodo FROM solicitudes s JOIN cuentas c ON c.id = s.de WHERE s.para = @v ORDER BY s.creada, c.id", id);

    #endregion

    #region Notices and invitations

    // Pending notices, each handed out once: the rows are deleted and returned by one statement, so two servers
    // polling for the same account at once cannot both hand out the same notice.
    public List<(long id, string texto, string tipo)> TomarAvisos(long cuenta)
    {
        // The common case only reads, so a poll goes on while another process holds the write lock.
        if (!Leer(c => Sql(c, "SELECT 1 FROM avisos WHERE cuenta = @c LIMIT 1", ("@c", cuenta)).ExecuteScalar() is not null)) return [];
        return Escribir(c =>
        {
            var lista = new List<(long id, string, string)>();
            using (var r = Sql(c, "DELETE FROM avisos WHERE cuenta = @c RETURNING id, texto, tipo", ("@c", cuenta)).ExecuteReader())
                while (r.Read()) lista.Add((r.GetInt64(0), r.GetString(1), r.GetString(2)));
            // RETURNING keeps no order.
            lista.Sort((x, y) => x.id.CompareTo(y.id));
            return lista;
        });
    }

    public void Invitar(long de, long para, string mesa, long sala) => Escribir(c =>
        Sql(c, "INSERT INTO invitaciones (de, para, mesa, sala, creada) VALUES (@d, @p, @m, @s, @h)",
            ("@d", de), ("@p", para), ("@m", mesa), ("@s", sala), ("@h", Ahora())).ExecuteNonQuery());

    public bool Invitado(long de, long para, string mesa, int segundos) => Leer(c =>
        Sql(c, "SELECT 1 FROM invitaciones WHERE de = @d AND para = @p AND mesa = @m AND creada >= @h LIMIT 1",
            ("@d", de), ("@p", para), ("@m", mesa), ("@h", Ahora() - segundos)).ExecuteScalar() is not null);

    public int InvitacionesPara(long para, int segundos) => Leer(c =>
        Convert.ToInt32(Sql(c, "SELECT COUNT(*) FROM invitaciones WHERE para = @p AND creada >= @h", ("@p", para), ("@h", Ahora() - segundos))
            .ExecuteScalar()));

    // Invitations of the last `segundos`; older ones are deleted on the way.
    public List<Invitacion> Invitaciones(long para, int segundos)
    {
        var desde = Ahora() - segundos;
        // Only a poll that finds expired ones writes.
        if (Leer(c => Sql(c, "SELECT 1 FROM invitaciones WHERE creada < @d LIMIT 1", ("@d", desde)).ExecuteScalar() is not null))
            Escribir(c => Sql(c, "DELETE FROM invitaciones WHERE creada < @d", ("@d", desde)).ExecuteNonQuery());
        return Leer(c =>
        {
            using var r = Sql(c, """
                SELECT c.apodo, i.mesa, i.sala FROM invitaciones i JOIN cuentas c ON c.id = i.de
                WHERE i.para = @p AND i.creada >= @d ORDER BY i.id DESC
                """, ("@p", para), ("@d", desde)).ExecuteReader();
            var lista = new List<Invitacion>();
            while (r.Read()) lista.Add(new Invitacion(r.GetString(0), r.GetString(1), r.GetInt64(2)));
            return lista;
        });
    }

    #endregion

    Cuenta? Una(string sql, object valor) => Varias(sql, valor).FirstOrDefault();

    List<Cuenta> Varias(string sql, object valor) => Leer(c =>
    {
        using var r = Sql(c, sql, ("@v", valor)).ExecuteReader();
        var lista = new List<Cuenta>();
        while (r.Read()) lista.Add(LeerCuenta(r));
        return lista;
    });

    bool Existe(string sql, long a, long b) => Leer(c => Sql(c, sql, ("@a", a), ("@b", b)).ExecuteScalar() is not null);

    static Cuenta LeerCuenta(DbDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetString(2));

    public abstract void Dispose();
}
