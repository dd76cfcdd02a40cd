// The game controller: owns the screen state, the last snapshot and the notices, and turns
// table touches into commands. Every screen is drawn by its partial files under screens/.
using System.Globalization;
using System.Numerics;
using Engine;
using Servidor.Cuentas;

namespace ColorVorpa;

public sealed partial class Juego : Component
{
    public static Juego I = null!;

    public Pantalla pantalla = Pantalla.Menu;
    public Estado? e;
    public float recibido;
    public string apodo = "";
    public string codigoSala = "";
    public string? aviso;
    public string? avisoGrande;
    public string? errorApodo;
    public string codigoAmigo = "";
    public string buscar = "";
    public float avisoHasta;
    public float avisoGrandeHasta;
    public bool reglas;
    public bool historial;
    public bool panelAmigos;
    public bool cambiandoApodo;
    public int turnoAnterior = -1;
    // The number of the newest snapshot of this connection: an older one that arrives late is dropped.
    public int secVista;
    public Vector2 desplazar;
    public List<Rect> zonas = new();

    public override void Awake()
    {
        I = this;
        Scene.Display.TargetFrameRate = 60;
        Scene.Display.NeverSleep = true;
        Scene.Display.LandscapeOnly = true;
        Node.AddComponent<Red>();
        // An updater built with other surroundings (a test's) may be on the node already.
        if (Node.GetComponent<Actualizador>() == null) Node.AddComponent<Actualizador>();
        Node.AddComponent<Cuenta>();
        Node.AddComponent<Mesa>().Construir();
        Sonidos.Iniciar(Node);
        CargarAjustes();
    }

    public float Ahora => Time.Now;

    public bool EnPartida => pantalla == Pantalla.Mesa && e != null && e.empezada == 1;

    /// <summary>Own turn in the current snapshot.</summary>
    bool MiTurno => e != null && e.fase == "turno" && e.turno == e.yo;

    #region Connection

    /// <summary>Joins or opens a table: "" quick match, "NUEVA" a new private room, or a room code.</summary>
    public void Conectar(string mesa)
    {
        if (!Cuenta.I.Tiene) return;
        e = null;
        secVista = 0;
        panelAmigos = false;
        pantalla = Pantalla.Conectando;
        OlvidarTurno();
        OlvidarReacciones();
        Mesa.I.Limpiar();
        Red.I.Conectar(Cuenta.I.Apodo, mesa);
    }

    /// <summary>Leaves the table; with <paramref name="despedida"/> that command goes out as the last one before the closing.</summary>
    public void Salir(string? despedida = null)
    {
        Red.I.Cerrar(despedida);
        e = null;
        pantalla = Pantalla.Menu;
        // A match may have ended: the menu's counts are asked again.
        Cuenta.I.PedirHistorial();
        OlvidarTurno();
        Mesa.I.Limpiar();
    }

    public void Enviar(string json) => Red.I.Enviar(json);

    /// <summary>The connection failed or ended; after a decided match it passes without a notice, and the final
    /// results stay on screen until the player goes back to the menu.</summary>
    public void Desconectado(string motivo)
    {
        if (pantalla == Pantalla.Menu) return;
        if (pantalla == Pantalla.Mesa && e is { fase: "fin" } && e.campeon >= 0)
        {
            // The table closed: the rematch it waited for is gone with it.
            if (e.revancha == 1)
            {
                (e.revancha, e.listos) = (0, []);
                Avisar("La revancha ya no es posible: la mesa se cerró", 5f);
            }
            return;
        }
        pantalla = Pantalla.Menu;
        Cuenta.I.PedirHistorial();
        OlvidarTurno();
        Mesa.I.Limpiar();
        if (e == null || e.campeon < 0) Avisar(motivo, 5f);
        e = null;
    }

    // The last turn seen and the decision's clock belong to one table: carried to the next, the first could
    // silence its first chime and the second start the bar short.
    void OlvidarTurno()
    {
        turnoAnterior = -1;
        confirmarSalida = false;
        relojQuien = -1;
        relojTotal = 0;
    }

    /// <summary>The connection was lost. With a match in play and not decided, the table and everything the
    /// controller holds stay, under the connecting overlay, while the transport tries to return: the table's
    /// code is handed to it. Otherwise null, and the loss is reported as usual.</summary>
    internal string? Volver()
    {
        if (!EnPartida || e!.campeon >= 0) return null;
        pantalla = Pantalla.Conectando;
        // A new connection: its numbers count afresh.
        secVista = 0;
        return e.mesa;
    }

    #endregion

    #region Messages

    /// <summary>Handles one server message; throws when the text cannot be read.</summary>
    public void Mensaje(string json)
    {
        var m = LectorEstado.Leer(json);
        switch (m.t)
        {
            case "actualiza":
                Actualizador.I.BuscarAhora();
                Salir();
                Avisar("Hay una versión nueva: se está descargando", 6f);
                break;
            case "error":
                if (ReaccionRechazada(m)) break;
                Avisar(m.m, 4f);
                Sonidos.Sonar(Sonidos.Error, 0.6f);
                // A table refused while joining may be the way back that closed meanwhile: stop offering it
                // until the next poll says the seat is still held.
                if (m.salir == 1 && pantalla == Pantalla.Conectando) Cuenta.I.MesaEnJuego = "";
                if (m.salir == 1) Salir();
                if (m.cuenta == 1)
                {
                    Cuenta.I.Olvidar();
                    // The nickname screen that follows covers the notice line, so it says why itself.
                    errorApodo = m.m;
                }
                break;
            case "estado":
                if (m.sec != 0 && m.sec < secVista) break;
                secVista = m.sec;
                Recibir(m);
                break;
            case Tipos.Reaccion:
                Reaccion(json);
                break;
            default:
                // From a newer server: nothing this client can show.
                Console.Error.WriteLine("[Red] mensaje de tipo desconocido: " + m.t.ReplaceLineEndings(" "));
                break;
        }
    }

