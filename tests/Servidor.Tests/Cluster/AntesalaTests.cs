/*
 * Exercises the checks a node passes before joining a cluster, in two ways. One test starts a real
 * second process on a silo port already taken and reads its exit code and output. The other calls
 * Antesala.Comprobar directly against the membership entry of a running node, varying address,
 * machine name, build stamp and clock one case at a time. Both need Redis, a shared key file and a
 * fresh database.
 */
using System.Net;
using Pruebas.Compartidas;
using Servidor.Cluster;
using Servidor.Tests.Nodos;
using StackExchange.Redis;

namespace Servidor.Tests.Cluster;

// A node set up wrong refuses to join, saying which option to change, and the nodes already running carry on.
[Collection(ColeccionCluster.Nombre)]
public class AntesalaTests
{
    [Fact]
    public async Task Un_segundo_nodo_en_el_mismo_puerto_de_silo_no_arranca_y_el_primero_sigue()
    {
        await using var redis = await RedisPrueba.Iniciar();
        using var clave = new ClavePrueba();
        var pg = PostgresPrueba.Compartida;
        var datos = pg.Direccion(pg.NuevaBase());
        var puerto = global::Servidor.Nodos.Puertos.Libre();
        await using var primero = await ClusterTests.Nodo(redis, datos, clave.Ruta, o => o.PuertoSilo = puerto);

        // Runs as a separate process because the exit code and the printed message are what is
        // being checked.
        await using var segundo = Aparte.Iniciar(
            ["--urls", "http://127.0.0.1:" + global::Servidor.Nodos.Puertos.Libre(), "--cluster", redis.Url, "--clave-cluster", clave.Ruta,
             "--puerto-silo", puerto.ToString()],
            new Dictionary<string, string> { ["COLORVORPA_Servidor__Datos"] = datos });
        Assert.True(await segundo.Esperar(TimeSpan.FromSeconds(60)), "the second node kept running:\n" + segundo.Salida);
        Assert.Equal(2, segundo.Codigo);
        Assert.Contains($"El puerto de silo {puerto} ya está en uso en 127.0.0.1", segundo.Salida);
        Assert.Contains("--puerto-silo", segundo.Salida);

        // The refused node must not have disturbed the first, which still reports itself ready.
        using var salud = await primero.Get("salud");
        Assert.Equal((200, "listo"), ((int)salud.StatusCode, await salud.Content.ReadAsStringAsync()));
    }

    // Against a live node's real entry in the membership table: its address from another machine, and another build.
    [Fact]
    public async Task La_direccion_de_un_nodo_vivo_desde_otro_equipo_y_otra_version_de_los_granos_se_rechazan()
    {
        await using var redis = await RedisPrueba.Iniciar();
        using var clave = new ClavePrueba();
        var pg = PostgresPrueba.Compartida;
        var puerto = global::Servidor.Nodos.Puertos.Libre();
        await using var vivo = await ClusterTests.Nodo(redis, pg.Direccion(pg.NuevaBase()), clave.Ruta, o => o.PuertoSilo = puerto);
        await using var r = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{redis.Puerto}");
        var db = r.GetDatabase();
        // `suya` is the live node's own address, while `otra` has a free port that no member
        // holds.
        var suya = new IPEndPoint(IPAddress.Loopback, puerto);
        var otra = new IPEndPoint(IPAddress.Loopback, global::Servidor.Nodos.Puertos.Libre());
        var sello = global::Servidor.Nodos.SelloGranos.Propio;

        var e = Assert.Throws<InvalidOperationException>(() => Antesala.Comprobar(db, suya, "otro-equipo", sello, DateTime.UtcNow));
        Assert.Contains($"ya usa la dirección de silo {suya}", e.Message);
        Assert.Contains("--ip-silo", e.Message);
        // With an unclaimed address and this machine's name, only the differing stamp is left to
        // cause the refusal.
        e = Assert.Throws<InvalidOperationException>(() => Antesala.Comprobar(db, otra, Environment.MachineName, "0123456789abcdef", DateTime.UtcNow));
        Assert.Contains("otra versión", e.Message);

        // This machine's own earlier run at that address, a member gone quiet, and a build like the others' all pass.
        Antesala.Comprobar(db, suya, Environment.MachineName, sello, DateTime.UtcNow);
        // Moving the clock five minutes ahead makes the live entry look silent without waiting;
        // the same address and foreign machine name were refused above.
        Antesala.Comprobar(db, suya, "otro-equipo", sello, DateTime.UtcNow.AddMinutes(5));
        Antesala.Comprobar(db, otra, Environment.MachineName, sello, DateTime.UtcNow);
        // A check that passes leaves the node's stamp stored under its address.
        Assert.Equal(sello, (string?)await db.HashGetAsync(Antesala.Sellos, otra.ToString()));
    }
}
