using System.Data.Common;

namespace Servidor.Cuentas;

// One seat of a finished match: the account that held it (0 for a bot's from the start), its nickname then.
// `Bot`: no person played it to the end (a bot's from the start, or left on purpose); its win is no win of its
// account's.
internal sealed record Puesto(long Cuenta, string Apodo, int Puntos, bool Bot, bool Gano);

// A finished match as the record keeps it. `Clave` names it for good: the table's code and its own numbers
// for this match, the same on whichever node the table finished.
internal sealed record Jugada(string Clave, long Fecha, Puesto[] Puestos)
{
    public bool ConBots => Puestos.Any(p => p.Bot);
}

internal sealed record Resumen(int Jugadas, int Ganadas, List<Jugada> Ultimas);

internal abstract partial class Almacen
{
    /// <summary>Stores a finished match once: the same `Clave` again (a table that finished again after its node
    /// died, or a second try after a lost answer) changes nothing and gives false.</summary>
    public bool Anotar(Jugada j) => Escribir(c =>
    {
        using var t = c.BeginTransaction();
        var id = Sql(c, "INSERT INTO partidas (clave, jugada) VALUES (@c, @f) ON CONFLICT (clave) DO NOTHING RETURNING id",
            ("@c", j.Clave), ("@f", j.Fecha)).ExecuteScalar();
        if (id is null) return false;
        for (var i = 0; i < j.Puestos.Length; i++)
        {
            var p = j.Puestos[i];
            Sql(c, "INSERT INTO puestos (partida, asiento, cuenta, apodo, puntos, bot, gano) VALUES (@p, @a, @c, @n, @x, @b, @g)",
                ("@p", id), ("@a", i), ("@c", p.Cuenta == 0 ? DBNull.Value : p.Cuenta), ("@n", p.Apodo), ("@x", p.Puntos),
                ("@b", p.Bot ? 1 : 0), ("@g", p.Gano ? 1 : 0)).ExecuteNonQuery();
        }
        t.Commit();
        return true;
    });

    /// <summary>The account's matches played and won, and its last `maximo` matches, newest first.</summary>
    public Resumen Historial(long cuenta, int maximo) => Leer(c =>
    {
        int jugadas, ganadas;
        using (var r = Sql(c, "SELECT COUNT(*), COALESCE(SUM(gano * (1 - bot)), 0) FROM puestos WHERE cuenta = @c", ("@c", cuenta)).ExecuteReader())
        {
            r.Read();
            (jugadas, ganadas) = (Convert.ToInt32(r.GetValue(0)), Convert.ToInt32(r.GetValue(1)));
        }
        var ultimas = new List<Jugada>();
        using (var r = Sql(c, """
            SELECT p.id, p.clave, p.jugada, o.cuenta, o.apodo, o.puntos, o.bot, o.gano
            FROM (SELECT p.id, p.clave, p.jugada FROM puestos y JOIN partidas p ON p.id = y.partida
                  WHERE y.cuenta = @c ORDER BY p.jugada DESC, p.id DESC LIMIT @max) p
            JOIN puestos o ON o.partida = p.id
            ORDER BY p.jugada DESC, p.id DESC, o.asiento
            """, ("@c", cuenta), ("@max", maximo)).ExecuteReader())
        {
            var filas = new List<(long id, string clave, long fecha, Puesto puesto)>();
            while (r.Read())
                filas.Add((r.GetInt64(0), r.GetString(1), r.GetInt64(2), new Puesto(r.IsDBNull(3) ? 0 : r.GetInt64(3), r.GetString(4),
                    Convert.ToInt32(r.GetValue(5)), Convert.ToInt32(r.GetValue(6)) != 0, Convert.ToInt32(r.GetValue(7)) != 0)));
            // GroupBy keeps the order in which each match first appears.
            ultimas.AddRange(filas.GroupBy(f => f.id).Select(g => new Jugada(g.First().clave, g.First().fecha, g.Select(f => f.puesto).ToArray())));
        }
        return new Resumen(jugadas, ganadas, ultimas);
    });

    /// <summary>By account: the matches it won with `cuenta` at the table.</summary>
    public Dictionary<long, int> GanadasContra(long cuenta) => Leer(c =>
    {
        using var r = Sql(c, """
            SELECT o.cuenta, COUNT(*) FROM puestos y JOIN puestos o ON o.partida = y.partida AND o.cuenta <> y.cuenta
            WHERE y.cuenta = @c AND o.gano = 1 AND o.bot = 0 GROUP BY o.cuenta
            """, ("@c", cuenta)).ExecuteReader();
        var ganadas = new Dictionary<long, int>();
        while (r.Read()) ganadas[r.GetInt64(0)] = Convert.ToInt32(r.GetValue(1));
        return ganadas;
    });
}
