/*
 * Checks how the client polls its account at "/yo": when it asks, and what an answer does to
 * friends, requests, news and the account itself. Timing tests set sondear and let frames pass, so
 * the client starts its own polls. Content tests script Srv.Responder and call Sondear, which runs
 * a single poll to its end. Answers held back by a TaskCompletionSource show what happens while a
 * poll is in flight.
 */
namespace ColorVorpa.Tests;

/// <summary>
/// The scene changes statics such as Red.Servidor, and xUnit does not run tests of one collection
/// in parallel with each other.
/// </summary>
[Collection(ColeccionCliente.Nombre)]
public class SondeoTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Sin_cuenta_o_sin_pantalla_no_se_consulta(bool conCuenta, bool sondear)
    {
        using var x = new EscenaCuenta(conCuenta);
        Assert.False(x.C.sondear);
        x.C.sondear = sondear;
        // More than two intervals of 5 seconds, so a client that wrongly polled would have been
        // due by now.
        x.D.Advance(11);
        Assert.False(x.D.RunUntil(() => x.Srv.Recibidas.Length > 0, 0.3f));
    }

    [Theory]
    [InlineData(false, 5f, "0")]
    [InlineData(true, 12f, "1")]
    public void Cada_5_segundos_o_12_en_partida_contados_desde_el_inicio(bool enPartida, float intervalo, string digito)
    {
        using var x = new EscenaCuenta();
        // A match counts as being played with the table on screen and a state that has begun; this
        // selects the 12-second interval.
        if (enPartida) { x.J.pantalla = Pantalla.Mesa; x.J.e = new Estado { empezada = 1 }; }
        x.C.sondear = true;
        x.D.Frame();
        Assert.True(x.C.consultando);
        float inicio = x.Ahora;
        // The next poll is due from the start of this one, not from its answer, so a slow server
        // does not stretch the interval.
        Assert.Equal(inicio + intervalo, x.C.proxima);
        x.Esperar(() => !x.C.consultando, "la respuesta");

        // Stops one step short of the due time, with a millisecond for float rounding, and checks
        // on each frame that no poll starts early.
        while (x.Ahora + x.D.Step < inicio + intervalo - 0.001f)
        {
            x.D.Frame();
            Assert.False(x.C.consultando);
        }
        x.D.Frames(2);
        // Started by now: in flight, or already answered by a quick server.
        Assert.True(x.C.consultando || x.Srv.De("/yo").Length == 2);
        x.Esperar(() => x.Srv.De("/yo").Length == 2, "la segunda consulta");
        Assert.All(x.Srv.De("/yo"), p => Assert.EndsWith("\"jugando\":" + digito + "}", p.Cuerpo));
    }

    [Fact]
    public void Una_sola_consulta_en_vuelo_y_la_siguiente_al_terminar()
    {
        using var x = new EscenaCuenta();
        var puerta = new TaskCompletionSource();
        // No answer leaves until puerta opens, which keeps the first poll in flight.
        x.Srv.Responder = async _ => { await puerta.Task; return (200, "{}"); };
        x.C.sondear = true;
        x.Esperar(() => x.Srv.De("/yo").Length == 1, "la primera consulta");
        // Six intervals of 5 seconds pass, yet the server may have seen just one request.
        x.D.Advance(30);
        // The condition is never met, so this spends its whole limit and gives a stray request
        // time to reach the server.
        x.D.RunUntil(() => false, 0.2f);
        Assert.Single(x.Srv.De("/yo"));
        puerta.SetResult();
        x.Esperar(() => x.Srv.De("/yo").Length == 2, "la consulta siguiente");
    }

    /// <summary>
    /// The null entries must be skipped. Of the three avisos only the first, which alone has a
    /// "tipo", ends up in the news.
    /// </summary>
    const string Yo = """
        {"codigo":"ABC123",
         "amigos":[{"codigo":"AMI001","apodo":"Ana","enLinea":1,"jugando":0},null,{"codigo":"AMI002","apodo":"Beto","enLinea":0,"jugando":0}],
         "solicitudes":[null,{"codigo":"SOL001","apodo":"Ciro"}],
         "avisos":[{"id":1,"texto":"Dana aceptó tu solicitud","tipo":"amigo"},{"id":2,"texto":"Nuevo jugador: Eva"},{"id":3,"texto":"Fede quiere ser tu amigo"}],
         "salas":[{"apodo":"Gus","mesa":"K7Q2"}]}
        """;

    [Fact]
    public void La_consulta_junta_listas_y_anuncia_cada_solicitud_y_sala_una_vez()
    {
        using var x = new EscenaCuenta();
        // Every route but "/yo" fails, so the acceptance further down is refused and its "detail"
        // becomes the news text.
        x.Srv.Responder = p => p.Ruta == "/yo" ? ServidorCuentas.R(200, Yo) : ServidorCuentas.R(400, "{\"detail\":\"Ya no está\"}");
        var c = x.C;

        x.Sondear();
        Assert.Equal(["Ana", "Beto"], c.Amigos.Select(a => a.apodo));
        Assert.Equal(["Ciro"], c.Solicitudes.Select(s => s.apodo));
        // News come in the order requests, notices, rooms, and each of the three plays the turn
        // sound once.
        Assert.Equal(["Ciro quiere ser tu amigo", "Dana aceptó tu solicitud", "Gus te invita a su sala K7Q2"], x.Textos);
        Assert.Equal(("ACEPTAR", "SOL001"), (c.Noticias[0].accion, c.Noticias[0].dato));
        Assert.Equal(("UNIRSE", "K7Q2"), (c.Noticias[2].accion, c.Noticias[2].dato));
        Assert.Null(c.Noticias[1].accion);
        Assert.Equal(3, x.Avisos);

        // The same answer again: only the server notice comes back, moved to the end.
        x.Sondear();
        Assert.Equal(["Ciro quiere ser tu amigo", "Gus te invita a su sala K7Q2", "Dana aceptó tu solicitud"], x.Textos);
        Assert.Equal(4, x.Avisos);

        // A failed acceptance lets the still pending request be announced again; the invitation stays seen.
        c.Noticias.Clear();
        c.Aceptar("SOL001");
        x.Esperar(() => x.Textos.Contains("Ya no está"), "el rechazo");
        // A due time of 0 has already passed, so the client can poll again without waiting out the
        // interval.
        Assert.Equal(0, c.proxima);
        x.Sondear();
        Assert.Equal(["Ya no está", "Ciro quiere ser tu amigo", "Dana aceptó tu solicitud"], x.Textos);

        // An invitation to another room is news of its own.
        x.Srv.Responder = _ => ServidorCuentas.R(200, """{"salas":[{"apodo":"Gus","mesa":"K7Q2"},{"apodo":"Hugo","mesa":"P3R4"}]}""");
        x.Sondear();
        Assert.Equal("Hugo te invita a su sala P3R4", x.Textos[^1]);
    }

    [Fact]
    public void Respuesta_sin_listas_vacia_las_listas_y_una_ilegible_no_cambia_nada()
    {
        using var x = new EscenaCuenta();
        // A friend put in by hand shows whether an answer was applied: unreadable text leaves it,
        // a readable answer replaces it.
        x.C.Amigos = [new Protocolo.Amigo { codigo = "A" }];
        x.Srv.Responder = _ => ServidorCuentas.R(200, "<html>");
        x.Sondear();
        Assert.Single(x.C.Amigos);
        // A null list and a missing one are both read as empty, and the account is kept.
        x.Srv.Responder = _ => ServidorCuentas.R(200, "{\"amigos\":null}");
        x.Sondear();
        Assert.Empty(x.C.Amigos);
        Assert.Empty(x.C.Solicitudes);
        Assert.True(x.C.Tiene);
    }

    [Fact]
    public void Un_401_olvida_la_cuenta_y_deja_las_noticias()
    {
        using var x = new EscenaCuenta();
        x.Srv.Responder = _ => ServidorCuentas.R(401, "{\"detail\":\"token\"}");
        x.C.Amigos = [new Protocolo.Amigo()];
        x.C.Solicitudes = [new Protocolo.Solicitud()];
        x.C.Noticiar("hola", null, null, 30);
        x.Sondear();
        Assert.False(x.C.Tiene);
        Assert.Equal("", x.C.Token);
        Assert.Empty(x.C.Amigos);
        Assert.Empty(x.C.Solicitudes);
        Assert.Equal(["hola"], x.Textos);
    }

    [Theory]
    [InlineData(401, "{}")]
    [InlineData(200, "{\"amigos\":[{\"codigo\":\"VIEJO1\",\"apodo\":\"Viejo\"}]}")]
    public void La_respuesta_de_una_cuenta_ya_olvidada_no_toca_la_nueva(int estado, string cuerpo)
    {
        using var x = new EscenaCuenta();
        var puerta = new TaskCompletionSource();
        x.Srv.Responder = async _ => { await puerta.Task; return (estado, cuerpo); };
        x.C.StartRoutine(x.C.Consultar(false));
        x.Esperar(() => x.Srv.Recibidas.Length == 1, "la consulta");
        // The order matters: the server already holds the request of the old account when that one
        // is forgotten and a new one stored, and only then does the answer leave. A late 401 must
        // not erase the new token, nor a late 200 bring in the old account's friends.
        x.C.Olvidar();
        x.App.Scene.Preferences.SetString("token", "nuevo");
        x.App.Scene.Preferences.SetString("apodo_cuenta", "Otra");
        puerta.SetResult();
        x.Esperar(() => !x.C.consultando, "la respuesta");
        Assert.Equal("nuevo", x.C.Token);
        Assert.Empty(x.C.Amigos);
    }
}
