// Leaving a running match on purpose: SALIR asks first, and a confirmed leave tells the server, which
// gives the seat to a bot for the rest of the match and holds it for the player no more.
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    public const string PreguntaSalida = "¿Salir de la partida? Un bot jugará por ti";

    /// <summary>The question before leaving a running match is open.</summary>
    public bool confirmarSalida;

    /// <summary>A started match that is not decided: leaving it hands the seat to a bot.</summary>
    public bool PartidaViva => EnPartida && e!.campeon < 0 && e.fase != "fin";

    /// <summary>Leaves on purpose: the server is told before the closing (one that does not know the command
    /// answers with an error nobody reads), and the menu offers a new match rather than the way back.</summary>
    public void Abandonar()
    {
        Salir(Comandos.TextoSalir);
        Cuenta.I.MesaEnJuego = "";
    }

    Rect PanelSalida(float w, float h) => new(w * 0.5f - s * 560, h * 0.3f, s * 1120, s * 340);

    /// <summary>Draws the question over everything else of the match.</summary>
    void ConfirmarSalida(float w, float h)
    {
        var p = PanelSalida(w, h);
        zonas.Add(p);
        Caja(p, new Engine.Color(0, 0, 0, 0.8f));
        var pregunta = new Rect(p.x + s * 40, p.y + s * 20, p.width - s * 80, s * 160);
        Texto(pregunta, PreguntaSalida, grande);
        Reservar(pregunta);
        if (Boton(new Rect(p.x + s * 80, p.yMax - s * 140, s * 440, s * 110), "SALIR", Rojo, true, Tecla.Intro))
        {
            Abandonar();
            return;
        }
        if (Boton(new Rect(p.xMax - s * 520, p.yMax - s * 140, s * 440, s * 110), "SEGUIR", Azul, true)) confirmarSalida = false;
    }
}
