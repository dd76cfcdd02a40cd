/*
 * Checks which commands the client puts on the wire when its buttons or the deck are touched. The
 * constructor points the client at a local server, connects, and keeps the server's side of that
 * connection. A test then shows a snapshot, presses or touches, and compares what Recibido drains
 * from the session's queue. Client address and connection are shared static state, so Dispose
 * closes and restores them.
 */
using ServidorJuego = ColorVorpa.Tests.Flujo.ServidorPrueba;
using Sesion = ColorVorpa.Tests.Flujo.Sesion;
using Engine;

namespace ColorVorpa.Tests.Pantallas;

// The buttons' commands as a real game server receives them over the client's connection.
[Collection(ColeccionCliente.Nombre)]
public sealed class ComandosTests : IDisposable
{
    const string Fin = "{\"t\":\"prueba\"}";
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the address from before
    /// the test server replaces it.
    /// </summary>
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
        // The closing command travels the same connection after the presses, so once it is in the
        // queue, so is what they sent. The loop below removes it too, which lets a test call this
        // twice and see only the newer commands.
        x.J.Enviar(Fin);
        Assert.True(x.D.RunUntil(() => sesion.Recibidos.Contains(Fin)), "the closing command never arrived");
        var antes = new List<string>();
        while (sesion.Recibidos.TryDequeue(out var t) && t != Fin) antes.Add(t);
        return antes;
    }

    [Theory]
    [InlineData("turno", -1, -1, "ROBAR", "{\"t\":\"robar\"}")]
    [InlineData("turno", -1, 3, "PASAR", "{\"t\":\"pasar\"}")]
    [InlineData("turno", -1, -1, "¡VORPA!", "{\"t\":\"vorpa\"}")]
    [InlineData("turno", -1, -1, "¡ATRAPAR!", "{\"t\":\"atrapar\",\"j\":2}")]
    [InlineData("turno", 77, -1, "AZUL", "{\"t\":\"jugar\",\"c\":77,\"color\":3}")]
    [InlineData("color", -1, -1, "VERDE", "{\"t\":\"color\",\"c\":2}")]
    [InlineData("reto", -1, -1, "RETAR", "{\"t\":\"retar\"}")]
    [InlineData("reto", -1, -1, "ROBAR 4", "{\"t\":\"aceptar\"}")]
    [InlineData("turno", 77, -1, "X", null)]
    public void Cada_boton_envia_su_orden_una_vez_por_pulsacion(string fase, int comodin, int robada, string boton, string? orden)
    {
        var e = Escena.Instantanea();
        (e.fase, e.elige, e.robada, e.vulnerable, e.cartas[0]) = (fase, fase == "color" ? 0 : -1, robada, 2, 2);
        // -1 means no wild card is waiting for a colour. With 77 waiting, AZUL sends card 77 with
        // colour 3, while X sends nothing; both must leave -1 again.
        x.J.comodinPendiente = comodin;
        x.Mostrar(e);
        x.D.Press(boton);
        Assert.Equal(orden == null ? [] : [orden], Recibido());
        Assert.Equal(-1, x.J.comodinPendiente);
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
        var p = ColorVorpa.Mesa.I.Cam.WorldToScreenPoint(ColorVorpa.Mesa.PosMazo);
        // Screen points count up from the bottom and GUI points down from the top of a 1080-high
        // view: y 300 becomes 780.
        var gui = new System.Numerics.Vector2(p.X, 1080 - p.Y);
        var tapa = x.App.Scene.CreateNode("Tapa").AddComponent<Tapa>();
        tapa.R = new Rect(gui.X - 50, gui.Y - 50, 100, 100);
        x.D.Frame();
        x.D.TouchGui(gui);
        Assert.Empty(Recibido());

        // The same touch without the cover must draw, which proves the point lies on the deck and
        // the earlier silence came from the button.
        tapa.Enabled = false;
        x.D.Frame();
        x.D.TouchGui(gui);
        Assert.Equal(["{\"t\":\"robar\"}"], Recibido());
    }
}
