using Engine;

namespace ColorVorpa.Tests;

/// <summary>Away seats and leaving on purpose, with a scripted server: what the client shows for each, what it
/// sends, and that a server that knows neither (no "ausente" field, an error for unknown commands) sees nothing
/// new from a client that is not away.</summary>
[Collection(ColeccionCliente.Nombre)]
public sealed class AusenciaTests : IDisposable
{
    readonly string servidorAntes = Red.Servidor;
    readonly ServidorJuego srv = ServidorJuego.Iniciar();
    readonly Cliente c = new();
    readonly Sesion s;

    public AusenciaTests()
    {
        Red.Servidor = srv.Base;
        c.EnMarco(() => c.J.Conectar(""));
        Assert.True(c.D.RunUntil(() => srv.HaySesion), "no socket reached the server");
        s = srv.Siguiente();
    }

    public void Dispose()
    {
        Red.I.Cerrar();
        Red.Servidor = servidorAntes;
        srv.Dispose();
    }

    static string Partida(string ausente, string bots, string ev = "") =>
        $$"""{"t":"estado","mesa":"K7Q2","empezada":1,"fase":"turno","yo":0,"turno":1,"robada":-1,"campeon":-1,"vulnerable":-1,"elige":-1,"seg":20,"nombres":["Orlek","Rayo"],"bots":{{bots}},{{ausente}}"cartas":[3,5],"puntos":[0,0],"avisos":[0,0],"mano":[3,11,77],"jugables":[],"ev":[{{ev}}]}""";

    void Llega(string json)
    {
        var antes = c.J.e;
        s.Enviar(json);
        Assert.True(c.D.RunUntil(() => c.J.e != antes), "the snapshot did not arrive");
        c.D.Frame();
    }

    // Everything received after what came before, once the server has it.
    List<string> Recibido(int cuantos)
    {
        Assert.True(c.D.RunUntil(() => s.Recibidos.Count >= cuantos), $"waited for {cuantos} commands, got {string.Join(", ", s.Recibidos)}");
        c.D.Advance(0.3f);
        return s.Recibidos.ToList();
    }

    [Fact]
    public void Away_the_player_sees_why_and_the_first_touch_or_key_asks_for_the_seat_back()
    {
        Llega(Partida("\"ausente\":[1,0],", "[1,1]", """{"k":"ausente","j":0}"""));
        var linea = c.Etiqueta(Juego.EstasAusente);
        c.Etiqueta("Tú  · AUSENTE");
        c.Etiqueta("Rayo  · BOT");
        Assert.Null(c.J.aviso);
        // Nothing of the match screen lies under the line.
        Assert.DoesNotContain(c.J.reservados, r => r.Overlaps(linea.Rect));

        c.D.PressKey(Key.Space);
        c.D.TouchGui(new System.Numerics.Vector2(900, 700));
        Assert.Equal(["{\"t\":\"volver\"}"], Recibido(1));
        // Asked again after a while, if the seat did not come back meanwhile.
        c.D.Advance(1.2f);
        c.D.TouchGui(new System.Numerics.Vector2(900, 700));
        Assert.Equal(["{\"t\":\"volver\"}", "{\"t\":\"volver\"}"], Recibido(2));

        Llega(Partida("\"ausente\":[0,0],", "[0,1]", """{"k":"vuelve","j":0}"""));
        Assert.Null(c.D.FindLabel(Juego.EstasAusente));
        c.Etiqueta("Tú");
        c.D.PressKey(Key.Space);
        c.D.TouchGui(new System.Numerics.Vector2(900, 700));
        Assert.Equal(2, Recibido(2).Count);
    }

    [Fact]
    public void Another_away_seat_is_named_and_marked_and_a_server_without_the_field_shows_plain_bots()
    {
        Llega(Partida("\"ausente\":[0,1],", "[0,1]", """{"k":"ausente","j":1}"""));
        Assert.Equal("Rayo está ausente: juega un bot", c.J.aviso);
        c.Etiqueta("Rayo  · AUSENTE");
        Assert.Null(c.D.FindLabel(Juego.EstasAusente));

        // Today's server: no "ausente"; a seat given to a bot is a bot, and nothing asks for a seat back.
        Llega(Partida("", "[1,1]"));
        c.Etiqueta("Rayo  · BOT");
        c.Etiqueta("Tú");
        Assert.Null(c.D.FindLabel(Juego.EstasAusente));
        c.D.PressKey(Key.Space);
        c.D.TouchGui(new System.Numerics.Vector2(900, 700));
        c.D.Advance(0.3f);
        Assert.Empty(s.Recibidos);
    }

    [Fact]
    public void SALIR_asks_first_and_a_confirmed_leave_tells_the_server_closes_normally_and_forgets_the_seat()
    {
        ColorVorpa.Cuenta.I.MesaEnJuego = "K7Q2";
        Llega(Partida("\"ausente\":[0,0],", "[0,1]"));
        c.D.Press("SALIR");
        c.Etiqueta(Juego.PreguntaSalida);
        c.D.Press("SEGUIR");
        Assert.Null(c.D.FindLabel(Juego.PreguntaSalida));
        Assert.Equal(Pantalla.Mesa, c.J.pantalla);

        c.D.Press("SALIR");
        c.D.Press("SALIR");
        Assert.Equal((Pantalla.Menu, (Estado?)null), (c.J.pantalla, c.J.e));
        Assert.True(c.D.RunUntil(() => s.Terminada), "the closing never came");
        Assert.Equal(["{\"t\":\"salir\"}"], s.Recibidos);
        Assert.Equal((System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "adios"), (s.CierreEstado, s.CierreTexto));
        c.D.Frame();
        c.Etiqueta("PARTIDA RÁPIDA");
        Assert.Null(c.D.FindLabel("VOLVER A LA PARTIDA"));
        // Gone for good: no way back is tried and no loss is reported.
        c.D.Advance(1);
        Assert.False(Red.I.Reconectando);
        Assert.False(srv.HaySesion);
        Assert.Null(c.J.aviso);
    }
}
