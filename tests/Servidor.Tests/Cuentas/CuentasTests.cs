using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Pruebas.Compartidas;
using Servidor.Cuentas;
using Servidor.Http;

namespace Servidor.Tests.Cuentas;

// The account interface through the real server, the same tests on each kind of store.
public abstract class CuentasTests
{
    // A test server on this class's store, empty.
    private protected abstract Task<ServidorLocal> Iniciar(Action<OpcionesServidor>? ajustar = null);

    // Whether the token itself, not only its hash, can be found in the stored data.
    private protected abstract Task<bool> GuardaElToken(ServidorLocal prueba, string token);

    [Theory]
    [InlineData("Orlek", 200, "Orlek")]
    [InlineData("  Ñandú_7  ", 200, "Ñandú_7")]
    [InlineData("ab", 400, "El apodo debe tener entre 3 y 16 caracteres")]
    [InlineData("Nombre con espacios", 400, "El apodo solo puede tener letras, números y _")]
    [InlineData("abcdefghijklmnopq", 400, "El apodo debe tener entre 3 y 16 caracteres")]
    [InlineData("\uD835abc", 400, "El apodo solo puede tener letras, números y _")]
    // Stored in compatibility form; 16 letters, one of them outside the basic plane; look-alike scripts refused.
    [InlineData("Ｏｒｌｅｋ", 200, "Orlek")]
    [InlineData("abcdefghijklmno𐌰", 200, "abcdefghijklmno𐌰")]
    [InlineData("\u041Erlek", 400, "El apodo no puede mezclar letras latinas, cirílicas o griegas")]
    public async Task Crear_cuenta_revisa_el_apodo(string apodo, int status, string esperado)
    {
        await using var prueba = await Iniciar();
        var (s, cuerpo) = await prueba.Post("/cuenta", $"{{\"apodo\":\"{apodo}\"}}");
        Assert.Equal(status, s);
        if (status != 200)
        {
            Assert.Equal(esperado, cuerpo.S("detail"));
            return;
        }
        Assert.Matches("^[0-9a-f]{64}$", cuerpo.S("token"));
        Assert.Matches("^[A-HJ-NP-Z2-9]{6}$", cuerpo.S("codigo"));
        Assert.Equal(esperado, cuerpo.S("apodo"));
    }

    [Fact]
    public async Task Buscar_compara_en_forma_compatible()
    {
        await using var prueba = await Iniciar();
        var (token, _) = await prueba.Cuenta("Buscador");
        await prueba.Cuenta("Ｏｒｌｅｋ");
        var (_, lista) = await prueba.Post("/jugadores", $"{{\"token\":\"{token}\",\"buscar\":\"ＯＲＬ\"}}");
        Assert.Equal("Orlek", Assert.Single(lista.GetProperty("jugadores").EnumerateArray()).S("apodo"));
        // Found ones sort by their stored form byte by byte, whatever the database's language: "ñ" after "o".
        await prueba.Cuenta("Ñorlek");
        await prueba.Cuenta("Oorlek");
        (_, lista) = await prueba.Post("/jugadores", $"{{\"token\":\"{token}\",\"buscar\":\"orl\"}}");
        Assert.Equal(["Oorlek", "Orlek", "Ñorlek"], lista.GetProperty("jugadores").EnumerateArray().Select(j => j.S("apodo")));
    }

    [Fact]
    public async Task Cuentas_nuevas_limitadas_por_direccion()
    {
        await using var prueba = await Iniciar(o => o.CuentasPorMinuto = 3);
        for (var i = 0; i < 3; i++) await prueba.Cuenta($"Prisa{i}");
        var (s, e) = await prueba.Post("/cuenta", "{\"apodo\":\"Prisa3\"}");
        Assert.Equal((429, "Demasiadas cuentas nuevas desde tu conexión: prueba de nuevo en un minuto"), (s, e.S("detail")));
    }

