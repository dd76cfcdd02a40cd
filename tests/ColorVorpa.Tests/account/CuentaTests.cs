/*
 * Checks the account component against a local HTTP server: the text helpers, the exact requests,
 * and what each reply leaves in the stored preferences. Most tests build an EscenaCuenta, set
 * Srv.Responder, start a call with a callback, and let Esperar run the scene until the callback
 * arrives. A callback gets null on success and the text for the player on failure, and Ocupado is
 * true in between. The tests that check saving open the preferences file a second time, so that
 * they see what is on disk and not what is in memory.
 */
using System.Text;
using Engine;

namespace ColorVorpa.Tests;

/// <summary>
/// These helpers are static and need neither scene nor server, so the class stays out of the client
/// collection.
/// </summary>
public class CuentaTextosTests
{
    /// <summary>
    /// The quotes and backslashes go first and the outer spaces after them. In the last case the
    /// spaces lie inside the quotes: trimming first would leave "  a b  " instead of "a b".
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("  Or\"le\\k  ", "Orlek")]
    [InlineData(" \\\"ñandú\" ", "ñandú")]
    [InlineData("\"  a b  \"", "a b")]
    public void Escapar_quita_comillas_barras_y_espacios_de_los_bordes(string? entrada, string salida) =>
        Assert.Equal(salida, Cuenta.Escapar(entrada));

    /// <summary>
    /// A reply may be anything, such as a proxy's HTML page, an empty body or JSON that is not an
    /// object. Whatever is not an object with a non-blank text in "detail" gives null and must not
    /// throw, so that the caller can use its own message.
    /// </summary>
    [Theory]
    [InlineData("{\"detail\":\"Ese apodo ya existe\"}", "Ese apodo ya existe")]
    [InlineData("{\"otro\":1}", null)]
    [InlineData("", null)]
    [InlineData("<html>502</html>", null)]
    [InlineData("[1,2]", null)]
    [InlineData("\"texto\"", null)]
    [InlineData("null", null)]
    [InlineData("{\"detail\":5}", null)]
    [InlineData("{\"detail\":\"\"}", null)]
    [InlineData("{\"detail\":\"  \"}", null)]
    public void Detalle_solo_de_un_objeto_con_detail(string cuerpo, string? detalle) =>
        Assert.Equal(detalle, Cuenta.Detalle(cuerpo));
}

/// <summary>
/// Red.Servidor and Cuenta.Limite are static, so tests that change them must not run beside other
/// client tests. Sharing one collection makes xUnit run them one after another.
/// </summary>
[Collection(ColeccionCliente.Nombre)]
public class CuentaTests
{
    /// <summary>
    /// Only a code of exactly six characters gets the hyphen. Five, seven or none come back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("ABC123", "ABC-123")]
    [InlineData("ABC12", "ABC12")]
    [InlineData("ABCD123", "ABCD123")]
    [InlineData("", "")]
    public void CodigoBonito_parte_los_codigos_de_seis(string codigo, string bonito)
    {
        using var x = new EscenaCuenta();
        x.App.Scene.Preferences.SetString("codigo", codigo);
        Assert.Equal(bonito, x.C.CodigoBonito);
    }

    [Theory]
    [InlineData("t0k", "Orlek", true)]
    [InlineData("t0k", "", false)]
    [InlineData("", "Orlek", false)]
    public void Tiene_pide_token_y_apodo_leidos_del_almacen(string token, string apodo, bool tiene)
    {
        // Starts without an account, so the two values below are the only ones Tiene can find.
        using var x = new EscenaCuenta(conCuenta: false);
        x.App.Scene.Preferences.SetString("token", token);
        x.App.Scene.Preferences.SetString("apodo_cuenta", apodo);
        Assert.Equal(tiene, x.C.Tiene);
    }