    public void Recibir(Estado m)
    {
        // A snapshot changes the table: the next frames come at the full rate until it rests.
        Scene.Display.KeepFullRate();
        // A rematch begins on the same table: nothing of the decided match is carried into it, even when both
        // stand in the same round.
        if (e is { fase: "fin" } && m.empezada == 1 && m.fase != "fin")
        {
            OlvidarTurno();
            Mesa.I.rondaAnterior = -1;
        }
        e = m;
        recibido = Ahora;
        pantalla = Pantalla.Mesa;
        // A decided match holds no seat any more: the menu must not offer to go back to it.
        if (m.campeon >= 0 && m.mesa == Cuenta.I.MesaEnJuego) Cuenta.I.MesaEnJuego = "";
        if (m.empezada == 1)
        {
            Eventos(m);
            bool turno = m.fase == "turno";
            // The chime marks the turn arriving, not every snapshot of the same turn.
            if (turno && m.turno == m.yo && m.turno != turnoAnterior) Sonidos.Sonar(Sonidos.Turno, 0.5f);
            turnoAnterior = turno ? m.turno : -1;
            Cronometrar(m);
        }
        Mesa.I.Aplicar(m, false);
    }

    #endregion

    #region Table input

    public override void Update()
    {
        var input = Scene.Input;
        if (input.BackPressed) Atras();
        // Away, the player's first touch or key gives the seat back, before whatever else it does.
        if ((input.PointerPressed || input.AnyKey) && Ausente) Regresar();
        if (input.PointerPressed && TocaMesa(input.PointerPosition)) Tocar(input.PointerPosition);
        Teclado();
        Tictac();
    }

    // The back key closes exactly one thing, the innermost first.
    void Atras()
    {
        if (reglas) reglas = false;
        else if (historial) historial = false;
        else if (ajustes) ajustes = false;
        else if (panelAmigos) panelAmigos = false;
        else if (cambiandoApodo) cambiandoApodo = false;
        else if (reaccionesAbiertas) reaccionesAbiertas = false;
        else if (confirmarSalida) confirmarSalida = false;
        else if (PartidaViva) confirmarSalida = true;
        else if (pantalla != Pantalla.Menu) Salir();
        else Scene.Display.Quit();
    }

    /// <summary>Whether a press at a screen point (pixels, origin bottom left) goes to the table:
    /// a started match, no update pending, the friends panel closed, and no GUI panel of the last pass
    /// over the point.</summary>
    internal bool TocaMesa(Vector2 punto)
    {
        if (pantalla != Pantalla.Mesa || e == null || e.empezada != 1) return false;
        if (Actualizador.I.Disponible || panelAmigos || confirmarSalida) return false;
        var gui = new Vector2(punto.X, Scene.Display.Height - punto.Y);
        foreach (var z in zonas)
            if (z.Contains(gui)) return false;
        return true;
    }

    void Tocar(Vector2 punto)
    {
        // Pointing again ends keyboard play: the highlight goes.
        if (Mesa.I.resaltada >= 0) Mesa.I.Resaltar(-1);
        var carta = Mesa.I.CartaDeMano(punto);
        if (carta != null) TocarCarta(carta.Codigo);
        else if (Mesa.I.TocaMazo(punto) && MiTurno && e!.robada < 0) Enviar(Comandos.TextoRobar);
    }

    /// <summary>A touch on the hand card with this code.</summary>
    internal void TocarCarta(int codigo)
    {
        if (e == null) return;
        if (!MiTurno)
        {
            Avisar("Espera tu turno", 2.6f);
        }
        else if (Array.IndexOf(e.jugables, codigo) >= 0)
        {
            // A wild goes at once, without its colour: the colour is asked next, with its own time, so a
            // slow choice never costs the card.
            Enviar(Comandos.TextoJugar(codigo));
        }
        else
        {
            Sonidos.Sonar(Sonidos.Error, 0.5f);
            Avisar(e.robada < 0 ? "Esa carta no combina" : "Solo puedes jugar la carta que robaste", 2.6f);
        }
    }

    #endregion

    #region Services for the screens

    public void Avisar(string t, float seg)
    {
        aviso = t;
        avisoHasta = Ahora + seg;
    }

    public void Grande(string t)
    {
        avisoGrande = t;
        avisoGrandeHasta = Ahora + 2.4f;
    }

    /// <summary>Display name of a seat: "Tú" for the own seat, "?" outside the name list.</summary>
    public string Nombre(int i)
    {
        if (e == null) return "?";
        if (i == e.yo) return "Tú";
        return i >= 0 && i < e.nombres.Length ? e.nombres[i] : "?";
    }

    /// <summary>A typed nickname cleaned by the server's own rule: compatibility form (fullwidth letters become
    /// plain ones), then only letters, digits and "_", at most 16 characters (a character outside the basic
    /// plane counts as one and is never cut in half).</summary>
    public static string Limpio(string? a) => Apodos.Limpio(a);

    /// <summary>A number as the wire and the notices write it, whatever the machine's culture.</summary>
    internal static string Numero(int n) => n.ToString(CultureInfo.InvariantCulture);

    #endregion
}