    [Theory]
    [InlineData("/apodo", "{\"token\":\"T\",\"apodo\":\"Nuevo\"}")]
    [InlineData("/amigos/agregar", "{\"token\":\"T\",\"codigo\":\"ABCDEF\"}")]
    [InlineData("/amigos/aceptar", "{\"token\":\"T\",\"codigo\":\"ABCDEF\"}")]
    [InlineData("/amigos/rechazar", "{\"token\":\"T\",\"codigo\":\"ABCDEF\"}")]
    [InlineData("/amigos/quitar", "{\"token\":\"T\",\"codigo\":\"ABCDEF\"}")]
    [InlineData("/invitar", "{\"token\":\"T\",\"codigo\":\"ABCDEF\",\"mesa\":\"ABCD\"}")]
    [InlineData("/jugadores", "{\"token\":\"T\",\"buscar\":\"\"}")]
    [InlineData("/yo", "{\"token\":\"T\",\"jugando\":0}")]
    public async Task Token_desconocido_401_y_cuerpos_malos(string ruta, string cuerpo)
    {
        await using var prueba = await Iniciar();
        // Unknown, numeric, or not text at all: the same unknown account.
        foreach (var token in new[] { "\"feedbeef\"", "12345", "{}", "[1]", "true", "null" })
        {
            var (s, e) = await prueba.Post(ruta, cuerpo.Replace("\"T\"", token));
            Assert.Equal((401, "Tu cuenta no es válida"), (s, e.S("detail")));
        }
        Assert.Equal(413, (await prueba.Post(ruta, "{\"token\":\"" + new string('a', 5000) + "\"}")).status);
        var (s2, e2) = await prueba.Post(ruta, "{\"token\":");
        Assert.Equal((400, "Petición no válida"), (s2, e2.S("detail")));
    }

