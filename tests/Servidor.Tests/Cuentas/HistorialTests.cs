using Microsoft.Data.Sqlite;
using Servidor.Cuentas;
using Base = Servidor.Tests.Cuentas.AlmacenTests.Base;

namespace Servidor.Tests.Cuentas;

// The record of finished matches in both databases: each match once, counted per account, and a data file of
// the layout before the record moved forward with what it held.
public class HistorialTests
{
    static Jugada Partida(string clave, long fecha, params Puesto[] puestos) => new(clave, fecha, puestos);

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void Cada_partida_cuenta_una_vez_por_cuenta_y_la_lista_va_de_la_ultima_a_la_primera(string tipo)
    {
        using var b = new Base(tipo);
        using var a = b.Abrir();
        var ana = a.Crear("Ana").cuenta.Id;
        var bruno = a.Crear("Bruno").cuenta.Id;
        // Nicknames are outside input: one that reads as SQL is stored as it is.
        const string raro = "x'); DROP TABLE puestos;--";
        var uno = Partida("ABCD:1:1", 100, new(ana, "Ana", 500, false, true), new(bruno, "Bruno", 120, false, false), new(0, "Rayo", 30, true, false));
        Assert.True(a.Anotar(uno));
        // The same match again (another node finished it too, a retry after a lost answer): nothing changes.
        Assert.False(a.Anotar(uno with { Fecha = 150, Puestos = [new(ana, "Ana", 0, false, false), new(bruno, "Bruno", 500, false, true)] }));
        Assert.True(a.Anotar(Partida("ABCD:1:2", 200, new(ana, raro, 40, false, false), new(bruno, "Bruno", 510, false, true))));
        // Bruno left on purpose and his bot won: a match played, not one won.
        Assert.True(a.Anotar(Partida("EFGH:9:1", 300, new(ana, "Ana", 10, false, false), new(bruno, "Bruno", 505, true, true))));

        var h = a.Historial(ana, 20);
        Assert.Equal((3, 1), (h.Jugadas, h.Ganadas));
        Assert.Equal([300L, 200, 100], h.Ultimas.Select(j => j.Fecha));
        Assert.Equal(["Ana", "Bruno", "Rayo"], h.Ultimas[2].Puestos.Select(p => p.Apodo));
        Assert.Equal([500, 120, 30], h.Ultimas[2].Puestos.Select(p => p.Puntos));
        Assert.Equal((true, false), (h.Ultimas[2].ConBots, h.Ultimas[1].ConBots));
        Assert.Equal(raro, h.Ultimas[1].Puestos[0].Apodo);
        Assert.Equal((3, 1), (a.Historial(bruno, 20).Jugadas, a.Historial(bruno, 20).Ganadas));
        Assert.Equal(["EFGH:9:1"], a.Historial(ana, 1).Ultimas.Select(j => j.Clave));
        // Wins against the account, by the other account; bots are nobody's.
        Assert.Equal(new Dictionary<long, int> { [bruno] = 1 }, a.GanadasContra(ana));
        Assert.Equal(new Dictionary<long, int> { [ana] = 1 }, a.GanadasContra(bruno));
        Assert.Equal((0, 0, 0), (a.Historial(a.Crear("Nueva").cuenta.Id, 20) is var n ? (n.Jugadas, n.Ganadas, n.Ultimas.Count) : default));
    }

    [Fact]
    public void Un_archivo_de_cuentas_de_antes_pasa_al_nuevo_esquema_con_lo_que_tenia()
    {
        var archivo = Path.Combine(Path.GetTempPath(), $"cv-v1-{Guid.NewGuid():N}.db");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Cuentas", "cuentas-v1.db"), archivo);
        try
        {
            using (var a = new AlmacenSqlite(archivo))
            {
                var ana = a.PorToken("token-ana")!;
                Assert.Equal(("ANA111", "Ana"), (ana.Codigo, ana.Apodo));
                Assert.Equal(["Bruno"], a.Amigos(ana.Id).Select(c => c.Apodo));
                Assert.Equal(["Bruno aceptó tu solicitud"], a.TomarAvisos(ana.Id).Select(x => x.texto));
                var bruno = a.PorCodigo("BRU222")!;
                Assert.True(a.Anotar(Partida("V1:1:1", 1, new(ana.Id, "Ana", 500, false, true), new(bruno.Id, "Bruno", 0, false, false))));
                Assert.Equal(1, a.Historial(bruno.Id, 20).Jugadas);
                // New accounts do not take the numbers of the old ones.
                Assert.Equal(3, a.Crear("Cira").cuenta.Id);
            }
            using var c = new SqliteConnection($"Data Source={archivo};Pooling=False");
            c.Open();
            Assert.Equal(2L, new SqliteCommand("PRAGMA user_version", c).ExecuteScalar());
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            foreach (var f in new[] { archivo, archivo + "-wal", archivo + "-shm" }) File.Delete(f);
        }
    }

    [Fact]
    public void Una_base_postgres_de_antes_pasa_al_nuevo_esquema_con_lo_que_tenia()
    {
        using var b = new Base("postgres");
        long ana;
        using (var a = b.Abrir()) ana = a.Crear("Ana").cuenta.Id;
        // Back to the layout before the record, as a database of today's servers is.
        b.Sql("DROP TABLE puestos; DROP TABLE partidas; UPDATE esquema SET version = 1");
        using var otro = b.Abrir();
        Assert.Equal("Ana", otro.PorIds([ana]).Single().Apodo);
        Assert.True(otro.Anotar(Partida("PG:1:1", 1, new Puesto(ana, "Ana", 500, false, true))));
        Assert.Equal((1, 1), (otro.Historial(ana, 20).Jugadas, otro.Historial(ana, 20).Ganadas));
    }
}
