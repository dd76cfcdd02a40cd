/*
 * Brings a SQLite account database up to the layout this server works on. Preparar reads the
 * version number kept in the file, refuses one beyond the script list, and runs each missing
 * script through Ejecutar in a transaction of its own. That number counts the scripts already
 * applied, so it is also the index of the next one to run. The connection must be open before
 * Preparar is called.
 */
using Microsoft.Data.Sqlite;

namespace Servidor.Cuentas;

// The SQLite layout, created on first start and moved forward one version at a time (PRAGMA user_version).
internal static class EsquemaSqlite
{
    /// <summary>
    /// Entry i takes a file from version i to i + 1. A file past an entry does not run it again, so
    /// a layout change goes in a new entry at the end; editing or reordering would leave existing
    /// files with another layout under the same number.
    /// </summary>
    static readonly string[] Versiones =
    [
        """
        CREATE TABLE cuentas (
            id INTEGER PRIMARY KEY,
            token BLOB NOT NULL UNIQUE,
            codigo TEXT NOT NULL UNIQUE,
            apodo TEXT NOT NULL,
            apodo_min TEXT NOT NULL,
            creada INTEGER NOT NULL);
        CREATE TABLE amistades (
            a INTEGER NOT NULL REFERENCES cuentas(id),
            b INTEGER NOT NULL REFERENCES cuentas(id),
            PRIMARY KEY (a, b)) WITHOUT ROWID;
        CREATE TABLE solicitudes (
            de INTEGER NOT NULL REFERENCES cuentas(id),
            para INTEGER NOT NULL REFERENCES cuentas(id),
            creada INTEGER NOT NULL,
            PRIMARY KEY (de, para)) WITHOUT ROWID;
        CREATE INDEX solicitudes_para ON solicitudes(para);
        CREATE TABLE avisos (
            id INTEGER PRIMARY KEY,
            cuenta INTEGER NOT NULL REFERENCES cuentas(id),
            texto TEXT NOT NULL,
            tipo TEXT NOT NULL,
            creado INTEGER NOT NULL);
        CREATE INDEX avisos_cuenta ON avisos(cuenta);
        CREATE TABLE invitaciones (
            id INTEGER PRIMARY KEY,
            de INTEGER NOT NULL REFERENCES cuentas(id),
            para INTEGER NOT NULL REFERENCES cuentas(id),
            mesa TEXT NOT NULL,
            sala INTEGER NOT NULL,
            creada INTEGER NOT NULL);
        CREATE INDEX invitaciones_para ON invitaciones(para);
        """,
        // The record of finished matches: one row per match, named by the table's own identity for it, and one per
        // seat. A bot's seat has no account.
        """
        CREATE TABLE partidas (
            id INTEGER PRIMARY KEY,
            clave TEXT NOT NULL UNIQUE,
            jugada INTEGER NOT NULL);
        CREATE TABLE puestos (
            partida INTEGER NOT NULL REFERENCES partidas(id),
            asiento INTEGER NOT NULL,
            cuenta INTEGER REFERENCES cuentas(id),
            apodo TEXT NOT NULL,
            puntos INTEGER NOT NULL,
            bot INTEGER NOT NULL,
            gano INTEGER NOT NULL,
            PRIMARY KEY (partida, asiento)) WITHOUT ROWID;
        CREATE INDEX puestos_cuenta ON puestos(cuenta, partida);
        """,
    ];

    /// <summary>
    /// A new file reads as version 0 and runs both scripts, a file at 1 runs just the second, and a
    /// file at 2 runs none.
    /// </summary>
    public static void Preparar(SqliteConnection c)
    {
        // SQLite cannot switch to WAL inside a transaction, so this comes before the loop.
        Ejecutar(c, "PRAGMA journal_mode=WAL;");
        var version = Convert.ToInt32(new SqliteCommand("PRAGMA user_version;", c).ExecuteScalar());
        if (version > Versiones.Length) throw Esquema.Posterior(c.DataSource, version, Versiones.Length);
        for (; version < Versiones.Length; version++)
        {
            // The script and its new number commit together. If either fails, disposing the
            // transaction rolls both back, and the next start tries the same version again.
            using var t = c.BeginTransaction();
            Ejecutar(c, Versiones[version], t);
            Ejecutar(c, $"PRAGMA user_version = {version + 1};", t);
            t.Commit();
        }
    }

    /// <summary>
    /// While a transaction is open on the connection, Microsoft.Data.Sqlite refuses a command that
    /// does not carry it, hence t. One call runs all the statements of a script.
    /// </summary>
    static void Ejecutar(SqliteConnection c, string sql, SqliteTransaction? t = null)
    {
        using var cmd = new SqliteCommand(sql, c, t);
        cmd.ExecuteNonQuery();
    }
}
