using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Pruebas.Compartidas;
using Servidor.Tests.Mesas;

namespace Servidor.Tests.Nodos;

// Three servers in this process, each its own silo of one cluster whose membership and table state live in a
// throwaway Redis, sharing one PostgreSQL account database: what players on different nodes see, and a node
// stopped mid-match.
[Collection(ColeccionCluster.Nombre)]
public class ClusterTests
{
    internal static Task<ServidorLocal> Nodo(RedisPrueba redis, string datos, string clave, Action<OpcionesServidor>? ajustar = null) =>
        ServidorLocal.Iniciar(o =>
        {
            (o.Cluster, o.PuertoSilo, o.ClaveCluster) = (redis.Url, global::Servidor.Nodos.Puertos.Libre(), clave);
            ajustar?.Invoke(o);
        }, datos);

    // Another cluster secret, another database: it stays joining (nobody answers its probes) until it gives up, and the
    // cluster's nodes never count it among theirs.
    static async Task Intruso(RedisPrueba redis, PostgresPrueba pg, ServidorLocal nodo)
    {
        using var otra = new ClavePrueba();
        var op = new OpcionesServidor
        {
            Datos = pg.Direccion(pg.NuevaBase()), Cluster = redis.Url, ClaveCluster = otra.Ruta,
            PuertoSilo = global::Servidor.Nodos.Puertos.Libre(), BotMin = 0, BotMax = 0,
        };
        using var plazo = new CancellationTokenSource(TimeSpan.FromSeconds(8));
        var arranque = ServidorIncrustado.Iniciar(op, Microsoft.Extensions.Logging.LogLevel.Warning, null, plazo.Token,
            ajustarSilo: s => s.Services.AddSingleton<IFatalErrorHandler, SinMatarProceso>());
        await Assert.ThrowsAnyAsync<Exception>(async () => await (await arranque).DisposeAsync());
        var miembros = nodo.Servidor.Servicios.GetRequiredService<IClusterMembershipService>().CurrentSnapshot.Members.Values;
        Assert.DoesNotContain(miembros, m => m.SiloAddress.Endpoint.Port == op.PuertoSilo && m.Status == SiloStatus.Active);
    }

    // A silo told it is dead ends its process; the intruder shares this one with the tests.
    sealed class SinMatarProceso : IFatalErrorHandler
    {
        public bool IsUnexpected(Exception exception) => true;
        public void OnFatalException(object? sender = null, string? context = null, Exception? exception = null) { }
    }

    [Fact]
    public async Task Un_jugador_en_otro_nodo_recibe_los_estados_en_orden_y_cada_evento_una_vez()
    {
        await using var redis = await RedisPrueba.Iniciar();
        using var clave = new ClavePrueba();
        var pg = PostgresPrueba.Compartida;
        var datos = pg.Direccion(pg.NuevaBase());
        // A long match; players that answer each snapshot at once, against instant bots, send more than twenty
        // commands a second.
        void Partida(OpcionesServidor o) => (o.Meta, o.ComandosPorSegundo) = (2000, 10_000);
        await using var a = await Nodo(redis, datos, clave.Ruta, Partida);
        await using var b = await Nodo(redis, datos, clave.Ruta, Partida);
        var (ta, _) = await a.Cuenta("Cerca");
        var (tb, _) = await b.Cuenta("Lejos");
        var cerca = new Mano();
        var lejos = new Mano();
        cerca.Empezar(await a.Conectar(ta, "NUEVA"));
        var codigo = (await cerca.Esperar(_ => true)).S("mesa");
        lejos.Empezar(await b.Conectar(tb, codigo));
        await cerca.Esperar(e => e.GetProperty("nombres").GetArrayLength() == 2);
        await cerca.C.Enviar("{\"t\":\"empezar\",\"bots\":1}");

        // A whole match with instant bots: the table on A, one player's snapshots through B.
        foreach (var m in new[] { cerca, lejos }) await m.Esperar(e => e.I("campeon") >= 0, paciencia: TimeSpan.FromMinutes(2));
        await Task.Delay(500);
        var numeros = lejos.Estados.Select(x => x.e.I("sec")).ToArray();
        Assert.True(numeros.Length > 100, $"only {numeros.Length} snapshots");
        for (var i = 1; i < numeros.Length; i++) Assert.True(numeros[i] >= numeros[i - 1], $"snapshot {i} went back from {numeros[i - 1]} to {numeros[i]}");
        // The events the table's own node saw, no more and no fewer.
        static string[] Eventos(Mano m) => m.Estados.SelectMany(x => x.e.GetProperty("ev").EnumerateArray().Select(v => v.GetRawText())).Order().ToArray();
        Assert.Equal(Eventos(cerca), Eventos(lejos));
        Assert.Equal(cerca.Ultimo.A("puntos"), lejos.Ultimo.A("puntos"));
        foreach (var m in new[] { cerca, lejos }) await m.C.DisposeAsync();
    }

