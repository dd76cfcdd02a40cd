/*
 * Drives the client's main component, Juego, through screens, connection changes, server messages
 * and touches, and checks the state it is left in. Most tests build a Cliente, hand it a snapshot
 * from Cliente.Partida or raw JSON through Mensaje, and compare screen, notice and sounds. Reading
 * Sonidos also empties the record, so a call whose result is ignored discards earlier sounds. The
 * table is reached through the shared Mesa.I, and tests that connect with an account end with
 * Salir.
 */
using System.Numerics;
using Engine;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public class JuegoTests
{
    /// <summary>
    /// Covers hand, discard pile and the rivals' cards together, so a test sees cards left behind
    /// by a table that was only partly cleared.
    /// </summary>
    static bool MesaVacia => Mesa.I.mano.Count == 0 && Mesa.I.descarte.Count == 0
        && Mesa.I.rivales.All(r => r.Count == 0);

    /// <summary>
    /// The friends panel is opened first because a successful Conectar closes it: finding it still
    /// open shows that the call stopped before touching anything.
    /// </summary>
    [Fact]
    public void Conectar_without_a_stored_account_changes_nothing()
    {
        var c = new Cliente(cuenta: false);
        c.J.panelAmigos = true;
        c.EnMarco(() => c.J.Conectar(""));
        c.D.Frame();
        Assert.Equal((Pantalla.Menu, true, (Estado?)null, (string?)null), (c.J.pantalla, c.J.panelAmigos, c.J.e, c.J.aviso));
    }

    [Fact]
    public void Conectar_with_an_account_closes_the_friends_panel_and_waits_for_the_first_snapshot()
    {
        var c = new Cliente();
        // The screen must not blank in the middle of a match.
        Assert.True(c.App.Scene.Display.NeverSleep);
        // A match is laid out first; otherwise the empty table expected after Conectar would prove
        // nothing.
        c.J.Recibir(Cliente.Partida());
        c.J.panelAmigos = true;
        c.EnMarco(() => c.J.Conectar("NUEVA"));
        Assert.Equal((Pantalla.Conectando, false, true), (c.J.pantalla, c.J.panelAmigos, MesaVacia));
        // A snapshot of a waiting room is enough to show the table, but EnPartida stays false
        // until one arrives with empezada 1.
        c.J.Recibir(Cliente.Partida(e => e.empezada = 0));
        Assert.Equal(Pantalla.Mesa, c.J.pantalla);
        Assert.False(c.J.EnPartida);
        c.J.Recibir(Cliente.Partida());
        Assert.True(c.J.EnPartida);
        c.J.Salir();
    }

    [Fact]
    public void The_back_key_closes_one_thing_at_a_time_then_leaves_the_table_then_quits()
    {
        var c = new Cliente();
        var j = c.J;
        j.Recibir(Cliente.Partida());
        // The snapshot is laid on the table, the dealt cards still flying to the hand.
        var mano = Mesa.I.mano;
        Assert.Equal([3, 11, 77], mano.Select(m => m.Codigo));
        // The first card is still away from its target, so the back key is tested while the cards
        // are moving.
        Assert.NotEqual(mano[0].Destino, mano[0].Node.Position);
        (j.reglas, j.panelAmigos, j.cambiandoApodo) = (true, true, true);
        // Each entry records all the flags after one press, so a press that closed two things, or
        // the wrong one, shows up. The first three presses close rules, friends and nickname in
        // that order; the fourth opens the exit question and the fifth closes it.
        var pasos = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            c.D.Back();
            pasos.Add($"{j.reglas} {j.panelAmigos} {j.cambiandoApodo} {j.confirmarSalida} {j.pantalla} {MesaVacia}");
        }
        // In a running match the back key asks before leaving, and closes the question like any other thing.
        Assert.Equal([
            "False True True False Mesa False",
            "False False True False Mesa False",
            "False False False False Mesa False",
            "False False False True Mesa False",
            "False False False False Mesa False",
        ], pasos);
        // The sixth press opens the question again, this time to answer it.
        c.D.Back();
        // The question's own SALIR, drawn over the table's.
        c.D.Press("SALIR");
        Assert.Equal((Pantalla.Menu, true, false), (j.pantalla, MesaVacia, c.App.Scene.Display.QuitRequested));
        // On the menu with nothing open, the same key asks the app to quit.
        c.D.Back();
        Assert.True(c.App.Scene.Display.QuitRequested);
        Assert.Null(j.e);
    }

    [Fact]
    public void A_snapshot_older_than_the_last_one_of_its_connection_is_dropped()
    {
        var c = new Cliente();
        var opciones = new System.Text.Json.JsonSerializerOptions { IncludeFields = true };
        // The serializer skips public fields unless IncludeFields is set, and the snapshot's
        // values would then be missing from the JSON.
        string Estado(int sec, int arriba) => System.Text.Json.JsonSerializer.Serialize(Cliente.Partida(e => (e.sec, e.arriba) = (sec, arriba)), opciones);
        var vistos = new List<int>();
        // The value of arriba serves as a marker: if the snapshot is dropped, the client still
        // holds the marker of the one before, and that is what gets noted.
        void Llega(int sec, int arriba)
        {
            c.J.Mensaje(Estado(sec, arriba));
            vistos.Add(c.J.e!.arriba);
        }
        Llega(900, 1);
        // 400 is below 900, so marker 1 stays. Further down, 1100 after 1200 is dropped the same
        // way and 5 stays.
        Llega(400, 2);
        // The same number again (a late snapshot's events inside the newest one), and a server that numbers none.
        Llega(900, 3);
        Llega(0, 4);
        Llega(1200, 5);
        Llega(1100, 6);
        // A new connection counts from scratch.
        c.EnMarco(() => c.J.Conectar(""));
        c.J.Mensaje(Estado(50, 7));
        Assert.Equal([1, 1, 3, 4, 5, 5], vistos);
        Assert.Equal(7, c.J.e!.arriba);
        c.J.Salir();
    }

    /// <summary>
    /// The two flags act independently: "salir" leaves the table and "cuenta" forgets the account,
    /// so the last row keeps the match on screen with no account stored.
    /// </summary>
    [Theory]
    [InlineData("""{"t":"error","m":"Mesa llena"}""", Pantalla.Mesa, true, true)]
    [InlineData("""{"t":"error","m":"Mesa llena","salir":1}""", Pantalla.Menu, false, true)]
    [InlineData("""{"t":"error","m":"Mesa llena","salir":1,"cuenta":1}""", Pantalla.Menu, false, false)]
    [InlineData("""{"t":"error","m":"Mesa llena","cuenta":1}""", Pantalla.Mesa, true, false)]
    public void An_error_shows_its_text_for_4_seconds_with_the_error_sound(string json, Pantalla pantalla, bool sigueEnMesa, bool sigueCuenta)
    {
        var c = new Cliente();
        c.J.Recibir(Cliente.Partida());
        // Discards the sounds of the snapshot itself, such as the turn chime, so only the error's
        // remain.
        c.Sonidos();
        c.J.Mensaje(json);
        Assert.Equal(("Mesa llena", c.J.Ahora + 4f, pantalla), (c.J.aviso, c.J.avisoHasta, c.J.pantalla));
        Assert.Equal(["error@0.6"], c.Sonidos());
        Assert.Equal(sigueEnMesa, c.J.e != null);
        // "cuenta" 1: the server no longer knows the stored account, so the client forgets it.
        Assert.Equal((sigueCuenta, sigueCuenta ? "tk-1" : ""), (Cuenta.I.Tiene, Cuenta.I.Token));
    }

    // The turn seen at one table does not follow the player to the next.
    [Theory]
    [InlineData("conectar")]
    [InlineData("desconectado")]
    public void The_next_table_chimes_its_first_turn(string salida)
    {
        var c = new Cliente();
        c.J.Recibir(Cliente.Partida());
        Assert.Equal(0, c.J.turnoAnterior);
        if (salida == "desconectado") c.J.Desconectado("Se perdió la conexión con el servidor.");
        c.EnMarco(() => c.J.Conectar(""));
        // -1 matches no seat. If the old 0 remained, the next table opening on seat 0 would look
        // like the same turn going on and would not chime.
        Assert.Equal(-1, c.J.turnoAnterior);
        c.Sonidos();
        c.J.Recibir(Cliente.Partida());
        Assert.Equal(["turno@0.5"], c.Sonidos());
        c.J.Salir();
    }

    [Fact]
    public void A_refused_account_says_why_on_the_nickname_screen()
    {
        var c = new Cliente();
        c.J.Recibir(Cliente.Partida());
        c.J.Mensaje("""{"t":"error","m":"Tu cuenta ya no existe","salir":1,"cuenta":1}""");
        // Labels exist only once drawn, so a frame must run before they can be looked up.
        c.D.Frame();
        Assert.True(c.D.FindLabel("ELIGE TU APODO PARA JUGAR") != null);
        Assert.Equal(new Engine.Color(1, 0.5f, 0.45f, 1), c.Etiqueta("Tu cuenta ya no existe").Color);
    }

    [Fact]
    public void Actualiza_leaves_the_table_with_its_notice_and_other_kinds_are_ignored()
    {
        var c = new Cliente();
        var e = Cliente.Partida();
        c.J.Recibir(e);
        // The message carries a snapshot field on purpose: the state must remain the same object,
        // not one rebuilt from an unknown kind.
        c.J.Mensaje("""{"t":"hola","m":"x","empezada":0}""");
        Assert.Same(e, c.J.e);
        c.J.Mensaje("""{"t":"actualiza"}""");
        Assert.Equal((Pantalla.Menu, (Estado?)null, "Hay una versión nueva: se está descargando", c.J.Ahora + 6f),
            (c.J.pantalla, c.J.e, c.J.aviso, c.J.avisoHasta));
        // The updater is asked to check the manifest now rather than at its next poll.
        Assert.True(Actualizador.I.buscarYa);
    }

    /// <summary>
    /// Each step is a phase and the seat to play, and the digits count the chimes after it. For
    /// seat 0, the second "turno 0" in a row is silent, "color 0" is silent too, and the "turno 0"
    /// after it chimes again.
    /// </summary>
    [Theory]
    [InlineData(0, "turno 1, turno 0, turno 0, color 0, turno 0, turno 2, turno 0", "0 1 0 0 1 0 1")]
    // Whatever the seat, a match that opens on the own turn chimes at once.
    [InlineData(1, "turno 1, turno 1, color 1, turno 1", "1 0 0 1")]
    public void The_turn_chime_sounds_when_the_turn_arrives_and_again_after_another_phase(int yo, string snapshots, string esperados)
    {
        var c = new Cliente();
        var toques = new List<int>();
        foreach (var paso in snapshots.Split(", "))
        {
            var (fase, turno) = (paso.Split(' ')[0], int.Parse(paso.Split(' ')[1]));
            c.J.Recibir(Cliente.Partida(e => (e.yo, e.fase, e.turno) = (yo, fase, turno)));
            toques.Add(c.Sonidos().Count(s => s == "turno@0.5"));
        }
        Assert.Equal(esperados, string.Join(" ", toques));
    }

    /// <summary>
    /// A robada below 0 means no card has just been drawn. Card 11 is refused with a different
    /// reason in each case, while touching out of turn gives a notice without the error sound. A
    /// playable card gives neither.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 11, "Esa carta no combina", "error@0.5")]
    [InlineData(0, 0, 11, "Solo puedes jugar la carta que robaste", "error@0.5")]
    [InlineData(1, -1, 3, "Espera tu turno", null)]
    [InlineData(0, -1, 3, null, null)]
    public void Touching_a_hand_card_gives_its_notice(int turno, int robada, int codigo, string? aviso, string? sonido)
    {
        var c = new Cliente();
        c.J.Recibir(Cliente.Partida(e => { e.turno = turno; e.robada = robada; }));
        c.Sonidos();
        c.J.TocarCarta(codigo);
        Assert.Equal(aviso, c.J.aviso);
        if (aviso != null) Assert.Equal(c.J.Ahora + 2.6f, c.J.avisoHasta);
        Assert.Equal(sonido == null ? [] : [sonido], c.Sonidos());
    }

    /// <summary>
    /// Each case changes one condition of an otherwise accepted touch. The first changes none: its
    /// point (500, 500) lies outside the rectangle.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("espera", false)]
    [InlineData("actualizacion", false)]
    [InlineData("amigos", false)]
    [InlineData("menu", false)]
    // The rectangle (100, 100, 200, 50): left and top edges inside, right and bottom outside.
    [InlineData("gui 100 100", false)]
    [InlineData("gui 299 149", false)]
    [InlineData("gui 300 120", true)]
    [InlineData("gui 150 150", true)]
    [InlineData("gui 99 120", true)]
    public void Table_input_needs_a_started_match_and_no_panel_over_the_point(string caso, bool llega)
    {
        var c = new Cliente();
        var j = c.J;
        j.Recibir(Cliente.Partida(e => e.empezada = caso == "espera" ? 0 : 1));
        j.zonas.Add(new Rect(100, 100, 200, 50));
        var gui = new Vector2(500, 500);
        switch (caso.Split(' ')[0])
        {
            case "actualizacion": Actualizador.I.Disponible = true; break;
            case "amigos": j.panelAmigos = true; break;
            case "menu": j.pantalla = Pantalla.Menu; break;
            case "gui": gui = new Vector2(float.Parse(caso.Split(' ')[1]), float.Parse(caso.Split(' ')[2])); break;
        }
        // Panels are measured from the top of the screen and touches from the bottom, so y is
        // flipped: GUI 120 is touch 960.
        Assert.Equal(llega, j.TocaMesa(new Vector2(gui.X, 1080 - gui.Y)));
    }

    /// <summary>
    /// A campeon of -1 means nobody has won yet. Seat 0 is a valid winner, so the check must be for
    /// negative, not for zero.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    [InlineData(5, false)]
    public void Losing_the_connection_tells_why_unless_the_match_was_decided(int campeon, bool aviso)
    {
        var c = new Cliente();
        c.J.Recibir(Cliente.Partida(e => e.campeon = campeon));
        c.J.Desconectado("Se perdió la conexión con el servidor.");
        Assert.Equal((Pantalla.Menu, (Estado?)null, true), (c.J.pantalla, c.J.e, MesaVacia));
        Assert.Equal(aviso ? "Se perdió la conexión con el servidor." : null, c.J.aviso);
        c.J.aviso = null;
        // The first call already left the table, so a second loss has no match to report and must
        // stay silent, even where the first one gave its reason.
        c.J.Desconectado("otra");
        Assert.Null(c.J.aviso);
    }
}
