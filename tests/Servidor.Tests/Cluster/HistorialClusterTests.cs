/*
 * Starts a match across two nodes that share Redis and a database, stops the node holding the
 * table, and lets the match end on the other. The result is then checked from both players'
 * histories and by counting rows directly. Bruno is connected to the surviving node, so his
 * connection sees the match before and after the move.
 */
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Pruebas.Compartidas;
using Servidor.Tests.Cuentas;
using Servidor.Tests.Nodos;

namespace Servidor.Tests.Cluster;

// A match whose table's node stops half-way finishes on another node: it is in the shared record once.
[Collection(ColeccionCluster.Nombre)]
public class HistorialClusterTests
{
    [Fact]
    public async Task Una_partida_cuyo_nodo_cae_se_anota_una_sola_vez()
    {
        await using var redis = await RedisPrueba.Iniciar();
        using var clave = new ClavePrueba();
        var pg = PostgresPrueba.Compartida;
        var nombre = pg.NuevaBase();
        var datos = pg.Direccion(nombre);
        // A Meta of 1 makes for a short match, and the high command limit keeps fast play from
        // being throttled.
        void Corta(OpcionesServidor o) => (o.Meta, o.ComandosPorSegundo) = (1, 10_000);
        // Not declared with `await using`, as it is stopped half-way; the finally block disposes
        // it again, covering earlier failures too.
        var a = await ClusterTests.Nodo(redis, datos, clave.Ruta, Corta);
        await using var b = await ClusterTests.Nodo(redis, datos, clave.Ruta, Corta);
        try
        {
            var (ta, _) = await a.Cuenta("Ana");
            var (tb, _) = await b.Cuenta("Bruno");
            var (ana, bruno) = await HistorialPartidasTests.Sala(a, b, ta, tb);
            // Nobody plays: the table waits at the first person's turn, the match undecided.
            foreach (var m in new[] { ana, bruno }) m.Juega = false;
            var antes = await bruno.Esperar(e => e.I("empezada") == 1 && e.S("fase") == "turno" && e.GetProperty("bots")[e.I("turno")].GetInt32() == 0);
            var codigo = antes.S("mesa");
            // Asks one node whether it holds the table in its own memory.
            bool Vive(ServidorLocal nodo) => nodo.Servidor.Servicios.GetRequiredService<global::Servidor.Mesas.MesasLocales>().Todas.Contains(codigo);
            Assert.True(Vive(a));

            await a.DisposeAsync();
            var hasta = DateTime.UtcNow + ServidorLocal.Paciencia;
            while (!Vive(b) && DateTime.UtcNow < hasta) await Task.Delay(20);
            Assert.True(Vive(b), "the table never woke on the other node");
            await bruno.Seguir();
            var fin = await bruno.Esperar(e => e.I("campeon") >= 0);
            // The table had no champion before the stop, so the result was decided after it.
            Assert.Equal(-1, antes.I("campeon"));

            var h = await HistorialPartidasTests.Historial(b, tb, 1);
            Assert.Equal(1, h.I("partidas"));
            Assert.Equal(1, (await HistorialPartidasTests.Historial(b, ta, 1)).I("partidas"));
            Assert.Equal(fin.A("puntos"), h.GetProperty("ultimas")[0].GetProperty("puestos").EnumerateArray().Select(x => x.I("puntos")));
            // Once in the shared database, whatever the two activations did.
            await using var c = new NpgsqlConnection(pg.Cadena(nombre));
            await c.OpenAsync();
            await using var q = new NpgsqlCommand("SELECT COUNT(*) FROM partidas", c);
            // The database is new for this test, so the count needs no filter; COUNT(*) comes back
            // as a long, hence 1L.
            Assert.Equal(1L, await q.ExecuteScalarAsync());
            await bruno.C.DisposeAsync();
        }
        finally
        {
            await a.DisposeAsync();
        }
    }
}