    [Fact]
    public async Task Amigos_solicitudes_avisos_y_busqueda()
    {
        await using var prueba = await Iniciar();
        var (ta, ca) = await prueba.Cuenta("Alba");
        var (tb, cb) = await prueba.Cuenta("Bruno");
        var (tc, _) = await prueba.Cuenta("Carla");
        string Cuerpo(string t, string c) => $"{{\"token\":\"{t}\",\"codigo\":\"{c}\"}}";
        async Task Rechazo(string ruta, string cuerpo, string detalle)
        {
            var (s, e) = await prueba.Post(ruta, cuerpo);
            Assert.Equal((400, detalle), (s, e.S("detail")));
        }

        await Rechazo("/amigos/agregar", Cuerpo(ta, ca), "Ese es tu propio código");
        await Rechazo("/amigos/agregar", Cuerpo(ta, "ZZZ-ZZZ"), "No existe ningún jugador con ese código");
        // The code is taken the way the client normalises it: any case, with its hyphen.
        var bonito = cb[..3].ToLowerInvariant() + "-" + cb[3..].ToLowerInvariant();
        Assert.Equal(200, (await prueba.Post("/amigos/agregar", Cuerpo(ta, bonito))).status);
        await Rechazo("/amigos/agregar", Cuerpo(ta, cb), "Ya le enviaste una solicitud");
        await Rechazo("/amigos/aceptar", Cuerpo(ta, cb), "No tienes una solicitud de ese jugador");

        var yoB = (await prueba.Post("/yo", $"{{\"token\":\"{tb}\",\"jugando\":0}}")).cuerpo;
        var solicitud = Assert.Single(yoB.GetProperty("solicitudes").EnumerateArray());
        Assert.Equal((ca, "Alba"), (solicitud.S("codigo"), solicitud.S("apodo")));
        Assert.Equal(200, (await prueba.Post("/amigos/aceptar", Cuerpo(tb, ca))).status);
        await Rechazo("/amigos/agregar", Cuerpo(ta, cb), "Ya son amigos");

        // The acceptance notice reaches the requester once.
        var yoA = (await prueba.Post("/yo", $"{{\"token\":\"{ta}\",\"jugando\":1}}")).cuerpo;
        Assert.Equal("Bruno aceptó tu solicitud", Assert.Single(yoA.GetProperty("avisos").EnumerateArray()).S("texto"));
        var amigo = Assert.Single(yoA.GetProperty("amigos").EnumerateArray());
        // Bruno polled moments ago: online, not playing.
        Assert.Equal((cb, "Bruno", 1, 0), (amigo.S("codigo"), amigo.S("apodo"), amigo.I("enLinea"), amigo.I("jugando")));
        yoA = (await prueba.Post("/yo", $"{{\"token\":\"{ta}\",\"jugando\":0}}")).cuerpo;
        Assert.Empty(yoA.GetProperty("avisos").EnumerateArray());
        Assert.Empty(yoA.GetProperty("solicitudes").EnumerateArray());
        yoB = (await prueba.Post("/yo", $"{{\"token\":\"{tb}\",\"jugando\":0}}")).cuerpo;
        Assert.Equal((1, 0), (yoB.GetProperty("amigos")[0].I("enLinea"), yoB.GetProperty("amigos")[0].I("jugando")));
        Assert.Empty(yoB.GetProperty("solicitudes").EnumerateArray());

        Assert.Equal(200, (await prueba.Post("/amigos/agregar", Cuerpo(tc, ca))).status);
        Assert.Equal(200, (await prueba.Post("/amigos/rechazar", Cuerpo(ta, (await Codigo(prueba, tc))))).status);
        await Rechazo("/amigos/rechazar", Cuerpo(ta, await Codigo(prueba, tc)), "No tienes una solicitud de ese jugador");
        Assert.Equal(200, (await prueba.Post("/amigos/quitar", Cuerpo(ta, cb))).status);
        await Rechazo("/amigos/quitar", Cuerpo(ta, cb), "No son amigos");

        Assert.Equal(200, (await prueba.Post("/amigos/agregar", Cuerpo(tc, cb))).status);
        var lista = (await prueba.Post("/jugadores", $"{{\"token\":\"{tc}\",\"buscar\":\"RU\"}}")).cuerpo.GetProperty("jugadores");
        var bruno = Assert.Single(lista.EnumerateArray());
        Assert.Equal((cb, 1), (bruno.S("codigo"), bruno.I("enviada")));
        var recientes = (await prueba.Post("/jugadores", $"{{\"token\":\"{tc}\",\"buscar\":\"\"}}")).cuerpo.GetProperty("jugadores");
        Assert.Equal(["Bruno", "Alba"], recientes.EnumerateArray().Select(j => j.S("apodo")));

        Assert.Equal(200, (await prueba.Post("/apodo", $"{{\"token\":\"{tb}\",\"apodo\":\"Bruno_2\"}}")).status);
        await Rechazo("/apodo", $"{{\"token\":\"{tb}\",\"apodo\":\"x\"}}", "El apodo debe tener entre 3 y 16 caracteres");
    }

    static async Task<string> Codigo(ServidorLocal prueba, string token) =>
        (await prueba.Post("/yo", $"{{\"token\":\"{token}\",\"jugando\":0}}")).cuerpo.S("codigo");