    /// <summary>
    /// Codes for the friend actions lose quotes, spaces and hyphens and go to upper case: "
    /// abc-1\"23 " is sent as ABC123. A search keeps its case, and "invitar" sends the friend's
    /// code as given and cleans only the table's. "jugando" travels as 1 or 0, not as true or
    /// false.
    /// </summary>
    [Theory]
    [InlineData("crear", " Or\"le\\k ñ ", "/cuenta", "{\"apodo\":\"Orlek ñ\"}")]
    [InlineData("apodo", "  Zoë \"la\\ mejor\"  ", "/apodo", "{\"token\":\"t0k\",\"apodo\":\"Zoë la mejor\"}")]
    [InlineData("agregar", " abc-1\"23 ", "/amigos/agregar", "{\"token\":\"t0k\",\"codigo\":\"ABC123\"}")]
    [InlineData("aceptar", "xyz-789", "/amigos/aceptar", "{\"token\":\"t0k\",\"codigo\":\"XYZ789\"}")]
    [InlineData("rechazar", "q-w-e-r-t-y", "/amigos/rechazar", "{\"token\":\"t0k\",\"codigo\":\"QWERTY\"}")]
    [InlineData("quitar", " ñandú ", "/amigos/quitar", "{\"token\":\"t0k\",\"codigo\":\"ÑANDÚ\"}")]
    [InlineData("invitar", "abc-123|K\\7\"Q ", "/invitar", "{\"token\":\"t0k\",\"codigo\":\"abc-123\",\"mesa\":\"K7Q\"}")]
    [InlineData("buscar", " Ñan\"dú ", "/jugadores", "{\"token\":\"t0k\",\"buscar\":\"Ñandú\"}")]
    [InlineData("yo", "1", "/yo", "{\"token\":\"t0k\",\"jugando\":1}")]
    [InlineData("yo", "0", "/yo", "{\"token\":\"t0k\",\"jugando\":0}")]
    [InlineData("renovar", "", "/cuenta/renovar", "{\"token\":\"t0k\"}")]
    public void Cada_llamada_envia_su_cuerpo_exacto(string op, string arg, string ruta, string cuerpo)
    {
        using var x = new EscenaCuenta();
        var c = x.C;
        switch (op)
        {
            case "crear": c.Crear(arg, null); break;
            case "apodo": c.CambiarApodo(arg, null); break;
            case "agregar": c.Agregar(arg); break;
            case "aceptar": c.Aceptar(arg); break;
            case "rechazar": c.Rechazar(arg); break;
            case "quitar": c.Quitar(arg); break;
            // The argument of this case holds the friend's code and the table's, split at the bar.
            case "invitar": c.Invitar(arg.Split('|')[0], arg.Split('|')[1]); break;
            case "buscar": c.Buscar(arg); break;
            case "yo": c.StartRoutine(c.Consultar(arg == "1")); break;
            case "renovar": c.Renovar(null); break;
        }
        x.Esperar(() => x.Srv.Recibidas.Length == 1, "la petición");
        var p = x.Srv.Recibidas[0];
        Assert.Equal("POST", p.Metodo);
        Assert.Equal(ruta, p.Ruta);
        Assert.Equal("application/json", p.Tipo);
        Assert.Equal(Encoding.UTF8.GetBytes(cuerpo), p.Bytes);
    }

    /// <summary>
    /// The "extra" field is one the client does not know, and it must not spoil the reading.
    /// </summary>
    const string Creada = "{\"codigo\":\"QWE789\",\"token\":\"nuevo\",\"apodo\":\"Orlek\",\"extra\":1}";

    /// <summary>
    /// Success takes both a 200 and a readable body. The same good body with a 201 is refused, and
    /// so is a 200 that carries HTML.
    /// </summary>
    [Theory]
    [InlineData(200, Creada, null)]
    [InlineData(201, Creada, "No se pudo crear la cuenta")]
    [InlineData(400, "{\"detail\":\"Ese apodo ya existe\"}", "Ese apodo ya existe")]
    [InlineData(502, "<html>Bad gateway</html>", "No se pudo crear la cuenta")]
    [InlineData(400, "", "No se pudo crear la cuenta")]
    [InlineData(200, "<html>", "No se pudo crear la cuenta")]
    public void Crear_guarda_solo_con_200_y_avisa_una_vez(int estado, string cuerpo, string? error)
    {
        var archivo = Path.Combine(Path.GetTempPath(), "cuenta-" + Guid.NewGuid() + ".json");
        try
        {
            using var x = new EscenaCuenta(conCuenta: false, Preferences.Open(archivo));
            x.Srv.Responder = _ => ServidorCuentas.R(estado, cuerpo);
            // A value that Crear has to bring down to 0 when it succeeds.
            x.C.proxima = 99;
            var fines = new List<string?>();
            using var registro = new Registro();
            x.C.Crear("Orlek", fines.Add);
            Assert.True(x.C.Ocupado);
            x.Esperar(() => fines.Count > 0, "el fin");
            // A few more frames give a second callback the chance to show up, since the list must
            // hold exactly one.
            x.D.Frames(5);
            Assert.Equal([error], fines);
            Assert.False(x.C.Ocupado);
            // An unreadable success is logged with the route it came from.
            if (estado == 200 && error != null) Assert.StartsWith("[Cuenta] respuesta inválida de /cuenta: ", Assert.Single(registro.Lineas));

            // The test never saves, so whatever this second reading finds was written to disk by
            // Crear itself.
            var leidas = Preferences.Open(archivo);
            if (error == null)
            {
                Assert.Equal(("nuevo", "QWE789", "Orlek"), (leidas.GetString("token"), leidas.GetString("codigo"), leidas.GetString("apodo_cuenta")));
                Assert.Equal(0, x.C.proxima);
                Assert.True(x.C.Tiene);
            }
            else
            {
                // A failed attempt must leave no key behind, not even one of the three.
                Assert.False(leidas.HasKey("token") || leidas.HasKey("codigo") || leidas.HasKey("apodo_cuenta"));
                Assert.False(x.C.Tiene);
            }
        }
        finally { File.Delete(archivo); }
    }