    // The account's list of its connections is stored: gone from memory (with its node, or collected), it still ends
    // a connection on another node when the token is renewed.
    [Fact]
    public async Task Un_token_renovado_cierra_la_conexion_de_otro_nodo_aunque_la_lista_de_la_cuenta_se_perdiera()
    {
        await using var redis = await RedisPrueba.Iniciar();
        using var clave = new ClavePrueba();
        var pg = PostgresPrueba.Compartida;
        var datos = pg.Direccion(pg.NuevaBase());
        await using var a = await Nodo(redis, datos, clave.Ruta);
        await using var b = await Nodo(redis, datos, clave.Ruta);
        var (token, _) = await a.Cuenta("Renueva");
        await using var abierta = await b.Conectar(token, "NUEVA");
        await abierta.Estado();

        var id = a.Servidor.Servicios.GetRequiredService<global::Servidor.Cuentas.Almacen>().PorToken(token)!.Id;
        await a.Servidor.Servicios.GetRequiredService<IGrainFactory>().GetGrain<global::Servidor.Cuentas.ISesiones>(id)
            .Cast<Orleans.Core.Internal.IGrainManagementExtension>().DeactivateOnIdle();
        await Task.Delay(TimeSpan.FromSeconds(2));

        Assert.Equal(200, (await a.Post("/cuenta/renovar", $"{{\"token\":\"{token}\"}}")).status);
        var e = await abierta.Error();
        Assert.Equal((global::Servidor.Http.RutasCuentas.SesionCerrada, 1), (e.S("m"), e.I("salir")));
        await abierta.Cerrado();
    }