    [Fact]
    public async Task La_invitacion_se_lista_hasta_que_la_sala_empieza()
    {
        await using var prueba = await Iniciar();
        var (ta, ca) = await prueba.Cuenta("Anfi");
        var (tb, cb) = await prueba.Cuenta("Amiga");
        var (_, cc) = await prueba.Cuenta("Extra");
        await prueba.Post("/amigos/agregar", $"{{\"token\":\"{ta}\",\"codigo\":\"{cb}\"}}");
        await prueba.Post("/amigos/aceptar", $"{{\"token\":\"{tb}\",\"codigo\":\"{ca}\"}}");
        await using var sala = await prueba.Conectar(ta, "NUEVA");
        var codigo = (await sala.Estado()).S("mesa");
        string Invitar(string a, string mesa) => $"{{\"token\":\"{ta}\",\"codigo\":\"{a}\",\"mesa\":\"{mesa}\"}}";

        Assert.Equal("Solo puedes invitar a tus amigos", (await prueba.Post("/invitar", Invitar(cc, codigo))).cuerpo.S("detail"));
        Assert.Equal("No estás en una sala privada con ese código", (await prueba.Post("/invitar", Invitar(cb, "QQQQ"))).cuerpo.S("detail"));
        Assert.Equal(200, (await prueba.Post("/invitar", Invitar(cb, codigo))).status);
        for (var vez = 0; vez < 2; vez++)
        {
            var s = Assert.Single((await prueba.Post("/yo", $"{{\"token\":\"{tb}\",\"jugando\":0}}")).cuerpo.GetProperty("salas").EnumerateArray());
            Assert.Equal(("Anfi", codigo), (s.S("apodo"), s.S("mesa")));
        }
        await sala.Enviar("{\"t\":\"empezar\",\"bots\":1}");
        await sala.Estado(m => m.I("empezada") == 1);
        // A seat at a running table counts as playing. The table sends its start before it has told the accounts
        // where they sit (a grain call each), so the list may show it a moment later.
        var hasta = DateTime.UtcNow + ServidorLocal.Paciencia;
        System.Text.Json.JsonElement yo;
        while (true)
        {
            yo = (await prueba.Post("/yo", $"{{\"token\":\"{tb}\",\"jugando\":0}}")).cuerpo;
            if (yo.GetProperty("amigos")[0].I("jugando") == 1 || DateTime.UtcNow > hasta) break;
            await Task.Delay(20);
        }
        Assert.Empty(yo.GetProperty("salas").EnumerateArray());
        Assert.Equal((1, 1), (yo.GetProperty("amigos")[0].I("enLinea"), yo.GetProperty("amigos")[0].I("jugando")));
    }

    [Fact]
    public async Task Las_invitaciones_tienen_tope_por_quien_invita_y_por_quien_recibe()
    {
        await using var prueba = await Iniciar(o => o.InvitacionesPorMinuto = 2);
        var cuentas = new Dictionary<string, (string token, string codigo)>();
        foreach (var apodo in new[] { "Anfi", "Bea", "Cira", "Fede" }) cuentas[apodo] = await prueba.Cuenta(apodo);
        async Task Amigos(string a, string b)
        {
            await prueba.Post("/amigos/agregar", $"{{\"token\":\"{cuentas[a].token}\",\"codigo\":\"{cuentas[b].codigo}\"}}");
            await prueba.Post("/amigos/aceptar", $"{{\"token\":\"{cuentas[b].token}\",\"codigo\":\"{cuentas[a].codigo}\"}}");
        }
        await Amigos("Anfi", "Bea");
        await Amigos("Anfi", "Cira");
        await Amigos("Fede", "Cira");
        var salas = new List<ClienteCrudo>();
        async Task<string> Sala(string quien)
        {
            salas.Add(await prueba.Conectar(cuentas[quien].token, "NUEVA"));
            return (await salas[^1].Estado()).S("mesa");
        }
        Task<(int status, JsonElement cuerpo)> Invitar(string de, string a, string mesa) =>
            prueba.Post("/invitar", $"{{\"token\":\"{cuentas[de].token}\",\"codigo\":\"{cuentas[a].codigo}\",\"mesa\":\"{mesa}\"}}");

        var una = await Sala("Anfi");
        // Asking again is the same invitation: it is neither stored twice nor counted.
        for (var i = 0; i < 3; i++) Assert.Equal(200, (await Invitar("Anfi", "Bea", una)).status);
        Assert.Single((await prueba.Post("/yo", $"{{\"token\":\"{cuentas["Bea"].token}\",\"jugando\":0}}")).cuerpo.GetProperty("salas").EnumerateArray());
        Assert.Equal(200, (await Invitar("Anfi", "Cira", una)).status);
        var otra = await Sala("Anfi");
        var (status, cuerpo) = await Invitar("Anfi", "Bea", otra);
        Assert.Equal((429, "Has enviado muchas invitaciones: espera un minuto"), (status, cuerpo.S("detail")));

        // Cira already holds as many live invitations as one may.
        var almacen = prueba.Servidor.Servicios.GetRequiredService<Almacen>();
        var idAnfi = almacen.PorCodigo(cuentas["Anfi"].codigo)!.Id;
        var idCira = almacen.PorCodigo(cuentas["Cira"].codigo)!.Id;
        for (var i = 1; i < 30; i++) almacen.Invitar(idAnfi, idCira, $"Z{i:000}", i);
        (status, cuerpo) = await Invitar("Fede", "Cira", await Sala("Fede"));
        Assert.Equal((429, "Cira tiene demasiadas invitaciones pendientes"), (status, cuerpo.S("detail")));
        foreach (var c in salas) await c.DisposeAsync();
    }

