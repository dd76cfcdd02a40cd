using Pruebas.Compartidas;
using Servidor.Tests.Nodos;
using StackExchange.Redis;

namespace Servidor.Tests.Cluster;

// Redis killed mid-match and started again with nothing in it: the nodes write back their membership and their
// tables, every match goes on to its end, and a node that crashes afterwards is still declared dead and its tables
// go on elsewhere; a table whose state is truly gone tells its players so.
[Collection(ColeccionCluster.Nombre)]
public class RedisVaciaTests
{
    sealed record Sala(string Codigo, Mano Anfitrion, Mano Invitado);

    [Fact]
    public async Task Redis_reiniciado_vacio_no_termina_ninguna_partida_y_un_nodo_caido_despues_se_releva()
    {
        await using var redis = await RedisPrueba.Iniciar();
        using var clave = new ClavePrueba();
        var pg = PostgresPrueba.Compartida;
        var datos = pg.Direccion(pg.NuevaBase());
        // Short matches, played as fast as the players can.
        string[] partida = ["--meta", "100", "--comandos-por-segundo", "1000"];
        void Ajustar(OpcionesServidor o) => (o.Meta, o.ComandosPorSegundo) = (100, 1000);
        await using var a = await ClusterTests.Nodo(redis, datos, clave.Ruta, Ajustar);
        await using var b = await ClusterTests.Nodo(redis, datos, clave.Ruta, Ajustar);
        await using var c = await NodoAparte.Iniciar(redis.Url, clave.Ruta, datos, partida);

        var n = 0;
        // A room opened by a player through one node and joined by another through a second, started with bots; its
        // players then sit still, so the match waits mid-way for one of them.
        async Task<Sala> Abrir(Func<string, string, Task<ClienteCrudo>> abrir, ServidorLocal otro)
        {
            var (t1, _) = await a.Cuenta($"Anfitrion{++n}");
            var (t2, _) = await a.Cuenta($"Invitado{n}");
            var anfitrion = new Mano { Juega = false };
            anfitrion.Empezar(await abrir(t1, "NUEVA"));
            var codigo = (await anfitrion.Esperar(_ => true)).S("mesa");
            var invitado = new Mano { Juega = false };
            invitado.Empezar(await otro.Conectar(t2, codigo));
            await anfitrion.Esperar(e => e.GetProperty("nombres").GetArrayLength() == 2);
            await anfitrion.C.Enviar("{\"t\":\"empezar\",\"bots\":1}");
            foreach (var m in new[] { anfitrion, invitado }) await m.Esperar(e => e.I("empezada") == 1);
            return new Sala(codigo, anfitrion, invitado);
        }
        var enA = await Abrir((t, m) => a.Conectar(t, m), b);
        var enB = await Abrir((t, m) => b.Conectar(t, m), a);
        var enC = await Abrir(c.Conectar, a);
        var perdida = await Abrir(c.Conectar, b);

        await redis.Reiniciar();

        // Within a few beats the nodes are members again and every table is stored again.
        await using var r = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{redis.Puerto}");
        var servidor = r.GetServer($"127.0.0.1:{redis.Puerto}");
        var hasta = DateTime.UtcNow + ServidorLocal.Paciencia;
        string[] claves;
        while (true)
        {
            claves = servidor.Keys(pattern: "*").Select(k => k.ToString()).ToArray();
            var guardadas = new[] { enA, enB, enC, perdida }.All(s => claves.Any(k => k.Contains("/" + s.Codigo + "/") || k.EndsWith("/" + s.Codigo)));
            var miembros = await r.GetDatabase().HashLengthAsync(claves.FirstOrDefault(k => k.Contains("/members/")) ?? "-");
            if (guardadas && miembros >= 4) break;
            Assert.True(DateTime.UtcNow < hasta, "Redis never got its tables and members back: " + string.Join(", ", claves));
            await Task.Delay(100);
        }

        // One table loses its state for good, and its node crashes: the others declare it dead and take its tables.
        await r.GetDatabase().KeyDeleteAsync(claves.First(k => k.Contains("/" + perdida.Codigo + "/") || k.EndsWith("/" + perdida.Codigo)));
        var muerte = DateTime.UtcNow;
        c.Matar();
        await enC.Invitado.Esperar(_ => true, muerte);
        var aviso = await Esperar(() => perdida.Invitado.Errores.Where(e => e.S("m") == global::Servidor.Mesas.Mesa.PartidaPerdida)
            .Cast<System.Text.Json.JsonElement?>().FirstOrDefault());
        Assert.Equal(1, aviso.I("salir"));
        await perdida.Invitado.Bucle.WaitAsync(ServidorLocal.Paciencia);

        // Every other match plays on to its end.
        var siguen = new[] { enA.Anfitrion, enA.Invitado, enB.Anfitrion, enB.Invitado, enC.Invitado };
        foreach (var m in siguen) await m.Seguir();
        foreach (var m in siguen) Assert.True((await m.Esperar(e => e.S("fase") == "fin")).I("campeon") >= 0);
        foreach (var m in siguen.Append(perdida.Invitado)) await m.C.DisposeAsync();
    }

    static async Task<T> Esperar<T>(Func<T?> valor) where T : struct
    {
        var hasta = DateTime.UtcNow + ServidorLocal.Paciencia;
        while (DateTime.UtcNow < hasta)
        {
            if (valor() is { } v) return v;
            await Task.Delay(20);
        }
        throw new Xunit.Sdk.XunitException("it never came");
    }
}
