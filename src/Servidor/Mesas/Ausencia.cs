using Servidor.Reglas;

namespace Servidor.Mesas;

// Idle seats: a connected player whose own decisions run out of time twice in a row is away, and a bot plays
// the seat at its own pace instead of the table waiting out every limit; the player's next command (any one)
// hands the seat back at once. The others learn both from the events.
internal static class Ausencia
{
    public const int Vencidas = 2;

    // The decision of `quien` ran out of time (before the time limit acts for it); true when the seat goes away now.
    public static bool Vencio(Partida p, IReadOnlyList<Asiento> asientos, int quien)
    {
        if (quien < 0 || asientos[quien] is not { Bot: false } a) return false;
        if (++a.Vencidas < Vencidas) return false;
        a.Ausente = true;
        p.Eventos.Add(new Ev("ausente", j: quien));
        return true;
    }

    // The seat's player acted: its count starts again; true when that brought the seat back from away.
    public static bool Actuo(Partida? p, Asiento a, int i)
    {
        a.Vencidas = 0;
        if (!a.Ausente) return false;
        a.Ausente = false;
        p?.Eventos.Add(new Ev("vuelve", j: i));
        return true;
    }
}