    // `perdida`: the account's list of connections leaves memory meanwhile (its node gone): stored, it still ends
    // the connection.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Un_token_renovado_rechaza_el_viejo_y_cierra_lo_que_se_abrio_con_el(bool perdida)
    {
        await using var prueba = await Iniciar();
        var (viejo, _) = await prueba.Cuenta("Renueva");
        await using var abierta = await prueba.Conectar(viejo, "NUEVA");
        await abierta.Estado();
        if (perdida)
        {
            var id = prueba.Servidor.Servicios.GetRequiredService<Almacen>().PorToken(viejo)!.Id;
            await prueba.Servidor.Servicios.GetRequiredService<IGrainFactory>().GetGrain<ISesiones>(id).Cast<Orleans.Core.Internal.IGrainManagementExtension>().DeactivateOnIdle();
            await Task.Delay(TimeSpan.FromSeconds(5));
        }

        var (status, cuerpo) = await prueba.Post("/cuenta/renovar", $"{{\"token\":\"{viejo}\"}}");
        Assert.Equal(200, status);
        var nuevo = cuerpo.S("token");
        Assert.Matches("^[0-9a-f]{64}$", nuevo);
        var e = await abierta.Error();
        Assert.Equal((RutasCuentas.SesionCerrada, 1, 0), (e.S("m"), e.I("salir"), e.I("cuenta")));
        await abierta.Cerrado();

        string Yo(string token) => $"{{\"token\":\"{token}\",\"jugando\":0}}";
        Assert.Equal((401, 200), ((await prueba.Post("/yo", Yo(viejo))).status, (await prueba.Post("/yo", Yo(nuevo))).status));
        Assert.Equal(401, (await prueba.Post("/cuenta/renovar", $"{{\"token\":\"{viejo}\"}}")).status);
        await using (var tarde = await prueba.Conectar(viejo))
            Assert.Equal(1, (await tarde.Error()).I("cuenta"));
        await using var otra = await prueba.Conectar(nuevo, "NUEVA");
        Assert.Equal("Renueva", (await otra.Estado()).GetProperty("nombres")[0].GetString());
    }

    [Fact]
    public async Task Los_datos_sobreviven_a_un_reinicio()
    {
        await using var prueba = await Iniciar();
        var (ta, ca) = await prueba.Cuenta("Persiste");
        var (tb, cb) = await prueba.Cuenta("Tambien");
        await prueba.Post("/amigos/agregar", $"{{\"token\":\"{ta}\",\"codigo\":\"{cb}\"}}");
        await prueba.Reiniciar();
        var yo = (await prueba.Post("/yo", $"{{\"token\":\"{tb}\",\"jugando\":0}}")).cuerpo;
        Assert.Equal(cb, yo.S("codigo"));
        Assert.Equal(ca, Assert.Single(yo.GetProperty("solicitudes").EnumerateArray()).S("codigo"));
        // Only a hash of the token is kept.
        Assert.False(await GuardaElToken(prueba, ta));
    }
}

