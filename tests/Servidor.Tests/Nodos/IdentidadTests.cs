using Pruebas.Compartidas;

namespace Servidor.Tests.Nodos;

// A node of the cluster whose accounts are its own (another database) holds an account with the id and nickname
// of a real player: through it nobody takes that player's seat.
[Collection(ColeccionCluster.Nombre)]
public class IdentidadTests
{
    [Fact]
    public async Task Una_cuenta_de_otro_almacen_no_toma_el_asiento_de_nadie()
    {
        await using var redis = await RedisPrueba.Iniciar();
        using var clave = new ClavePrueba();
        var pg = PostgresPrueba.Compartida;
        await using var a = await ClusterTests.Nodo(redis, pg.Direccion(pg.NuevaBase()), clave.Ruta);
        await using var propio = await ClusterTests.Nodo(redis, pg.Direccion(pg.NuevaBase()), clave.Ruta);
        // Each the first account of its database: the same id, the same nickname, another token.
        var (real, _) = await a.Cuenta("Orlek");
        var (falso, _) = await propio.Cuenta("Orlek");

        var jugador = new Mano { Juega = false };
        jugador.Empezar(await a.Conectar(real, "NUEVA"));
        var codigo = (await jugador.Esperar(_ => true)).S("mesa");
        await jugador.C.Enviar("{\"t\":\"empezar\",\"bots\":1}");
        await jugador.Esperar(e => e.I("empezada") == 1);

        // By the room's code, through the node that trusts its own store.
        await using (var porCodigo = await propio.Conectar(falso, codigo))
            Assert.Equal(global::Servidor.Mesas.Mesa.CuentaAjena, (await porCodigo.Error()).S("m"));

        // The player was never told another window took the seat, and still plays it.
        Assert.Empty(jugador.Errores);
        await jugador.Seguir();
        await jugador.Esperar(e => e.S("fase") is "ronda" or "fin", paciencia: TimeSpan.FromMinutes(1));
        // (only the notes of its own fast play, none that sends it away)
        Assert.DoesNotContain(jugador.Errores, e => e.I("salir") == 1);
        await jugador.C.DisposeAsync();
    }
}
