using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Pruebas.Compartidas;
using Servidor.Cuentas;
using Servidor.Limites;
using Servidor.Mesas;
using Servidor.Nodos;

namespace Servidor.Tests.Limites;

// A hostile or broken peer: floods, bursts, hoarded rooms, silent sockets, a locked data file.
public class AbusoTests
{
    [Fact]
    public async Task Una_inundacion_de_mensajes_malos_cuenta_contra_el_limite_y_deja_pocas_lineas()
    {
        var captura = new Captura();
        await using var prueba = await ServidorLocal.Iniciar(o => o.ComandosPorSegundo = 5, registro: l => l.AddProvider(captura));
        var (token, _) = await prueba.Cuenta("Diluvio");
        await using var c = await prueba.Conectar(token);
        await c.Estado(m => m.I("empezada") == 1);
        for (var i = 0; i < 200; i++) await c.Enviar("{\"t\":");
        // Past the limit, the legal command of the same second is dropped as well.
        await c.Enviar("{\"t\":\"vorpa\"}");
        await Task.Delay(1100);
        await c.Enviar("{\"t\":\"vorpa\"}");
        var errores = new List<string>();
        string m;
        while ((m = (await c.Error()).S("m")) != "Solo puedes cantar con dos cartas o menos") errores.Add(m);
        // Bad frames use up the seat's five a second like any command; 201 frames get a handful of answers
        // (a slow machine may see the one-second window turn once).
        Assert.Equal([.. Enumerable.Repeat("Mensaje no válido", 5), "Demasiadas órdenes seguidas: espera un momento"], errores.Take(6));
        Assert.InRange(errores.Count, 6, 12);
        Assert.Single(captura.Lineas, l => l.Contains("[Mesa]"));

        await c.DisposeAsync();
        var resumen = await Esperar(() => captura.Lineas.FirstOrDefault(l => l.Contains("mensajes rechazados más")));
        Assert.Matches(@"^\[Mesa\] (199|200) mensajes rechazados más", resumen);
    }

    [Fact]
    public async Task Una_rafaga_de_partidas_rapidas_sienta_a_todos()
    {
        const int jugadores = 120;
        // All from one address: its caps are not what this is about.
        await using var prueba = await ServidorLocal.Iniciar(o => (o.EsperaSeg, o.CuentasPorMinuto, o.ConexionesPorDireccion) = (60, 0, 0));
        var tokens = new List<string>();
        for (var i = 0; i < jugadores; i++) tokens.Add((await prueba.Cuenta($"Prisa{i}")).token);
        // Someone else connected: alone, a quick match would not wait for the others.
        await using var otro = await prueba.Conectar((await prueba.Cuenta("Testigo")).token, "NUEVA");
        await otro.Estado();
        var clientes = await Task.WhenAll(tokens.Select(t => prueba.Conectar(t)));
        var primeros = await Task.WhenAll(clientes.Select(c => c.Recibir()));
        Assert.All(primeros, m => Assert.Equal("estado", m!.Value.S("t")));
        // Every table got four players, not one more.
        Assert.All(primeros.GroupBy(m => m!.Value.I("codigo")), g => Assert.InRange(g.Count(), 1, 4));
        Assert.Equal(jugadores / 4, primeros.Select(m => m!.Value.I("codigo")).Distinct().Count());
        foreach (var c in clientes) await c.DisposeAsync();
    }

    [Theory]
    [InlineData(true, "Ya tienes 2 salas abiertas: cierra alguna antes de crear otra")]
    [InlineData(false, "Hay demasiadas salas abiertas desde tu conexión: cierra alguna antes de crear otra")]
    public async Task Las_salas_privadas_abiertas_tienen_tope(bool unaCuenta, string texto)
    {
        await using var prueba = await ServidorLocal.Iniciar(o => (o.SalasPorCuenta, o.SalasPorDireccion) = unaCuenta ? (2, 0) : (0, 2));
        var tokens = await Task.WhenAll(Enumerable.Range(0, 3).Select(async i => (await prueba.Cuenta($"Sala{i}")).token));
        string Token(int i) => unaCuenta ? tokens[0] : tokens[i];
        var abiertas = new List<ClienteCrudo>();
        for (var i = 0; i < 2; i++)
        {
            abiertas.Add(await prueba.Conectar(Token(i), "NUEVA"));
            await abiertas[i].Estado();
        }
        await using (var otra = await prueba.Conectar(Token(2), "NUEVA"))
        {
            var e = await otra.Error();
            Assert.Equal((texto, 1), (e.S("m"), e.I("salir")));
        }
        // Leaving a room frees its place.
        await abiertas[0].DisposeAsync();
        await Esperar(async () =>
        {
            await using var nueva = await prueba.Conectar(Token(2), "NUEVA");
            return (await nueva.Recibir())!.Value.S("t") == "estado" ? "" : null;
        });
        await abiertas[1].DisposeAsync();
    }