public sealed class CuentasSqliteTests : CuentasTests
{
    private protected override Task<ServidorLocal> Iniciar(Action<OpcionesServidor>? ajustar = null) => ServidorLocal.Iniciar(ajustar);

    private protected override async Task<bool> GuardaElToken(ServidorLocal prueba, string token)
    {
        var bytes = await File.ReadAllBytesAsync(prueba.Datos);
        var wal = File.Exists(prueba.Datos + "-wal") ? await File.ReadAllBytesAsync(prueba.Datos + "-wal") : [];
        return new[] { bytes, wal }.Any(contenido => System.Text.Encoding.ASCII.GetString(contenido).Contains(token));
    }

    // The tests below do not depend on the kind of store: they run once, here.

    // The server takes every name the client's field leaves, and refuses the rest with a text the player can act on.
    [Theory]
    [MemberData(nameof(CasosApodo.Casos), MemberType = typeof(CasosApodo))]
    public void El_servidor_responde_a_cada_apodo_limpio(string? tecleado, string limpio, string? rechazo)
    {
        Assert.Equal(limpio, Apodos.Limpio(tecleado));
        Assert.Equal(rechazo, Apodos.Revisar(limpio));
    }

    [Fact]
    public async Task The_client_can_ask_the_embedded_store_whether_it_issued_a_token()
    {
        await using var p = await Iniciar();
        var (token, _) = await p.Cuenta("Local");
        Assert.True(ServidorIncrustado.Conoce(p.Datos, token));
        Assert.False(ServidorIncrustado.Conoce(p.Datos, token[..^1] + (token[^1] == '0' ? '1' : '0')));
        Assert.False(ServidorIncrustado.Conoce(p.Datos + ".no", token));
    }

    [Fact]
    public async Task Archivos_publicados_sin_cache_y_sin_salir_de_la_carpeta()
    {
        var carpeta = Directory.CreateTempSubdirectory("cv-publicar").FullName;
        var manifiesto = "{\"versionCode\":5,\"url\":\"u\",\"sha256\":\"AB\"}"u8.ToArray();
        await File.WriteAllBytesAsync(Path.Combine(carpeta, "colorvorpa.json"), manifiesto);
        using var clave = global::Servidor.Publicados.ClavePublicacion.Nueva();
        await File.WriteAllBytesAsync(Path.Combine(carpeta, "colorvorpa.json.firma"), global::Servidor.Publicados.Firma.Firmar(manifiesto, [clave]));
        await File.WriteAllTextAsync(Path.Combine(Path.GetDirectoryName(carpeta)!, "secreto.txt"), "no");
        await using var prueba = await ServidorLocal.Iniciar(o =>
        {
            o.Publicar = carpeta;
            o.ClavesPublicacion = [clave.Publica];
        });
        var r = await prueba.Get("ludomira/apk/colorvorpa.json?t=638000000000000000");
        Assert.Equal(200, (int)r.StatusCode);
        Assert.Equal("no-store", r.Headers.CacheControl?.ToString());
        Assert.Contains("versionCode", await r.Content.ReadAsStringAsync());
        Assert.Equal(404, (int)(await prueba.Get("ludomira/apk/ColorVorpa.apk")).StatusCode);
        Assert.Equal(404, (int)(await prueba.Get("ludomira/apk/..%2Fsecreto.txt")).StatusCode);
        foreach (var malo in new[] { "../secreto.txt", "/etc/passwd", "a/../../secreto.txt", "..\\secreto.txt", "" })
            Assert.Null(global::Servidor.Publicados.RutaPublicados.Resolver(carpeta, malo));
    }
}

public sealed class CuentasPostgresTests : CuentasTests
{
    private protected override Task<ServidorLocal> Iniciar(Action<OpcionesServidor>? ajustar = null) => Iniciar("", ajustar);

