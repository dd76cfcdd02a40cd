// Away from the table: a player whose time ran out twice in a row is marked away by the server, and a bot
// plays the seat until the player touches the table or a key, which asks for it back.
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    public const string EstasAusente = "Estás ausente: toca para volver";

    // When the seat was last asked back, so a burst of touches sends one request.
    float pedidoVuelta = float.NegativeInfinity;

    /// <summary>Where the last pass drew the own away line, if it did.</summary>
    internal Rect? ausenteDonde;

    /// <summary>Whether seat i is away in the current snapshot; never with a server that does not say.</summary>
    public bool AusenteAsiento(int i) => e != null && DeAsiento(e.ausente, i) == 1;

    /// <summary>The player is away from a match in play.</summary>
    public bool Ausente => EnPartida && AusenteAsiento(e!.yo);

    void Regresar()
    {
        if (Ahora - pedidoVuelta < 1) return;
        pedidoVuelta = Ahora;
        Enviar(Comandos.TextoVolver);
    }

    /// <summary>The own away line, placed over the match like the notice line.</summary>
    void LineaAusente(float w, float h)
    {
        ausenteDonde = null;
        // A decided match has nothing left to play for the player: its results stay clear.
        if (!Ausente || pantalla != Pantalla.Mesa || e!.fase == "fin") return;
        // Mid-window, between the own panel on the left and the buttons on the right, unless the table's key
        // parts are there.
        var r = encima.Ocupar(SobreLaPartida(new Rect(w * 0.25f, h * 0.5f - s * 50, w * 0.5f, s * 100), w, h));
        ausenteDonde = r;
        Caja(r, new Engine.Color(0.45f, 0.05f, 0.08f, 0.85f));
        Linea(r, EstasAusente, grande);
    }
}
