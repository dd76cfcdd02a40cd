/*
 * Exercises the client's socket transport, first its address building alone, then whole
 * connections against a loopback WebSocket server. Each RedTests case points the static
 * Red.Servidor at its own ServidorJuego, opens a connection through Conectado or Aceptar, and
 * drives both ends: the test thread steps the client's frames, while the server's side runs on
 * pool threads. RunUntil steps frames until the client reacts; Esperar steps none and suits what
 * the server or a background task does. Because Red's address, opening limit and instance are
 * static, tests restore what they change and share a collection with other client tests.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace ColorVorpa.Tests;

public class DireccionTests
{
    /// <summary>
    /// Escaping works on UTF-8 bytes, so Ñ becomes %C3%91, and a space becomes %20 rather than +.
    /// An unescaped &amp; in the table code would start a new parameter, hence %26, while ~ _ . -
    /// stay as they are. https maps to wss and http to ws, port 80 drops out as the default of ws,
    /// and empty parameters are still written.
    /// </summary>
    [Theory]
    [InlineData("https://juego.example", "Ñandú Rojo", "", "t/1+=",
        "wss://juego.example/ludomira/api/quorel/cartas/ws?apodo=%C3%91and%C3%BA%20Rojo&v=4&mesa=&token=t%2F1%2B%3D")]
    [InlineData("http://127.0.0.1:5000", "Orlek", "AB&C", "",
        "ws://127.0.0.1:5000/ludomira/api/quorel/cartas/ws?apodo=Orlek&v=4&mesa=AB%26C&token=")]
    [InlineData("http://localhost:80/", "a~b_c.d-e", "NUEVA", "x y",
        "ws://localhost/ludomira/api/quorel/cartas/ws?apodo=a~b_c.d-e&v=4&mesa=NUEVA&token=x%20y")]
    [InlineData("http://[::1]:7", "é", "", "",
        "ws://[::1]:7/ludomira/api/quorel/cartas/ws?apodo=%C3%A9&v=4&mesa=&token=")]
    public void The_address_carries_the_four_parameters_each_escaped(string servidor, string apodo, string mesa, string token, string esperada)
    {
        // AbsoluteUri keeps the escapes; Uri.ToString would decode some of them and could hide a
        // wrong one.
        Assert.Equal(esperada, Red.Direccion(servidor, apodo, mesa, token).AbsoluteUri);
    }

    /// <summary>
    /// Plain http passes for the loopback hosts of the cases above, but not for a private network
    /// address such as 192.168.1.5. ftp fails even on loopback, and a bare host name fails for lack
    /// of a scheme.
    /// </summary>
    [Theory]
    [InlineData("http://juego.example")]
    [InlineData("http://192.168.1.5:80")]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("juego.example")]
    public void Plain_http_is_refused_off_this_machine_and_other_schemes_always(string servidor)
    {
        // ThrowsAny also accepts types derived from ArgumentException, which Throws would reject.
        Assert.ThrowsAny<ArgumentException>(() => Red.Direccion(servidor, "a", "", "t"));
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another. Without that, another client test
/// could replace Red.Servidor, Red.I or Mesa.I in the middle of a case.
/// </summary>
[Collection(ColeccionCliente.Nombre)]
public sealed class RedTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the address before it is
    /// replaced.
    /// </summary>
    readonly string servidorAntes = Red.Servidor;
    /// <summary>
    /// xUnit builds a new instance for each case, so Destinos starts empty and no socket is left
    /// over from another case.
    /// </summary>
    readonly ServidorJuego srv = ServidorJuego.Iniciar();

    public RedTests() => Red.Servidor = srv.Base;

    public void Dispose()
    {
        Red.Servidor = servidorAntes;
        srv.Dispose();
    }

    /// <summary>
    /// Polls without running frames, so the client's main-thread work stands still meanwhile. A
    /// condition that needs a frame to come true would only reach the 10 s limit and throw, with
    /// que as the message.
    /// </summary>
    static void Esperar(Func<bool> condicion, string que)
    {
        var reloj = System.Diagnostics.Stopwatch.StartNew();
        while (!condicion())
        {
            if (reloj.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException(que);
            Thread.Sleep(2);
        }
    }

    // Frames run meanwhile: the opening goes on from the main thread.
    Sesion Aceptar(Cliente c)
    {
        // The wait must come before Siguiente, which blocks the thread that runs the frames and
        // could so stall the opening it is waiting for.
        Assert.True(c.D.RunUntil(() => srv.HaySesion), "no socket reached the server");
        return srv.Siguiente();
    }

    /// <summary>
    /// Joins the text in unescaped, so a caller whose text holds quotes must escape them first. The
    /// client shows the text in J.aviso, which makes this message a handy probe for what has been
    /// handled.
    /// </summary>
    static string Error(string m) => "{\"t\":\"error\",\"m\":\"" + m + "\"}";

    /// <summary>A client connected to the test server, with the server's side of the socket.</summary>
    (Cliente c, Sesion s) Conectado(string apodo = "Orlek", string mesa = "", string token = "tk-1")
    {
        var c = new Cliente(apodo: apodo, token: token);
        c.EnMarco(() => c.J.Conectar(mesa));
        var s = Aceptar(c);
        // A first message handled means both loops run.
        s.Enviar(Error("listo"));
        Assert.True(c.D.RunUntil(() => c.J.aviso == "listo"), "the connection did not open");
        // The probe message leaves a sound and a notice behind. Both are cleared so that later
        // sound counts and null checks see only what the test itself causes.
        c.Sonidos();
        c.J.aviso = null;
        return (c, s);
    }

    [Fact]
    public void The_request_carries_the_escaped_nickname_table_and_token()
    {
        var (c, _) = Conectado(apodo: "Ñandú Rojo", mesa: "", token: "a/b+c");
        // Single also fails on a second request, so this proves that one Conectar makes one
        // opening.
        Assert.Equal("/ludomira/api/quorel/cartas/ws?apodo=%C3%91and%C3%BA%20Rojo&v=4&mesa=&token=a%2Fb%2Bc", srv.Destinos.Single());
        c.J.Salir();
    }

    [Fact]
    public void Large_and_fragmented_messages_arrive_whole()
    {
        var (c, s) = Conectado();
        // Each ñ takes two bytes, so the message exceeds 200,000 bytes while the notice must come
        // out at exactly 100,000 characters; a piece lost or badly joined between reads would
        // change that length.
        var grande = Error(new string('ñ', 100_000));
        Assert.True(Encoding.UTF8.GetByteCount(grande) > 200_000);
        // Sent in the background: a message this size only fits once the client reads.
        var envio = Task.Run(() => s.Enviar(grande));
        Assert.True(c.D.RunUntil(() => c.J.aviso?.Length == 100_000));
        // A send that failed never counts as completed successfully, so its error shows up here as
        // a timeout instead of passing unnoticed.
        Esperar(() => envio.IsCompletedSuccessfully, "the large message was sent");

        // "ñ" is two bytes: every piece boundary here falls inside one.
        var bytes = Encoding.UTF8.GetBytes(Error("ñañ—b"));
        // The first cut falls between the bytes C3 and B1 of the first ñ, the second after two of
        // the three bytes E2 80 94 of the dash. The empty third piece is a frame without data that
        // does not end the message, and the client must simply read on.
        int a = Array.IndexOf(bytes, (byte)0xC3) + 1, b = Array.IndexOf(bytes, (byte)0xE2) + 2;
        s.Piezas(bytes[..a], bytes[a..b], [], bytes[b..]);
        Assert.True(c.D.RunUntil(() => c.J.aviso == "ñañ—b"));
        c.J.Salir();
    }

    [Fact]
    public void A_message_past_one_mebibyte_closes_the_connection_with_a_warning()
    {
        using var registro = new Registro();
        var (c, s) = Conectado();
        // The text alone fills the limit at one byte per character, and the 20 bytes of JSON
        // around it take the message past it.
        var excesivo = Error(new string('x', Red.MaxMensaje));
        // The server's send fails once the client has cut the socket.
        _ = Task.Run(() => { try { s.Enviar(excesivo); } catch (Exception) { } });
        Assert.True(c.D.RunUntil(() => c.J.pantalla == Pantalla.Menu), "the connection stayed open");
        Assert.Equal("Se perdió la conexión con el servidor.", c.J.aviso);
        // The player's notice stays general; the log line is what names the size limit as the
        // cause.
        Assert.Contains(registro.Lineas, l => l.StartsWith("[Red] mensaje inválido: ") && l.Contains("1 MiB"));
        Esperar(() => s.Terminada, "the server saw the connection end");
    }

    [Fact]
    public void At_most_100_messages_reach_Juego_in_a_frame_in_order()
    {
        var (c, s) = Conectado();
        s.EnviarVarios(Enumerable.Range(0, 150).Select(i => Error(i.ToString())));
        // No frame runs during this wait, so the receiving side fills the queue while nothing
        // empties it. The two frames below then have to split the 150 into 100 and 50.
        Esperar(() => Red.I.entrada.Count == 150, "150 messages queued");
        c.D.Frame();
        // Each error message plays one sound, so the sound count is the number of messages
        // handled, and the notice shows the last of them: counting from 0, the hundredth is 99.
        Assert.Equal(("99", 100), (c.J.aviso, c.Sonidos().Count));
        c.D.Frame();
        Assert.Equal(("149", 50), (c.J.aviso, c.Sonidos().Count));
        c.J.Salir();
    }

    // Only a match in play and not decided is worth a return. A decided one keeps its results on screen, without a
    // notice, until the player goes back; anywhere else the loss goes straight to the menu.
    [Theory]
    [InlineData("""{"t":"estado","empezada":0,"campeon":-1,"nombres":["A"]}""", "Se perdió la conexión con el servidor.")]
    [InlineData("""{"t":"estado","empezada":1,"fase":"fin","turno":-1,"ganador":-1,"campeon":1,"nombres":["A","B"],"puntos":[120,510]}""", null)]
    public void The_server_closing_outside_a_running_match_brings_the_menu_at_once_or_keeps_the_results(string estado, string? aviso)
    {
        var (c, s) = Conectado();
        // The doubled escapes leave \" in the JSON, so the text decodes to {"t":"_cerrado"}. Being
        // only the text of an error, it must not be taken for the end of the connection.
        s.Enviar(Error("{\\\"t\\\":\\\"_cerrado\\\"}"));
        Assert.True(c.D.RunUntil(() => c.J.aviso == "{\"t\":\"_cerrado\"}"), "a text holding the marker is an ordinary message");
        c.J.aviso = null;
        s.Enviar(estado);
        Assert.True(c.D.RunUntil(() => c.J.pantalla == Pantalla.Mesa));
        // Capturing starts only now, so the empty log checked below speaks for the closing alone.
        using var registro = new Registro();
        s.Cerrar();
        bool decidida = estado.Contains("\"fin\"");
        // The two cases need different signs: a decided match stays on the table, so only the lost
        // connection can be awaited, while the undecided one leaves the table by itself.
        Assert.True(c.D.RunUntil(() => decidida ? !Red.I.Conectado : c.J.pantalla != Pantalla.Mesa));
        if (decidida)
        {
            c.D.Frame();
            c.Etiqueta("¡B GANÓ LA PARTIDA!");
            // With 510 points against 120, B leads the ranking and the player's own row comes
            // second.
            c.Etiqueta("2. Tú");
            c.D.Press("VOLVER AL MENÚ");
        }
        Assert.Equal((Pantalla.Menu, aviso, false), (c.J.pantalla, c.J.aviso, Red.I.Reconectando));
        // The close frame is no message: nothing is handed on or warned about.
        Assert.Empty(registro.Lineas);
        Assert.False(Red.I.Conectado);
        Esperar(() => s.Terminada, "the client answered the close");
        // Time moves on for the client, so a delayed attempt to return would now show up as a
        // waiting socket.
        c.D.Advance(1);
        Assert.False(srv.HaySesion);
    }

    [Fact]
    public void A_close_mid_match_opens_the_same_table_again_by_the_code_of_the_last_snapshot()
    {
        // The first request names no table, so the K7Q2 in the second one can only come from the
        // snapshot.
        var (c, s) = Conectado(mesa: "");
        const string Partida = """{"t":"estado","mesa":"K7Q2","empezada":1,"fase":"turno","yo":0,"turno":0,"campeon":-1,"nombres":["A","B"],"mano":[77],"jugables":[77]}""";
        s.Enviar(Partida);
        Assert.True(c.D.RunUntil(() => c.J.EnPartida));
        // A notice: a return is not a new connection and keeps it.
        c.J.Avisar("Nota", 600);
        s.Cerrar();
        var otra = Aceptar(c);
        Assert.EndsWith("&mesa=K7Q2&token=tk-1", srv.Destinos.Last());
        Assert.Equal((Pantalla.Conectando, true), (c.J.pantalla, Red.I.Reconectando));
        Assert.NotNull(c.J.e);
        otra.Enviar(Partida);
        Assert.True(c.D.RunUntil(() => c.J.EnPartida));
        Assert.False(Red.I.Reconectando);
        Assert.Equal("Nota", c.J.aviso);

        // Decided while the player was away: the way back ends on the final results.
        s = otra;
        s.Enviar("""{"t":"estado","mesa":"K7Q2","empezada":1,"fase":"fin","yo":0,"turno":-1,"ganador":0,"campeon":0,"nombres":["A","B"],"puntos":[505,80]}""");
        // The close follows the snapshot on the same socket, so the client already holds the
        // decided result when it learns of the loss, and stays on it instead of trying to return
        // again.
        s.Cerrar();
        Assert.True(c.D.RunUntil(() => c.D.FindLabel("¡GANASTE LA PARTIDA!") != null && !Red.I.Conectado));
        c.D.Frame();
        Assert.Equal((Pantalla.Mesa, false), (c.J.pantalla, Red.I.Reconectando));
        c.Etiqueta("VOLVER AL MENÚ");
        c.J.Salir();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_or_ending_the_client_sends_a_normal_closure_and_shows_no_notice(bool destruir)
    {
        var (c, s) = Conectado();
        s.Enviar("""{"t":"estado","empezada":0,"nombres":["A"]}""");
        Assert.True(c.D.RunUntil(() => c.J.pantalla == Pantalla.Mesa));
        // Destroying the component and leaving through Salir are separate ways out, and both must
        // end the socket with the same status and text.
        if (destruir) c.App.Scene.Destroy(c.J.Node);
        else c.J.Salir();
        c.D.Frame();
        Esperar(() => s.Terminada, "server saw the close");
        Assert.Equal((WebSocketCloseStatus.NormalClosure, "adios"), (s.CierreEstado, s.CierreTexto));
        // Once the component is destroyed, its screen and notice have nothing more to tell.
        if (destruir) return;
        // The connection ends after the player has left; these frames give that late end the
        // chance to raise a notice, which it must not do.
        c.D.Frames(5);
        Assert.Equal((Pantalla.Menu, (string?)null), (c.J.pantalla, c.J.aviso));
    }

    [Fact]
    public void An_error_that_makes_the_client_leave_keeps_its_text_when_the_server_then_closes()
    {
        var (c, s) = Conectado();
        s.Enviar("""{"t":"error","m":"Sala cerrada","salir":1}""");
        Assert.True(c.D.RunUntil(() => c.J.pantalla == Pantalla.Menu));
        Esperar(() => s.Terminada, "server saw the close");
        // The error has already taken the client to the menu. The extra frames let the end of the
        // socket be handled too, which must not overwrite the error's text with the loss notice.
        c.D.Frames(5);
        Assert.Equal("Sala cerrada", c.J.aviso);
    }

    [Fact]
    public void Commands_reach_the_server_byte_exact_in_order_and_none_while_opening()
    {
        var c = new Cliente();
        c.EnMarco(() =>
        {
            c.EnMarco(() => c.J.Conectar(""));
            c.J.Enviar("""{"t":"robar"}""");
        });
        // A command given while the socket is still opening is dropped, not held for later. The
        // list compared at the end, which has no robar in it, confirms the same from the server's
        // side.
        Assert.Empty(Red.I.salida);
        var s = Aceptar(c);
        Assert.True(c.D.RunUntil(() => Red.I.Conectado));
        s.Enviar("""{"t":"estado","empezada":1,"fase":"turno","yo":0,"turno":0,"robada":-1,"campeon":-1,"nombres":["A","B"],"mano":[3,77],"jugables":[3,77]}""");
        Assert.True(c.D.RunUntil(() => c.J.EnPartida));
        // Both cards are in jugables and the server answers neither touch, so this also shows that
        // the second command does not wait for a reply to the first.
        c.J.TocarCarta(77);
        c.J.TocarCarta(3);
        c.J.Enviar("""{"t":"vorpa"}""");
        c.J.Enviar("""{"t":"atrapar","j":1,"x":"ñ"}""");
        // The server's read loop fills Recibidos on another thread, so all four must have arrived
        // before the order is compared.
        Esperar(() => s.Recibidos.Count == 4, "four commands");
        Assert.Equal(["""{"t":"jugar","c":77}""", """{"t":"jugar","c":3}""", """{"t":"vorpa"}""", """{"t":"atrapar","j":1,"x":"ñ"}"""], s.Recibidos);
        c.J.Salir();
    }

    /// <summary>
    /// Mazo and Carta are touched at a real point of the screen; Comodin skips the touch and calls
    /// TocarCarta with card 77.
    /// </summary>
    public enum Toque { Mazo, Carta, Comodin }

    [Theory]
    // Only the own turn, before drawing, draws from the deck (a drawn red 0 is card 0); a black card goes at once, without its colour.
    [InlineData(Toque.Mazo, "turno", 0, -1, """{"t":"robar"}""")]
    [InlineData(Toque.Mazo, "turno", 1, -1, null)]
    [InlineData(Toque.Mazo, "turno", 0, 0, null)]
    [InlineData(Toque.Mazo, "color", 0, -1, null)]
    [InlineData(Toque.Carta, "turno", 0, -1, """{"t":"jugar","c":3}""")]
    [InlineData(Toque.Comodin, "turno", 0, -1, """{"t":"jugar","c":77}""")]
    public void A_touch_sends_a_command_only_when_the_moment_allows_it(Toque toque, string fase, int turno, int robada, string? esperado)
    {
        var (c, s) = Conectado();
        // The state goes straight into Recibir, so the socket only serves to observe what the
        // client sends. In the color phase elige names seat 1, otherwise it is -1.
        c.J.Recibir(Cliente.Partida(e => (e.fase, e.turno, e.robada, e.elige) = (fase, turno, robada, fase == "color" ? 1 : -1)));
        // The dealt hand flies out of the deck: let it land first.
        c.D.Advance(3);
        var mesa = Mesa.I;
        if (toque == Toque.Comodin) c.J.TocarCarta(77);
        else
        {
            // Projecting the card's position through the table's camera gives the point a player
            // would touch, so the touch takes the whole route from screen to card.
            var p = mesa.Cam.WorldToScreenPoint(toque == Toque.Mazo ? mesa.cartaMazo.Node.Position : mesa.mano[0].Node.Position);
            var punto = new System.Numerics.Vector2(p.X, p.Y);
            // Guards the cases that expect no command: a point that missed the table would send
            // nothing either, and they would pass for the wrong reason.
            Assert.True(c.J.TocaMesa(punto), "the point must reach the table");
            c.D.Touch(punto);
        }
        // A command sent afterwards shows where the touch's own command would have arrived.
        const string Marca = """{"t":"vorpa"}""";
        c.J.Enviar(Marca);
        Esperar(() => s.Recibidos.Contains(Marca), "the marking command");
        // Commands arrive in the order they were sent, so once the mark is there, anything the
        // touch sent must stand before it. Silence is thus proved without a fixed wait.
        Assert.Equal(esperado == null ? [Marca] : [esperado, Marca], s.Recibidos);
        c.J.Salir();
    }

    [Fact]
    public void An_abandoned_opening_starts_nothing_and_reports_nothing()
    {
        var c = new Cliente();
        c.EnMarco(() => c.J.Conectar(""));
        var viejo = Aceptar(c);
        // The opening has finished on the worker pool, but its continuation waits for a frame.
        Esperar(() => Red.I.Conectado, "first socket open");
        // Connecting again at this moment hits the gap in which the first socket is open but the
        // client has not yet taken it up.
        c.EnMarco(() => c.J.Conectar("NUEVA"));
        var nuevo = Aceptar(c);
        Assert.True(c.D.RunUntil(() => Red.I.Conectado));
        Esperar(() => viejo.Terminada, "the abandoned socket was closed");
        // Though never used, the abandoned socket gets the same normal closure as one left through
        // Salir.
        Assert.Equal((WebSocketCloseStatus.NormalClosure, "adios"), (viejo.CierreEstado, viejo.CierreTexto));
        nuevo.Enviar(Error("nuevo"));
        Assert.True(c.D.RunUntil(() => c.J.aviso == "nuevo"));
        Assert.EndsWith("mesa=NUEVA&token=tk-1", srv.Destinos.Last());
        c.J.Salir();
    }

    [Fact]
    public void Cancelling_a_hanging_opening_and_connecting_again_leaves_only_the_new_connection()
    {
        using var colgado = new Colgado();
        var c = new Cliente();
        // Replaces the address set by the constructor, so that the first opening goes to the
        // listener that never answers; three frames let it get under way before the address is
        // switched back.
        Red.Servidor = colgado.Base;
        c.EnMarco(() => c.J.Conectar(""));
        c.D.Frames(3);
        Red.Servidor = srv.Base;
        c.EnMarco(() => c.J.Conectar(""));
        var s = Aceptar(c);
        Assert.True(c.D.RunUntil(() => Red.I.Conectado));
        s.Enviar(Error("hola"));
        Assert.True(c.D.RunUntil(() => c.J.aviso == "hola"));
        // Gives the outcome of the cancelled opening time to surface. It must neither replace the
        // notice nor move the screen, which is still Conectando because no snapshot has arrived.
        c.D.Frames(10);
        Assert.Equal(("hola", Pantalla.Conectando), (c.J.aviso, c.J.pantalla));
        c.J.Salir();
    }

    [Fact]
    public void An_opening_that_never_completes_or_is_refused_gives_the_failure_notice()
    {
        // A hanging opening gives up early enough for a return to try at least twice before its window closes.
        Assert.InRange(Red.LimiteApertura.TotalSeconds * 2 + Red.MayorPausa, 1, Red.VueltaSeg);
        using var colgado = new Colgado();
        var antes = Red.LimiteApertura;
        // Shortened so that the hanging case ends after 300 ms. The limit is static, hence the
        // finally that restores it even when an assertion fails.
        Red.LimiteApertura = TimeSpan.FromMilliseconds(300);
        try
        {
            var c = new Cliente();
            Red.Servidor = colgado.Base;
            c.EnMarco(() => c.J.Conectar(""));
            Assert.True(c.D.RunUntil(() => c.J.pantalla == Pantalla.Menu));
            Assert.Matches(@"^No se pudo conectar con 127\.0\.0\.1:\d+: no responde$", c.J.aviso);

            // Nothing listens on a free port, so the connection is refused outright and the notice
            // must give a different reason than for silence.
            Red.Servidor = "http://127.0.0.1:" + EscuchaLocal.PuertoLibre();
            c.EnMarco(() => c.J.Conectar(""));
            Assert.True(c.D.RunUntil(() => c.J.pantalla == Pantalla.Menu));
            Assert.Matches(@"^No se pudo conectar con 127\.0\.0\.1:\d+: rechazó la conexión$", c.J.aviso);
        }
        finally
        {
            Red.LimiteApertura = antes;
        }
    }

    /// <summary>Accepts TCP connections and never answers the handshake.</summary>
    sealed class Colgado : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which Base can read back once Start has run.
        /// </summary>
        readonly TcpListener l = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Holds the accepted sockets open until Dispose, so that the client sees silence and not a
        /// closed connection. It is locked because the accept task adds to it from another thread.
        /// </summary>
        readonly List<Socket> aceptados = new();

        public Colgado()
        {
            l.Start();
            // Runs until Stop makes the pending accept throw; the catch then ends the task
            // quietly.
            _ = Task.Run(async () =>
            {
                try { while (true) { var s = await l.AcceptSocketAsync(); lock (aceptados) aceptados.Add(s); } }
                catch (Exception) { }
            });
        }

        public string Base => "http://127.0.0.1:" + ((IPEndPoint)l.LocalEndpoint).Port;

        public void Dispose()
        {
            l.Stop();
            lock (aceptados) foreach (var s in aceptados) s.Dispose();
        }
    }
}