    // A server on a fresh database of the shared test cluster, with `ajustes` after the address's '?'.
    static Task<ServidorLocal> Iniciar(string ajustes, Action<OpcionesServidor>? ajustar = null)
    {
        var pg = PostgresPrueba.Compartida;
        return ServidorLocal.Iniciar(ajustar, pg.Direccion(pg.NuevaBase()) + ajustes);
    }

    static NpgsqlConnection Conexion(ServidorLocal prueba)
    {
        var c = new NpgsqlConnection(PostgresPrueba.Compartida.Cadena(new Uri(prueba.Datos).AbsolutePath.Trim('/')));
        c.Open();
        return c;
    }

    private protected override async Task<bool> GuardaElToken(ServidorLocal prueba, string token)
    {
        await using var c = Conexion(prueba);
        await using var q = new NpgsqlCommand("SELECT EXISTS (SELECT 1 FROM cuentas WHERE position(@t IN token) > 0)", c);
        q.Parameters.AddWithValue("t", System.Text.Encoding.ASCII.GetBytes(token));
        return (bool)(await q.ExecuteScalarAsync())!;
    }

    [Fact]
    public async Task Sin_base_de_datos_las_peticiones_dan_503()
    {
        // A port nobody listens on: the connection is refused.
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var puerto = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        await using var prueba = await ServidorLocal.Iniciar(datos: $"postgres://postgres@127.0.0.1:{puerto}/nadie");
        var (s, e) = await prueba.Post("/cuenta", "{\"apodo\":\"Nadie\"}");
        Assert.Equal((503, Ocupado.Texto), (s, e.S("detail")));
        await using var c = await prueba.Conectar("feedbeef");
        Assert.Equal(Ocupado.Texto, (await c.Error()).S("m"));
    }

    // The client gives up on a slow command, or the database cancels it itself.
    [Theory]
    [InlineData("?command_timeout=1")]
    [InlineData("?options=-c%20statement_timeout%3D500")]
    public async Task Con_la_tabla_bloqueada_las_escrituras_dan_503_y_las_lecturas_siguen(string ajustes)
    {
        await using var prueba = await Iniciar(ajustes);
        var (token, _) = await prueba.Cuenta("Antes");
        await using (var bloqueo = Conexion(prueba))
        {
            await using var t = await bloqueo.BeginTransactionAsync();
            // What a maintenance job holding the table looks like to the server: reads pass, writes wait.
            await using (var q = new NpgsqlCommand("LOCK TABLE cuentas IN EXCLUSIVE MODE", bloqueo)) await q.ExecuteNonQueryAsync();
            var (s, e) = await prueba.Post("/cuenta", "{\"apodo\":\"Durante\"}");
            Assert.Equal((503, Ocupado.Texto), (s, e.S("detail")));
            Assert.Equal(200, (await prueba.Post("/yo", $"{{\"token\":\"{token}\",\"jugando\":0}}")).status);
        }
        Assert.Equal(200, (await prueba.Post("/cuenta", "{\"apodo\":\"Despues\"}")).status);
    }

    [Fact]
    public async Task La_clave_de_la_direccion_no_sale_en_el_registro()
    {
        var captura = new Captura();
        var pg = PostgresPrueba.Compartida;
        var baseDatos = pg.NuevaBase();
        // The test cluster trusts local logins, so any password gets in.
        await using var prueba = await ServidorLocal.Iniciar(registro: l => l.AddProvider(captura),
            datos: $"postgresql://postgres:Clave_Muy_Secreta@127.0.0.1:{pg.Puerto}/{baseDatos}");
        var (token, _) = await prueba.Cuenta("Discreto");
        Assert.Equal(200, (await prueba.Post("/yo", $"{{\"token\":\"{token}\",\"jugando\":0}}")).status);
        Assert.Contains(captura.Lineas, l => l.Contains($"127.0.0.1:{pg.Puerto}/{baseDatos}"));
        Assert.DoesNotContain(captura.Lineas, l => l.Contains("Clave_Muy_Secreta"));
    }
}
