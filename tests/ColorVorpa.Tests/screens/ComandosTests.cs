using Engine;

namespace ColorVorpa.Tests;

// The buttons' commands as a real game server receives them over the client's connection.
[Collection(ColeccionCliente.Nombre)]
public sealed class ComandosTests : IDisposable
{
    const string Fin = "{\"t\":\"prueba\"}";
    readonly string servidorAntes = Red.Servidor;
    readonly ServidorJuego servidor = ServidorJuego.Iniciar();
    readonly Escena x = new();
    readonly Sesion sesion;

    public ComandosTests()
    {
        Red.Servidor = servidor.Base;
        Red.I.Conectar("Orlek", "");
        Assert.True(x.D.RunUntil(() => Red.I.Conectado), "no connection to the test server");
        sesion = servidor.Siguiente();
    }

    public void Dispose()
    {
        Red.I.Cerrar();
        Red.Servidor = servidorAntes;
        servidor.Dispose();
    }

    // Everything the server got, up to a closing command sent after the presses: a button that
    // sent twice would show its command twice before it.
    List<string> Recibido()
    {
        x.J.Enviar(Fin);
        Assert.True(x.D.RunUntil(() => sesion.Recibidos.Contains(Fin)), "the closing command never arrived");
        var antes = new List<string>();
        while (sesion.Recibidos.TryDequeue(out var t) && t != Fin) antes.Add(t);
        return antes;
    }

    [Theory]
    [InlineData("turno", -1, "ROBAR", "{\"t\":\"robar\"}")]
    [InlineData("turno", 3, "PASAR", "{\"t\":\"pasar\"}")]
    [InlineData("turno", -1, "¡VORPA!", "{\"t\":\"vorpa\"}")]
    [InlineData("turno", -1, "¡ATRAPAR!", "{\"t\":\"atrapar\",\"j\":2}")]
    [InlineData("color", -1, "VERDE", "{\"t\":\"color\",\"c\":2}")]
    [InlineData("reto", -1, "RETAR", "{\"t\":\"retar\"}")]
    [InlineData("reto", -1, "ROBAR 4", "{\"t\":\"aceptar\"}")]
    public void Cada_boton_envia_su_orden_una_vez_por_pulsacion(string fase, int robada, string boton, string orden)
    {
        var e = Escena.Instantanea();
        (e.fase, e.elige, e.robada, e.vulnerable, e.cartas[0]) = (fase, fase == "color" ? 0 : -1, robada, 2, 2);
        x.Mostrar(e);
        x.D.Press(boton);
        Assert.Equal([orden], Recibido());
    }

    // After a decided match: REVANCHA asks for it, then the host's EMPEZAR starts it.
    [Fact]
    public void La_revancha_se_pide_y_el_anfitrion_la_empieza()
    {
        var e = Escena.Instantanea();
        (e.fase, e.campeon, e.ganador, e.privada, e.anfitrion, e.revancha, e.listos) = ("fin", 1, 1, 1, 1, 1, [0, 0, 0, 0]);
        x.Mostrar(e);
        x.D.Press("REVANCHA");
        Assert.Equal(["{\"t\":\"revancha\"}"], Recibido());
        e.listos = [1, 0, 0, 0];
        x.Mostrar(e);
        x.D.Press("EMPEZAR");
        Assert.Equal(["{\"t\":\"empezar\",\"bots\":1}"], Recibido());
    }

    // Hand 3, 11, 23, 34, 44, 57, 77, 78 with 3, 11, 77, 78 and 57 playable; seat 2 can be caught.
    [Theory]
    [InlineData("turno", -1, 0, "R", "{\"t\":\"robar\"}")]
    [InlineData("turno", 3, 0, "P", "{\"t\":\"pasar\"}")]
    [InlineData("turno", -1, 1, "V", "{\"t\":\"vorpa\"}")]          // the call also in a rival's turn
    [InlineData("turno", -1, 1, "A", "{\"t\":\"atrapar\",\"j\":2}")]
    [InlineData("turno", -1, 0, "Digit1", "{\"t\":\"jugar\",\"c\":3}")]
    [InlineData("turno", -1, 0, "Digit3", null)]                        // 23 does not match
    [InlineData("turno", -1, 1, "Digit1", null)]                        // not the player's turn
    [InlineData("turno", -1, 0, "Right Right Enter", "{\"t\":\"jugar\",\"c\":11}")]
    [InlineData("turno", -1, 0, "Left Left Left Space", "{\"t\":\"jugar\",\"c\":57}")]
    // A wild goes at once; its colour is asked for by the server's next snapshot.
    [InlineData("turno", -1, 0, "Digit7", "{\"t\":\"jugar\",\"c\":77}")]
    [InlineData("turno", -1, 0, "Left Enter Z", "{\"t\":\"jugar\",\"c\":78}")]
    [InlineData("color", -1, 0, "V", "{\"t\":\"color\",\"c\":2}")]                   // VERDE, not ¡VORPA!
    [InlineData("color", -1, 0, "Digit4", "{\"t\":\"color\",\"c\":3}")]
    [InlineData("color", -1, 0, "Right Enter", null)]                   // the dialog holds the hand
    [InlineData("reto", -1, 0, "R", "{\"t\":\"retar\"}")]
    [InlineData("reto", -1, 0, "Enter", "{\"t\":\"aceptar\"}")]
    [InlineData("reto", -1, 0, "Digit1 A", null)]
    // The row of reactions takes the digits while it is open, in the player's turn too; Esc closes it.
    [InlineData("turno", -1, 0, "E Digit1", "{\"t\":\"reaccion\",\"c\":0}")]
    [InlineData("turno", -1, 1, "E Digit8", "{\"t\":\"reaccion\",\"c\":7}")]
    [InlineData("turno", -1, 0, "E Back Digit1", "{\"t\":\"jugar\",\"c\":3}")]
    public void Cada_tecla_envia_la_orden_de_su_boton_o_de_su_carta(string fase, int robada, int turno, string teclas, string? orden)
    {
        var e = Escena.Instantanea();
        (e.fase, e.elige, e.robada, e.turno, e.vulnerable, e.cartas[0]) = (fase, fase == "color" ? 0 : -1, robada, turno, 2, 2);
        Mesa.I.Aplicar(e, true);
        x.Mostrar(e);
        foreach (var t in teclas.Split(' '))
            if (t == "Back") x.D.Back();
            else x.D.PressKey(Enum.Parse<Key>(t));
        Assert.Equal(orden == null ? [] : [orden], Recibido());
    }