    [Fact]
    public async Task Jugadores_en_tres_nodos_comparten_una_mesa_que_sobrevive_a_su_nodo()
    {
        await using var redis = await RedisPrueba.Iniciar();
        using var clave = new ClavePrueba();
        var pg = PostgresPrueba.Compartida;
        var datos = pg.Direccion(pg.NuevaBase());
        // Players that answer each snapshot at once, against instant bots, send more than twenty commands a second.
        void Rapidos(OpcionesServidor o) => o.ComandosPorSegundo = 10_000;
        var a = await Nodo(redis, datos, clave.Ruta, Rapidos);
        await using var b = await Nodo(redis, datos, clave.Ruta, Rapidos);
        await using var c = await Nodo(redis, datos, clave.Ruta, Rapidos);
        try
        {
            // A node that reaches the same Redis with a secret of its own never gets in.
            await Intruso(redis, pg, a);
            // Each node listens for the others only on its own silo address.
            var escuchas = System.Net.NetworkInformation.IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpListeners();
            Assert.Equal([System.Net.IPAddress.Loopback], escuchas.Where(e => e.Port == a.Opciones.PuertoSilo).Select(e => e.Address));

            var (ta, _) = await a.Cuenta("Anfitriona");
            var (tb, _) = await b.Cuenta("Bruno");
            var (tc, _) = await c.Cuenta("Cira");
            var ana = new Mano();
            var bruno = new Mano();
            var cira = new Mano();

            // The room is created on A and joined by its code on B and C.
            ana.Empezar(await a.Conectar(ta, "NUEVA"));
            var codigo = (await ana.Esperar(_ => true)).S("mesa");
            bruno.Empezar(await b.Conectar(tb, codigo));
            cira.Empezar(await c.Conectar(tc, codigo));
            await ana.Esperar(e => e.GetProperty("nombres").GetArrayLength() == 3);
            await ana.C.Enviar("{\"t\":\"empezar\",\"bots\":1}");
            foreach (var m in new[] { ana, bruno, cira })
                Assert.Equal(4, (await m.Esperar(e => e.I("empezada") == 1)).GetProperty("nombres").GetArrayLength());

            // A few moves by everyone, then still: the table waits for someone.
            await bruno.Esperar(e => e.I("empezada") == 1 && e.GetProperty("ev").EnumerateArray().Count(v => v.S("k") == "juega") > 0 && e.I("ronda") >= 1);
            foreach (var m in new[] { ana, bruno, cira }) m.Juega = false;
            await Task.Delay(500);
            var antesB = bruno.Ultimo;
            var antesC = cira.Ultimo;

            // A, the node of the table (a room lives where its creator opened it), stops mid-match.
            bool Vive(ServidorLocal nodo) => nodo.Servidor.Servicios.GetRequiredService<global::Servidor.Mesas.MesasLocales>().Todas.Contains(codigo);
            Assert.Equal((true, false, false), (Vive(a), Vive(b), Vive(c)));
            var parada = DateTime.UtcNow;
            await a.DisposeAsync();
            await ana.Bucle.WaitAsync(ServidorLocal.Paciencia);

            // The table wakes on one of the living nodes.
            var hasta = DateTime.UtcNow + ServidorLocal.Paciencia;
            while (!Vive(b) && !Vive(c) && DateTime.UtcNow < hasta) await Task.Delay(20);
            Assert.True(Vive(b) || Vive(c), "the table never woke on another node");

            // The players still connected get a snapshot again, from the same state (a bot may already have played
            // the seat whose connection went with the node).
            var despuesB = await bruno.Esperar(_ => true, parada);
            var despuesC = await cira.Esperar(_ => true, parada);
            foreach (var (antes, despues) in new[] { (antesB, despuesB), (antesC, despuesC) })
            {
                Assert.Equal(codigo, despues.S("mesa"));
                Assert.Equal(antes.I("yo"), despues.I("yo"));
                Assert.Equal(antes.A("mano"), despues.A("mano"));
                Assert.True(despues.I("ronda") >= antes.I("ronda"));
            }

            // The player whose node went comes back through another to the same seat, in the same match (a bot
            // played that seat meanwhile, so the hand is the table's, not necessarily the one left).
            var vuelta = new Mano();
            vuelta.Empezar(await b.Conectar(ta, codigo));
            var suyo = await vuelta.Esperar(e => e.I("empezada") == 1);
            Assert.Equal((codigo, ana.Ultimo.I("yo")), (suyo.S("mesa"), suyo.I("yo")));
            Assert.Equal(suyo.A("cartas")[suyo.I("yo")], suyo.A("mano").Length);
            Assert.True(suyo.I("ronda") >= ana.Ultimo.I("ronda"));

            // And the match goes on to the end of the round for all three.
            foreach (var m in new[] { vuelta, bruno, cira }) m.Juega = true;
            foreach (var m in new[] { bruno, cira }) if (PartidaTests.Jugada(m.Ultimo) is { } j) await m.C.Enviar(j);
            if (PartidaTests.Jugada(suyo) is { } js) await vuelta.C.Enviar(js);
            foreach (var m in new[] { vuelta, bruno, cira })
                await m.Esperar(e => e.S("fase") is "ronda" or "fin");
            foreach (var m in new[] { vuelta, bruno, cira }) await m.C.DisposeAsync();
        }
        finally
        {
            await a.DisposeAsync();
        }
    }
}