    /// <summary>
    /// What is stored is the requested name with its outer spaces trimmed, not the one in the
    /// reply: the server answers "Otro" and "Nuevo nombre" is kept. After a refusal the old "Orlek"
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"apodo\":\"Otro\"}", null, "Nuevo nombre")]
    [InlineData(409, "{\"detail\":\"Apodo no válido\"}", "Apodo no válido", "Orlek")]
    [InlineData(500, "", "No se pudo cambiar", "Orlek")]
    // An empty detail is no detail: the refusal must not read as a saved nickname.
    [InlineData(400, "{\"detail\":\"\"}", "No se pudo cambiar", "Orlek")]
    public void CambiarApodo_guarda_lo_pedido_recortado(int estado, string cuerpo, string? error, string guardado)
    {
        using var x = new EscenaCuenta();
        x.Srv.Responder = _ => ServidorCuentas.R(estado, cuerpo);
        var fines = new List<string?>();
        x.C.CambiarApodo("  Nuevo nombre  ", fines.Add);
        Assert.True(x.C.Ocupado);
        x.Esperar(() => fines.Count > 0, "el fin");
        Assert.Equal([error], fines);
        Assert.Equal(guardado, x.C.Apodo);
        Assert.False(x.C.Ocupado);
    }

    // Only a readable new token replaces the stored one; anything else keeps it and says why.
    [Theory]
    [InlineData(200, "{\"token\":\"nuevo\"}", null, "nuevo")]
    [InlineData(200, "{\"token\":\"\"}", "No se pudo renovar la clave", "t0k")]
    [InlineData(200, "<html>", "No se pudo renovar la clave", "t0k")]
    [InlineData(401, "{\"detail\":\"Cuenta desconocida\"}", "Cuenta desconocida", "t0k")]
    [InlineData(503, "", "No se pudo renovar la clave", "t0k")]
    public void Renovar_guarda_solo_un_token_nuevo(int estado, string cuerpo, string? error, string guardado)
    {
        using var x = new EscenaCuenta();
        x.Srv.Responder = _ => ServidorCuentas.R(estado, cuerpo);
        var fines = new List<string?>();
        // Ocupado is already true when Renovar returns, before any reply, and has to be false
        // again after every outcome, failures included.
        x.C.Renovar(fines.Add);
        Assert.True(x.C.Ocupado);
        x.Esperar(() => fines.Count > 0, "el fin");
        Assert.Equal([error], fines);
        Assert.Equal(guardado, x.C.Token);
        Assert.False(x.C.Ocupado);
    }

    // A token-bearing request follows no redirect: the 3xx is the refusal, the other host hears nothing.
    [Theory]
    [InlineData(307, "crear", "No se pudo crear la cuenta")]
    [InlineData(308, "apodo", "No se pudo cambiar")]
    [InlineData(302, "apodo", "No se pudo cambiar")]
    public void Una_redireccion_es_un_rechazo(int estado, string op, string texto)
    {
        // Changing the nickname needs an account to begin with and creating one does not, which is
        // why the nickname expected at the end differs.
        using var x = new EscenaCuenta(conCuenta: op == "apodo");
        using var otro = new ServidorCuentas();
        // This host would answer with a complete, valid account, so a client that followed the
        // redirect would report success and store its data.
        otro.Responder = _ => ServidorCuentas.R(200, "{\"token\":\"robado\",\"codigo\":\"XYZ789\",\"apodo\":\"Nuevo\"}");
        x.Srv.Responder = _ => ServidorCuentas.R(estado, "");
        x.Srv.Ubicacion = p => otro.Base + Rutas.Base + p.Ruta;
        var fines = new List<string?>();
        if (op == "crear") x.C.Crear("Nuevo", fines.Add); else x.C.CambiarApodo("Nuevo", fines.Add);
        x.Esperar(() => fines.Count > 0, "el fin");
        Assert.Equal([texto], fines);
        // An empty list is the real proof: the token never reached the other host, whatever the
        // client made of the reply.
        Assert.Empty(otro.Recibidas);
        Assert.Equal(op == "apodo" ? "Orlek" : "", x.C.Apodo);
    }

    // No answer: nobody listening, a server that never answers within the limit, or an address that
    // would send the token in the clear.
    [Theory]
    [InlineData("rechazada", "crear", @"^No se pudo conectar con 127\.0\.0\.1:\d+: rechazó la conexión$")]
    [InlineData("tiempo", "crear", @"^No se pudo conectar con 127\.0\.0\.1:\d+: no responde$")]
    [InlineData("externa", "crear", @"^No se pudo conectar: la dirección del servidor no es segura \(hace falta https\)$")]
    [InlineData("tiempo", "apodo", @"^No se pudo conectar con 127\.0\.0\.1:\d+: no responde$")]
    public void Sin_respuesta_es_codigo_cero(string caso, string op, string texto)
    {
        using var x = new EscenaCuenta(conCuenta: false);
        // A token without a nickname, so the empty Apodo at the end shows that neither action
        // stored the name it asked for.
        x.App.Scene.Preferences.SetString("token", "t0k");
        // This task is never completed, so in the "tiempo" cases only the client's own limit of
        // 0.3 seconds ends the wait.
        var nunca = new TaskCompletionSource<(int, string)>();
        x.Srv.Responder = _ => nunca.Task;
        Cuenta.Limite = 0.3f;
        if (caso == "rechazada") Red.Servidor = "http://127.0.0.1:" + EscuchaLocal.PuertoLibre();
        if (caso == "externa") Red.Servidor = "http://example.com";
        long codigo = -1;
        // A direct Post runs beside the action because the action's callback gives only a text.
        // The code starts at -1 so that a reported 0 can be told from no report yet.
        x.C.StartRoutine(Cuenta.Post("/cuenta", "{}", (c, _) => codigo = c));
        var fines = new List<string?>();
        if (op == "crear") x.C.Crear("Orlek", fines.Add); else x.C.CambiarApodo("Orlek", fines.Add);
        x.Esperar(() => fines.Count > 0 && codigo >= 0, "el fin");
        Assert.Equal(0, codigo);
        Assert.Matches(texto, Assert.Single(fines));
        Assert.False(x.C.Ocupado);
        Assert.Equal("", x.C.Apodo);
        // The "tiempo" cases do reach the server, which just never answers. In the others nothing
        // may arrive there.
        if (caso != "tiempo") Assert.Empty(x.Srv.Recibidas);
    }

    [Fact]
    public void El_fin_no_llega_si_el_componente_ya_no_existe()
    {
        using var x = new EscenaCuenta();
        // Keeps the reply back until the component is gone. Without it the answer could come first
        // and the callback would rightly run.
        var puerta = new TaskCompletionSource();
        x.Srv.Responder = async _ => { await puerta.Task; return (200, "{}"); };
        int fines = 0;
        x.C.StartRoutine(Cuenta.Post("/yo", "{}", (_, _) => fines++));
        x.Esperar(() => x.Srv.Recibidas.Length == 1, "la petición");
        // The order matters: the request has arrived, the component is destroyed, a frame passes,
        // and only then may the server answer.
        x.App.Scene.Destroy(x.C);
        x.D.Frame();
        puerta.SetResult();
        x.Esperar(() => x.Srv.Respondidas == 1, "la respuesta");
        // The condition is never true, so the scene simply runs for 0.2 seconds, time enough for a
        // stray callback to be counted.
        x.D.RunUntil(() => false, 0.2f);
        Assert.Equal(0, fines);
    }

    [Fact]
    public void Olvidar_borra_y_guarda_la_cuenta_y_deja_busqueda_noticias_y_vistos()
    {
        var archivo = Path.Combine(Path.GetTempPath(), "cuenta-" + Guid.NewGuid() + ".json");
        try
        {
            var prefs = Preferences.Open(archivo);
            using var x = new EscenaCuenta(prefs: prefs);
            // Puts the account on disk first. Without this the file would lack the keys anyway,
            // and finding none later would not show that Olvidar saves.
            prefs.Save();
            var c = x.C;
            // One item in each list tells apart what Olvidar clears, the friends and requests,
            // from what it leaves: search results, notices and the requests already seen.
            c.Amigos = [new Protocolo.Amigo { codigo = "A" }];
            c.Solicitudes = [new Protocolo.Solicitud { codigo = "S" }];
            c.Encontrados = [new Protocolo.Jugador { codigo = "J" }];
            c.solicitudesVistas.Add("S");
            c.Noticiar("hola", null, null, 5);

            c.Olvidar();

            var leidas = Preferences.Open(archivo);
            Assert.False(leidas.HasKey("token") || leidas.HasKey("codigo") || leidas.HasKey("apodo_cuenta"));
            Assert.False(c.Tiene);
            Assert.Empty(c.Amigos);
            Assert.Empty(c.Solicitudes);
            Assert.Single(c.Encontrados);
            Assert.Equal(["hola"], x.Textos);
            Assert.Contains("S", c.solicitudesVistas);
        }
        finally { File.Delete(archivo); }
    }
}