    [Fact]
    public void Las_teclas_no_juegan_bajo_otra_pantalla()
    {
        var e = Escena.Instantanea();
        Mesa.I.Aplicar(e, true);
        x.Mostrar(e);
        x.J.cambiandoApodo = true;
        x.D.Frame();
        foreach (var k in (Key[])[Key.Digit1, Key.Right, Key.Enter, Key.R]) x.D.PressKey(k);
        Assert.Empty(Recibido());
    }

    // In a quick match's waiting room anyone may start at once, the empty seats going to bots; a private room
    // keeps its host's buttons. Enter is the quick match's one main button.
    [Theory]
    [InlineData(0, 0, "EMPEZAR YA", "{\"t\":\"empezar\",\"bots\":1}")]
    [InlineData(0, 0, "Enter", "{\"t\":\"empezar\",\"bots\":1}")]
    [InlineData(1, 1, "EMPEZAR CON BOTS", "{\"t\":\"empezar\",\"bots\":1}")]
    public void Empezar_desde_la_sala_de_espera(int privada, int anfitrion, string boton, string orden)
    {
        x.Mostrar(new Estado { t = "estado", privada = privada, anfitrion = anfitrion, nombres = ["Orlek"], espera = 9, mesa = "K7QX" });
        Assert.Equal(privada == 0, x.Hay("EMPEZAR YA"));
        if (boton == "Enter") x.D.PressKey(Key.Enter);
        else x.D.Press(boton);
        Assert.Equal([orden], Recibido());
    }

    // The host's room options, each sent as the change alone; the chosen one again sends nothing. The start goes with
    // the room's choice of bots, so a server that reads only the start's field still fills as shown.
    [Theory]
    [InlineData("100", "{\"t\":\"opciones\",\"meta\":100}")]
    [InlineData("30 s", "{\"t\":\"opciones\",\"tiempo\":30}")]
    [InlineData("NO", "{\"t\":\"opciones\",\"bots\":0}")]
    [InlineData("500", null)]
    [InlineData("EMPEZAR", "{\"t\":\"empezar\",\"bots\":1}")]
    public void Las_opciones_de_la_sala_se_envian_al_pulsarlas(string boton, string? orden)
    {
        x.Mostrar(new Estado { t = "estado", privada = 1, anfitrion = 1, nombres = ["Orlek"], mesa = "K7QX", meta = 500, tiempo = 20, rellenar = 1 });
        x.D.Press(boton);
        Assert.Equal(orden == null ? [] : [orden], Recibido());
    }

    [Fact]
    public void Dos_pulsaciones_son_dos_ordenes()
    {
        x.Mostrar(Escena.Instantanea());
        x.D.Press("ROBAR");
        x.D.Press("ROBAR");
        Assert.Equal(["{\"t\":\"robar\"}", "{\"t\":\"robar\"}"], Recibido());
    }

    // An inactive button drawn over the deck: touching it neither fires nor draws a card.
    sealed class Tapa : Component
    {
        public Rect R;
        public override void OnGui() => Juego.I.Boton(R, "TAPA", Juego.Gris, false);
    }

    [Fact]
    public void Un_boton_inactivo_tapa_el_mazo()
    {
        x.Mostrar(Escena.Instantanea());
        var p = Mesa.I.Cam.WorldToScreenPoint(Mesa.PosMazo);
        var gui = new System.Numerics.Vector2(p.X, 1080 - p.Y);
        var tapa = x.App.Scene.CreateNode("Tapa").AddComponent<Tapa>();
        tapa.R = new Rect(gui.X - 50, gui.Y - 50, 100, 100);
        x.D.Frame();
        x.D.TouchGui(gui);
        Assert.Empty(Recibido());

        tapa.Enabled = false;
        x.D.Frame();
        x.D.TouchGui(gui);
        Assert.Equal(["{\"t\":\"robar\"}"], Recibido());
    }
}
