/*
 * Checks what the player is told after a friend action, and how searches and the notice list
 * behave. Each test builds an EscenaCuenta, sets the reply of its local server through
 * Srv.Responder, calls the account component C, and runs the scene with Esperar until the result
 * shows. The actions end as a notice, as a callback, or as a change to proxima. Red.Servidor is
 * static, so the class shares the client collection, whose tests do not run in parallel.
 */
namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public class AmigosTests
{
    /// <summary>
    /// A status of 0 stands for no answer at all, and seg is how many seconds the notice stays. A
    /// successful "rechazar" announces nothing, hence its null.
    /// </summary>
    [Theory]
    [InlineData("agregar", 200, "", "Solicitud enviada: serán amigos cuando la acepte", 4)]
    [InlineData("aceptar", 200, "", "¡Ya son amigos!", 4)]
    [InlineData("rechazar", 200, "", null, 4)]
    [InlineData("quitar", 200, "", "Amigo eliminado", 4)]
    [InlineData("agregar", 201, "{}", "No se pudo", 4)]
    [InlineData("rechazar", 400, "{\"detail\":\"No hay solicitud\"}", "No hay solicitud", 4)]
    [InlineData("quitar", 500, "<html>", "No se pudo", 4)]
    [InlineData("agregar", 0, "", "No se pudo conectar con 127.0.0.1:{puerto}: rechazó la conexión", 4)]
    [InlineData("invitar", 200, "", "Invitación enviada", 3)]
    [InlineData("invitar", 403, "{\"detail\":\"Solo a amigos\"}", "Solo a amigos", 3)]
    [InlineData("invitar", 500, "", "No se pudo invitar", 3)]
    [InlineData("invitar", 0, "", "No se pudo invitar", 3)]
    public void Cada_accion_anuncia_su_resultado(string op, int estado, string cuerpo, string? noticia, float seg)
    {
        using var x = new EscenaCuenta();
        x.Srv.Responder = _ => ServidorCuentas.R(estado, cuerpo);
        int puerto = EscuchaLocal.PuertoLibre();
        // Nobody listens on this free port, so the connection is refused. The number is known only
        // at run time, so "{puerto}" is filled in afterwards.
        if (estado == 0) Red.Servidor = "http://127.0.0.1:" + puerto;
        noticia = noticia?.Replace("{puerto}", puerto.ToString());
        var c = x.C;
        // A mark to tell who resets it: the friend actions set proxima to 0 even when they fail,
        // while "invitar" leaves the 50.
        c.proxima = 50;
        var fines = new List<string?>();
        switch (op)
        {
            case "agregar": c.Agregar("abc-123", fines.Add); break;
            case "aceptar": c.Aceptar("ABC123"); break;
            case "rechazar": c.Rechazar("ABC123"); break;
            case "quitar": c.Quitar("ABC123"); break;
            case "invitar": c.Invitar("ABC123", "K7Q2"); break;
        }
        // No single sign fits all the actions: "invitar" never resets proxima, and "rechazar" may
        // give no notice.
        x.Esperar(() => op == "invitar" ? c.Noticias.Count > 0 : c.proxima == 0, "el fin");
        Assert.Equal(noticia == null ? [] : [noticia], x.Textos);
        // Time has passed since the notice was made, so up to half a second may be gone: 3.5 to 4
        // left for a seg of 4.
        if (noticia != null) Assert.InRange(c.Noticias[0].hasta - x.Ahora, seg - 0.5f, seg);
        Assert.Equal(op == "invitar" ? 50 : 0, c.proxima);
        // The callback gets null for success and otherwise the same text as the notice.
        if (op == "agregar") Assert.Equal([noticia!.StartsWith("Solicitud") ? null : noticia], fines);
    }

    [Fact]
    public void Busquedas_solapadas_decide_la_ultima_en_terminar_y_un_fallo_conserva()
    {
        using var x = new EscenaCuenta();
        // Holds back the first reply until SetResult, so the second search is sure to finish
        // first.
        var lenta = new TaskCompletionSource();
        x.Srv.Responder = async p =>
        {
            if (p.Cuerpo.Contains("lenta")) { await lenta.Task; return (200, "{\"jugadores\":[{\"codigo\":\"L1\",\"apodo\":\"Lenta\"}]}"); }
            if (p.Cuerpo.Contains("falla")) return (500, "{}");
            return (200, "{\"jugadores\":[{\"codigo\":\"R1\",\"apodo\":\"Rápida\",\"enLinea\":1},{\"codigo\":\"R2\",\"apodo\":\"Otra\"}]}");
        };
        var c = x.C;
        c.Buscar("lenta");
        Assert.True(c.Buscando);
        x.Esperar(() => x.Srv.Recibidas.Length == 1, "la primera búsqueda");
        c.Buscar("rapida");
        // Buscando turns false with the second reply, although the first search is still under
        // way.
        x.Esperar(() => !c.Buscando, "la segunda búsqueda");
        Assert.Equal(["Rápida", "Otra"], c.Encontrados.Select(j => j.apodo));
        lenta.SetResult();
        x.Esperar(() => c.Encontrados.Length == 1, "la primera respuesta");
        Assert.Equal("Lenta", c.Encontrados[0].apodo);

        c.Buscar("falla");
        x.Esperar(() => !c.Buscando, "la búsqueda fallida");
        Assert.Equal("Lenta", c.Encontrados[0].apodo);
        Assert.Empty(c.Noticias);
    }

    [Fact]
    public void Noticiar_reemplaza_el_texto_igual_guarda_tres_y_suena()
    {
        using var x = new EscenaCuenta();
        var c = x.C;
        // Only three notices are kept, so the fourth pushes out "a".
        foreach (var t in new[] { "a", "b", "c", "d" }) c.Noticiar(t, null, null, 5);
        Assert.Equal(["b", "c", "d"], x.Textos);
        x.D.Advance(1);
        c.Noticiar("b", "ACEPTAR", "X1", 12);
        // A repeated text moves to the end with its new action and expiry instead of appearing
        // twice. It still sounds, hence five: four first notices and this one.
        Assert.Equal(["c", "d", "b"], x.Textos);
        Assert.Equal(x.Ahora + 12, c.Noticias[2].hasta);
        Assert.Equal("ACEPTAR", c.Noticias[2].accion);
        Assert.Equal(5, x.Avisos);

        var d = c.Noticias[1];
        c.Quitar(d);
        // Removing a notice that is already gone changes nothing.
        c.Quitar(d);
        Assert.Equal(["c", "b"], x.Textos);
    }
}