    [Fact]
    public async Task Los_codigos_equivocados_tienen_tope_y_no_despiertan_ninguna_mesa()
    {
        await using var prueba = await ServidorLocal.Iniciar(o => o.CodigosPorMinuto = 3);
        var (ta, _) = await prueba.Cuenta("Guarda");
        var (tb, _) = await prueba.Cuenta("Barrido");
        var (tc, _) = await prueba.Cuenta("Vecina");
        await using var sala = await prueba.Conectar(ta, "NUEVA");
        var codigo = (await sala.Estado()).S("mesa");
        var locales = prueba.Servidor.Servicios.GetRequiredService<MesasLocales>();
        var antes = locales.Todas.ToHashSet();

        async Task<JsonElement> Probar(string token, string mesa)
        {
            await using var c = await prueba.Conectar(token, mesa);
            return (await c.Recibir())!.Value;
        }
        // A code that names a room costs nothing; three that name none use up the minute.
        Assert.Equal("estado", (await Probar(tb, codigo)).S("t"));
        var equivocados = Enumerable.Range(0, 3).Select(i => codigo == $"ZZZ{i + 2}" ? $"YYY{i + 2}" : $"ZZZ{i + 2}").ToArray();
        foreach (var mal in equivocados)
            Assert.Equal($"No existe la sala {mal}", (await Probar(tb, mal)).S("m"));
        // Then even the right code is refused before it is looked up, for the account and for its address.
        foreach (var token in new[] { tb, tc })
        {
            var e = await Probar(token, codigo);
            Assert.Equal((IntentosCodigo.Texto, 1), (e.S("m"), e.I("salir")));
        }
        Assert.Equal(antes, locales.Todas.ToHashSet());
    }

    // 200,000 guesses at 3,000 a second, by one account from one address and by a thousand of each taking turns:
    // a few dozen reach the lookup per account, and what is kept grows with the callers, never with the guesses.
    [Theory]
    [InlineData(1, 25, 2)]
    [InlineData(1000, 25_000, 2000)]
    public void Un_barrido_de_codigos_se_frena_y_no_guarda_nada_por_intento(int quienes, int mirados, int guardadas)
    {
        var reloj = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var intentos = new IntentosCodigo(10, reloj);
        var pasan = 0;
        for (var i = 0; i < 200_000; i++)
        {
            var quien = i % quienes;
            if (intentos.Tomar(quien, new IPAddress([10, 0, (byte)(quien >> 8), (byte)quien]))) pasan++;
            reloj.Advance(TimeSpan.FromSeconds(1 / 3000.0));
            Assert.True(intentos.Guardadas() <= guardadas, $"{intentos.Guardadas()} kept after {i + 1} guesses");
        }
        Assert.InRange(pasan, 1, mirados);
    }

    [Fact]
    public async Task Una_sala_que_nadie_empieza_caduca()
    {
        await using var prueba = await ServidorLocal.Iniciar(o => o.VidaSalaSeg = 0.5);
        var (token, _) = await prueba.Cuenta("Paciente");
        await using var c = await prueba.Conectar(token, "NUEVA");
        var codigo = (await c.Estado()).S("mesa");
        var e = await c.Error();
        Assert.Equal(("La sala se cerró: nadie empezó la partida en 1 min", 1), (e.S("m"), e.I("salir")));
        await c.Cerrado();
        await using var tarde = await prueba.Conectar(token, codigo);
        Assert.Equal($"No existe la sala {codigo}", (await tarde.Error()).S("m"));
    }

