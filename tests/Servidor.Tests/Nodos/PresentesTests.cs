using Pruebas.Compartidas;

namespace Servidor.Tests.Nodos;

// A quick match fills with bots at once only when nobody else is connected anywhere in the cluster.
[Collection(ColeccionCluster.Nombre)]
public class PresentesTests
{
    static Task<ServidorLocal> Nodo(RedisPrueba redis, string datos, string clave) =>
        ServidorLocal.Iniciar(o => (o.Cluster, o.PuertoSilo, o.ClaveCluster, o.EsperaSeg) = (redis.Url, global::Servidor.Nodos.Puertos.Libre(), clave, 60), datos);

    // A new account's quick match on this node: whether it started without the waiting time.
    static async Task<bool> EmpiezaYa(ServidorLocal nodo, string apodo)
    {
        await using var c = await nodo.Conectar((await nodo.Cuenta(apodo)).token);
        // The waiting room's first snapshot, then either the start or the countdown's next second.
        return (await c.Estado()).I("empezada") == 1 || (await c.Estado()).I("empezada") == 1;
    }

    [Fact]
    public async Task La_partida_rapida_espera_a_otros_si_hay_alguien_conectado_en_otro_nodo()
    {
        await using var redis = await RedisPrueba.Iniciar();
        using var clave = new ClavePrueba();
        var pg = PostgresPrueba.Compartida;
        var datos = pg.Direccion(pg.NuevaBase());
        await using var a = await Nodo(redis, datos, clave.Ruta);
        await using var b = await Nodo(redis, datos, clave.Ruta);
        Assert.True(await EmpiezaYa(b, "Primera"));

        await using var testigo = await a.Conectar((await a.Cuenta("Testigo")).token, "NUEVA");
        await testigo.Estado();
        // The other node tells the cluster within a second or so.
        var intentos = 0;
        while (await EmpiezaYa(b, $"Otra{intentos}"))
        {
            Assert.True(++intentos < 20, "a player connected on another node never counted");
            await Task.Delay(500);
        }
    }
}
