// The decision clock: how long the seat that decides has left (to play, to choose a colour, to answer a
// +4), as a bar in its seat panel and in the player's own dialog, run from the snapshot's arrival like the
// countdown. The bar's full length is the time the decision started with. In the last five seconds of the
// player's own decision it turns red and ticks once a second.
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    public const float Apuro = 5;
    static readonly Engine.Color FondoReloj = new(1, 1, 1, 0.18f), Lleno = new(1, 1, 1, 0.9f), Urgente = new(1, 0.3f, 0.25f, 1);

    // The decision the clock is measuring: who decides, in which phase and round, and its full time.
    int relojQuien = -1, relojRonda;
    string relojFase = "";
    float relojTotal;
    int ticAnterior;

    /// <summary>Where the last pass drew the clock bars: the seat (or -1 for a dialog's), the track and the
    /// part still left.</summary>
    internal readonly List<(int Asiento, Rect Pista, Rect Lleno)> relojes = new();

    /// <summary>The seat that decides in a snapshot of a started match, -1 for none.</summary>
    static int Decide(Estado e) => e.empezada != 1 ? -1 : e.fase switch
    {
        "turno" or "reto" => e.turno,
        "color" => e.elige,
        _ => -1,
    };

    /// <summary>Takes a snapshot's time: a new decision (another seat, phase or round, or a clock that went
    /// up) starts the bar full.</summary>
    void Cronometrar(Estado m)
    {
        int quien = Decide(m);
        if (quien != relojQuien || m.fase != relojFase || m.ronda != relojRonda || m.seg > relojTotal)
            (relojQuien, relojFase, relojRonda, relojTotal) = (quien, m.fase, m.ronda, m.seg);
    }

    /// <summary>Seconds left for the current decision, as the countdown counts them.</summary>
    public float Restante => e == null ? 0 : MathF.Max(0, e.seg - (Ahora - recibido));

    /// <summary>Part of the decision's time still left, 0 to 1; 0 without a clock.</summary>
    public float FraccionReloj =>
        e == null || relojTotal <= 0 || Decide(e) != relojQuien ? 0 : Math.Clamp(Restante / relojTotal, 0, 1);

    /// <summary>The player's own decision is in its last seconds.</summary>
    bool Apurado => e != null && Decide(e) == e.yo && !AusenteAsiento(e.yo) && relojTotal > 0 && Restante is > 0 and <= Apuro;

    /// <summary>The bar along the bottom of a seat panel or a dialog.</summary>
    void Reloj(Rect pista, int asiento)
    {
        if (relojTotal <= 0) return;
        var lleno = new Rect(pista.x, pista.y, pista.width * FraccionReloj, pista.height);
        Caja(pista, FondoReloj);
        Caja(lleno, Apurado ? Urgente : Lleno);
        relojes.Add((asiento, pista, lleno));
    }

    void RelojDePanel(Rect panel, int asiento) =>
        Reloj(new Rect(panel.x + s * 14, panel.yMax - s * 13, panel.width - s * 28, s * 9), asiento);

    /// <summary>The player's own dialog: the seconds left in its top-left corner and the bar along its bottom.</summary>
    void RelojDeDialogo(Rect panel)
    {
        if (relojTotal <= 0) return;
        int seg = (int)MathF.Ceiling(Restante);
        Linea(new Rect(panel.x + s * 24, panel.y + s * 16, s * 160, s * 70), rotSegundos.Con("{0} s", seg, 0),
            Alineado(normal, TextAnchor.MiddleLeft), Apurado ? Urgente : null);
        Reloj(new Rect(panel.x + s * 40, panel.yMax - s * 26, panel.width - s * 80, s * 10), -1);
    }

    readonly Rotulo rotSegundos = new();

    /// <summary>Once a frame: a tick for each of the last seconds of the player's own decision.</summary>
    void Tictac()
    {
        int seg = EnPartida && Apurado ? (int)MathF.Ceiling(Restante) : 0;
        if (seg > 0 && seg != ticAnterior) Sonidos.Sonar(Sonidos.Tic, 0.5f);
        ticAnterior = seg;
    }
}