    [Fact]
    public async Task Quien_no_contesta_los_pings_deja_su_asiento_a_un_bot()
    {
        await using var prueba = await ServidorLocal.Iniciar(o => (o.AsientosRapida, o.EsperaSeg, o.PingSeg, o.SilencioSeg) = (2, 60, 0.3, 1.5));
        var (ta, _) = await prueba.Cuenta("Mudo");
        var (tb, _) = await prueba.Cuenta("Atento");
        // Someone else connected, so the first of the two waits for the second.
        await using var otro = await prueba.Conectar((await prueba.Cuenta("Testigo")).token, "NUEVA");
        await otro.Estado();
        // This peer never reads, so it answers no ping (nor sends pongs of its own).
        await using var mudo = await ClienteCrudo.Conectar(ClienteCrudo.Direccion(prueba.Base, ta),
            o => o.KeepAliveInterval = TimeSpan.Zero, leer: false);
        await using var atento = await prueba.Conectar(tb);
        var e = await atento.Estado(m => m.I("empezada") == 1);
        var asientoMudo = 1 - e.I("yo");
        Assert.Equal(0, e.A("bots")[asientoMudo]);
        await atento.Estado(m => m.A("bots")[asientoMudo] == 1);
    }

    [Fact]
    public async Task Con_el_archivo_bloqueado_las_escrituras_dan_503_y_las_lecturas_siguen()
    {
        await using var prueba = await ServidorLocal.Iniciar();
        var (token, _) = await prueba.Cuenta("Antes");
        using (var bloqueo = new SqliteConnection($"Data Source={prueba.Datos};Pooling=False"))
        {
            bloqueo.Open();
            using (var t = bloqueo.CreateCommand())
            {
                // What a backup tool holding the write lock looks like to the server.
                t.CommandText = "BEGIN IMMEDIATE; INSERT INTO avisos (cuenta, texto, tipo, creado) VALUES (1, 'x', 'x', 0);";
                t.ExecuteNonQuery();
            }
            var (s, e) = await prueba.Post("/cuenta", "{\"apodo\":\"Durante\"}");
            Assert.Equal((503, Ocupado.Texto), (s, e.S("detail")));
            Assert.Equal(200, (await prueba.Post("/yo", $"{{\"token\":\"{token}\",\"jugando\":0}}")).status);
        }
        // Writes come back within a moment of the lock's end.
        await Esperar(async () => (await prueba.Post("/cuenta", "{\"apodo\":\"Despues\"}")).status == 200 ? "" : null);
    }

    [Fact]
    public async Task Las_conexiones_por_direccion_tienen_tope_y_sus_rechazos_se_resumen()
    {
        var captura = new Captura();
        var prueba = await ServidorLocal.Iniciar(o => o.ConexionesPorDireccion = 3, registro: l => l.AddProvider(captura));
        var puerto = prueba.Servidor.Direccion.Port;
        var abiertas = new List<Socket>();
        for (var i = 0; i < 3; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await s.ConnectAsync(IPAddress.Loopback, puerto);
            abiertas.Add(s);
        }
        // Let the server take all three before the fourth knocks.
        await Task.Delay(200);
        for (var i = 0; i < 20; i++)
        {
            var (status, _) = await Intentar(() => prueba.Post("/cuenta", "{\"apodo\":\"Cuarta\"}"));
            Assert.Equal(0, status);
        }
        foreach (var s in abiertas) s.Dispose();
        await Esperar(async () => (await Intentar(() => prueba.Post("/cuenta", "{\"apodo\":\"Quinta\"}"))).status == 200 ? "" : null);
        var antes = captura.Lineas.Count;
        await prueba.DisposeAsync();
        // A line per ten seconds for all of them (one, unless the machine is slow), the last when the server stops.
        var resumenes = captura.Lineas.Where(l => l.Contains("rechazos")).ToList();
        Assert.InRange(resumenes.Count, 1, 3);
        Assert.All(resumenes, r => Assert.Matches(@"^\[Servidor\] \d+ rechazos en \d+ s: \d+ por conexiones por dirección$", r));
        Assert.True(captura.Lineas.Count - antes < 10);
    }

    static async Task<(int status, System.Text.Json.JsonElement)> Intentar(Func<Task<(int, System.Text.Json.JsonElement)>> post)
    {
        try
        {
            return await post();
        }
        catch (Exception e) when (e is HttpRequestException or SocketException or IOException)
        {
            // Refused: closed before an answer, at whichever step the client noticed.
            return (0, default);
        }
    }

    static Task<string> Esperar(Func<string?> hallado) => Esperar(() => Task.FromResult(hallado()));

    static async Task<string> Esperar(Func<Task<string?>> hallado)
    {
        var hasta = DateTime.UtcNow + ServidorLocal.Paciencia;
        while (true)
        {
            if (await hallado() is { } x) return x;
            if (DateTime.UtcNow > hasta) throw new Xunit.Sdk.XunitException("Never happened.");
            await Task.Delay(50);
        }
    }
}
