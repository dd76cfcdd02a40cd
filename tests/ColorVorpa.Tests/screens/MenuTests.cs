/*
 * Drives a client through its menu and checks what it draws and which state each press leaves.
 * Tests find buttons by their label or touch a GUI point through D, then read the draw list or the
 * game fields on J. State changed by hand needs a frame before its labels are read. Cuenta.I and
 * Juego.ParaAmigos are static and outlive a client, so a test sets the values it depends on, and
 * the shared collection keeps these tests from running in parallel with others in it.
 */
using Engine;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public class MenuTests
{
    // Inside the room-code field at 1920×1080 (s = 1).
    static readonly System.Numerics.Vector2 CampoSala = new(1920 * 0.5f - 380 + 760 * 0.52f + 50, 1080 * 0.33f + 320 + 50);

    [Fact]
    public void Logo_colours_skip_the_space()
    {
        // No frame is asked for here: the labels are read as construction leaves them. Shadows are
        // black, so requiring a channel sum above zero keeps just the front letters.
        var c = new Cliente();
        // The front letters are drawn after their shadows, left to right.
        var letras = c.App.Scene.Gui.DrawList.Labels
            .Where(l => l.Text.Length == 1 && l.FontSize == 120 && l.Color.a == 1 && l.Color.r + l.Color.g + l.Color.b > 0)
            .ToList();
        // The space is a one-character label as well, so it passes the filter and the list has
        // eleven entries.
        Assert.Equal("COLOR VORPA", string.Concat(letras.Select(l => l.Text)));
        // -1 stands for the space, expected in white. It does not use up a colour: R takes 0, and
        // V after the space goes on with 1.
        int[] indices = [0, 1, 2, 3, 0, -1, 1, 2, 3, 0, 1];
        for (int i = 0; i < letras.Count; i++)
            Assert.Equal(indices[i] < 0 ? new Engine.Color(1, 1, 1, 1) : Carta.Colores[indices[i]], letras[i].Color);
        for (int i = 1; i < letras.Count; i++) Assert.True(letras[i].Rect.x > letras[i - 1].Rect.x);
        // Measured from the first letter's left edge to the last one's right edge, the logo's
        // middle may lie between 958 and 962.
        float centro = (letras[0].Rect.x + letras[^1].Rect.xMax) / 2;
        Assert.InRange(centro, 1920 / 2f - 2, 1920 / 2f + 2);
    }

    [Fact]
    public void A_hosting_client_shows_the_address_for_friends_and_copies_it()
    {
        const string Direccion = "https://192.168.1.20:8443#sha256=0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
        // Built while ParaAmigos is still null, this client proves that neither the line nor its
        // button appears without an address.
        var sinAnfitrion = new Cliente();
        Assert.Null(sinAnfitrion.D.FindLabel("COPIAR"));
        Assert.DoesNotContain(sinAnfitrion.D.LabelTexts, t => t.Contains("#sha256="));
        try
        {
            Juego.ParaAmigos = Direccion;
            var c = new Cliente();
            c.Etiqueta("Para tus amigos: " + Direccion);
            // The line and its button keep clear of the menu's other buttons.
            var linea = c.D.FindLabel("Para tus amigos: " + Direccion)!.Value.Rect;
            var copiar = c.D.FindLabel("COPIAR")!.Value.Rect;
            // The copy button is itself among the reserved rectangles, so it is left out, or it
            // would count as overlapping itself.
            Assert.DoesNotContain(c.J.reservados, r => r != copiar && (r.Overlaps(linea) || r.Overlaps(copiar)));
            c.D.Press("COPIAR");
            Assert.Equal(Direccion, c.App.Scene.Input.Clipboard());
            Assert.Equal("Dirección copiada", c.J.aviso);
        }
        finally
        {
            // The field is static: left set, it would put the address line in the menus of later
            // tests.
            Juego.ParaAmigos = null;
        }
    }

    [Fact]
    public void Room_code_is_upper_cased_limited_to_four_and_enables_join()
    {
        var c = new Cliente();
        var campo = CampoSala;
        c.D.TouchGui(campo);
        c.D.Type("ab1");
        c.D.Frame();
        Assert.Equal("AB1", c.J.codigoSala);
        // Three characters are not enough to join, so the press leaves the client on the menu.
        c.D.Press("UNIRSE");
        Assert.Equal(Pantalla.Menu, c.J.pantalla);
        // The press on UNIRSE fell outside the field, so the field is touched again before typing
        // goes on.
        c.D.TouchGui(campo);
        // With AB1 already there only one place is left: Z enters and q is dropped.
        c.D.Type("zq");
        c.D.Frame();
        Assert.Equal("AB1Z", c.J.codigoSala);
        Assert.Equal(1f, c.Etiqueta("UNIRSE").Color.a);
    }

    [Fact]
    public void Keys_typed_in_the_room_code_field_are_text_only()
    {
        var c = new Cliente();
        var campo = CampoSala;
        c.D.TouchGui(campo);
        // The space counts as a character, so this fills all four places.
        c.D.Keystrokes("r1 v");
        foreach (var k in (Key[])[Key.Enter, Key.Space, Key.F11]) c.D.PressKey(k);
        Assert.Equal("R1 V", c.J.codigoSala);
        // Had a key got past the field, one of these would differ: another screen, the rules open
        // or the window in full screen.
        Assert.Equal((Pantalla.Menu, false, false), (c.J.pantalla, c.J.reglas, c.App.Scene.Display.FullScreen));

        // Out of the field the same Enter is the quick match's key.
        c.D.TouchGui(new System.Numerics.Vector2(100, 500));
        c.D.PressKey(Key.Enter);
        Assert.Equal(Pantalla.Conectando, c.J.pantalla);
        // Leaves the attempt that Enter started, so it is not still open when the test returns.
        c.J.Salir();
    }

    [Fact]
    public void Greeting_version_and_buttons_are_drawn()
    {
        var c = new Cliente();
        c.Etiqueta("Hola, Orlek  ·  tu código ABC-123");
        Assert.Equal(0.5f, c.Etiqueta("Versión " + VersionJuego.Nombre).Color.a, 3);
        foreach (var b in new[] { "CAMBIAR APODO", "AMIGOS", "PARTIDA RÁPIDA", "CREAR SALA", "UNIRSE", "REGLAS" }) c.Etiqueta(b);
        // With no room code typed the button is drawn at half opacity; four characters bring it to
        // 1.
        Assert.Equal(0.5f, c.Etiqueta("UNIRSE").Color.a, 3);
    }

    // One request is "nueva"; the label fits inside its button however many there are.
    [Theory]
    [InlineData(0, "AMIGOS")]
    [InlineData(1, "AMIGOS (1 nueva)")]
    [InlineData(3, "AMIGOS (3 nuevas)")]
    [InlineData(12, "AMIGOS (12 nuevas)")]
    public void The_friends_button_counts_new_requests(int nuevas, string etiqueta)
    {
        var c = new Cliente();
        c.App.Scene.Display.Resize(1280, 720);
        // Replaces the whole list after the client exists; the next frame takes the count from it.
        Cuenta.I.Solicitudes = Enumerable.Range(0, nuevas).Select(i => new Protocolo.Solicitud { codigo = "SOL" + i, apodo = "J" + i }).ToArray();
        c.D.Frame();
        var l = c.Etiqueta(etiqueta);
        // Measured at the size the label was really drawn with, so a font reduced to fit is judged
        // as it appears.
        Assert.True(c.App.Scene.Gui.Measurer.Measure(Carta.Fuente, l.Text, l.FontSize).X <= l.Rect.width, $"{l.FontSize} px in {l.Rect}");
    }

    [Fact]
    public void Rules_and_nickname_change_open_and_close()
    {
        var c = new Cliente();
        c.D.Press("REGLAS");
        Assert.True(c.J.reglas);
        c.D.Frame();
        var texto = c.App.Scene.Gui.DrawList.Labels.Single(l => l.Text.StartsWith("• Cada uno"));
        // The rules are one label with eight line breaks; Single above also fails if that text is
        // drawn twice.
        Assert.Equal(9, texto.Text.Split('\n').Length);
        Assert.Contains("• Ø SALTA: el siguiente pierde el turno.   ↔ REVERSA", texto.Text);
        c.D.Press("VOLVER");
        Assert.False(c.J.reglas);
        c.D.Press("CAMBIAR APODO");
        Assert.True(c.J.cambiandoApodo);
        Assert.Equal("Orlek", c.J.apodo);
        c.D.Frame();
        c.Etiqueta("CAMBIAR APODO");
        c.D.Press("CANCELAR");
        Assert.False(c.J.cambiandoApodo);
    }

    [Fact]
    public void A_seat_held_in_a_running_match_turns_quick_match_into_the_way_back_until_that_match_is_decided_or_refused()
    {
        var c = new Cliente();
        // The code must match the mesa of the snapshot below, which is how the finished match is
        // tied to this seat.
        Cuenta.I.MesaEnJuego = "K7Q2";
        c.D.Frame();
        c.Etiqueta("VOLVER A LA PARTIDA");
        Assert.Null(c.D.FindLabel("PARTIDA RÁPIDA"));

        // The decided match's last snapshot, before any poll says so.
        c.J.Recibir(Cliente.Partida(e => (e.mesa, e.fase, e.campeon) = ("K7Q2", "fin", 2)));
        c.J.Salir();
        c.D.Frame();
        c.Etiqueta("PARTIDA RÁPIDA");

        // A way back that the server refuses (the table closed meanwhile) is not offered again.
        Cuenta.I.MesaEnJuego = "K7Q2";
        // Set by hand so that the error arrives as the answer to an attempt to return.
        c.J.pantalla = Pantalla.Conectando;
        c.J.Mensaje("""{"t":"error","m":"No existe la sala K7Q2","salir":1}""");
        c.D.Frame();
        c.Etiqueta("PARTIDA RÁPIDA");
    }

    [Fact]
    public void Demo_snapshot_is_a_running_match()
    {
        var e = Juego.Demo();
        Assert.Equal(("estado", 1, 4, 61, -1), (e.t, e.empezada, e.nombres.Length, e.mazo, e.robada));
        // The playable list holds the cards' own values, not positions in the hand.
        Assert.All(e.jugables, j => Assert.Contains(j, e.mano));
    }
}
