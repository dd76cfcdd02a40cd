using Engine;

namespace ColorVorpa.Tests;

// The record of matches as the client shows it: counts in the menu, HISTORIAL's list, a friend's wins on the
// friends panel; and against a server of before, which has no record, nothing of it.
[Collection(ColeccionCliente.Nombre)]
public class HistorialTests
{
    const string Registro = """
        {"partidas":3,"ganadas":1,"ultimas":[
          {"fecha":1767470400,"bots":1,"ganador":"Orlek","gane":1,"yo":0,"puestos":[{"apodo":"Orlek","puntos":512,"bot":0},{"apodo":"Rayo","puntos":40,"bot":1}]},
          {"fecha":1767380400,"bots":0,"ganador":"Nova","gane":0,"yo":1,"puestos":[{"apodo":"Nova","puntos":505,"bot":0},{"apodo":"Orlek","puntos":120,"bot":0}]},
          null],
         "amigos":[{"codigo":"ZXC789","ganadas":2}],"nuevo":"ignorado"}
        """;

    static string Fecha(long unix) => DateTimeOffset.FromUnixTimeSeconds(unix).ToLocalTime().ToString("dd/MM/yyyy HH:mm");

    static LabelRecord Etiqueta(EscenaCuenta x, string texto) =>
        x.D.FindLabel(texto) ?? throw new Xunit.Sdk.XunitException("no está: " + texto + " | " + string.Join(" | ", x.D.LabelTexts.Distinct()));

    [Fact]
    public void Un_servidor_sin_registro_no_muestra_nada_nuevo_y_uno_con_registro_lo_muestra_al_volver_al_menu()
    {
        using var x = new EscenaCuenta();
        var conRegistro = false;
        x.Srv.Responder = p => p.Ruta == "/historial" ? ServidorCuentas.R(conRegistro ? 200 : 404, conRegistro ? Registro : "") : ServidorCuentas.R(200, "{}");
        x.C.sondear = true;
        x.Esperar(() => x.Srv.De("/historial").Length == 1 && !x.C.PidiendoHistorial, "la consulta del registro");
        x.D.Frames(30);
        // Asked once, not at every frame; no counts, and HISTORIAL stays inactive.
        Assert.Single(x.Srv.De("/historial"));
        Assert.Equal("{\"token\":\"t0k\"}", x.Srv.De("/historial")[0].Cuerpo);
        Assert.DoesNotContain(x.D.LabelTexts, t => t.StartsWith("Partidas:"));
        Assert.Equal(0.5f, Etiqueta(x, "HISTORIAL").Color.a);
        var reglasAntes = Etiqueta(x, "REGLAS").Rect;
        x.D.Press("HISTORIAL");
        Assert.False(x.J.historial);

        // The server now keeps one: after a match, back in the menu, the counts and HISTORIAL appear.
        conRegistro = true;
        x.J.Salir();
        x.Esperar(() => x.D.FindLabel("Partidas: 3 · Ganadas: 1") != null, "las cuentas del menú");
        var cuentas = Etiqueta(x, "Partidas: 3 · Ganadas: 1").Rect;
        var historial = Etiqueta(x, "HISTORIAL").Rect;
        var reglas = Etiqueta(x, "REGLAS").Rect;
        Assert.True(reglas.xMax < historial.x && reglas.y == historial.y);
        Assert.Equal(reglasAntes, reglas);
        Assert.Equal(1f, Etiqueta(x, "HISTORIAL").Color.a);
        // Nothing the menu draws covers the counts' line, and the line covers nothing.
        Assert.DoesNotContain(x.J.reservados, r => r.Overlaps(cuentas));
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void HISTORIAL_lista_las_partidas_guardadas_dentro_de_su_lista_y_VOLVER_cierra(int w, int h)
    {
        using var x = new EscenaCuenta(w: w, h: h);
        x.Srv.Responder = p => ServidorCuentas.R(200, p.Ruta == "/historial" ? Registro : "{}");
        x.C.ConsultarHistorial();
        x.Esperar(() => x.C.Registro != null, "el registro");
        x.D.Frame();
        x.D.Press("HISTORIAL");
        x.D.Frame();
        Assert.True(x.J.historial);
        // Opening the screen asks for the record again.
        x.Esperar(() => x.Srv.De("/historial").Length == 2 && !x.C.PidiendoHistorial, "la consulta");
        x.D.Frame();

        var filas = new[]
        {
            (Fecha(1767470400) + " · con bots", "GANASTE", "Tú 512  ·  Rayo (bot) 40"),
            (Fecha(1767380400), "Ganó Nova", "Nova 505  ·  Tú 120"),
        };
        var volver = Etiqueta(x, "VOLVER").Rect;
        var titulo = Etiqueta(x, "HISTORIAL").Rect;
        float antes = 0;
        foreach (var (fecha, resultado, jugadores) in filas)
        {
            var (f, r, j) = (Etiqueta(x, fecha).Rect, Etiqueta(x, resultado).Rect, Etiqueta(x, jugadores).Rect);
            // Newest first, each row's date and result on one line over its players, all between the title and VOLVER.
            Assert.True(f.y > antes && f.y > titulo.yMax && j.yMax < volver.y, $"{fecha} at {f}");
            Assert.True(f.xMax <= r.x && !f.Overlaps(j) && !r.Overlaps(j));
            Assert.True(j.x >= 0.05f * w && r.xMax <= 0.95f * w);
            antes = j.y;
        }
        Assert.Equal("Partidas: 3 · Ganadas: 1", Etiqueta(x, "Partidas: 3 · Ganadas: 1").Text);

        x.D.Press("VOLVER");
        x.D.Frame();
        Assert.False(x.J.historial);
        Assert.NotNull(x.D.FindLabel("PARTIDA RÁPIDA"));
    }

    [Fact]
    public void Las_victorias_de_un_amigo_van_en_su_linea_sin_tocar_sus_botones()
    {
        using var x = new EscenaCuenta(w: 800, h: 600);
        x.Srv.Responder = p => ServidorCuentas.R(200, p.Ruta == "/historial" ? Registro : "{}");
        x.C.proxima = float.MaxValue;
        x.C.ConsultarHistorial();
        x.Esperar(() => x.C.Registro != null, "el registro");
        x.C.Amigos = [new Protocolo.Amigo { codigo = "ZXC789", apodo = "Nova", enLinea = 1 }, new Protocolo.Amigo { codigo = "FGH654", apodo = "Lince" }];
        x.J.panelAmigos = true;
        x.D.Frame();
        var contra = Etiqueta(x, "te ganó 2").Rect;
        var nombre = Etiqueta(x, "● Nova  · en línea").Rect;
        Assert.True(contra.y >= nombre.y && contra.y < nombre.y + 80 * 600 / 1080f);
        Assert.DoesNotContain(x.J.reservados, r => r.Overlaps(contra));
        // A friend who never beat the player shows nothing.
        Assert.Single(x.D.LabelTexts.Where(t => t.StartsWith("te ganó")).Distinct());
    }
}
