namespace Servidor.Reglas;

internal enum Fase { Turno, Color, Reto, Ronda, Fin }

// The whole state of one match. Only `Reglas` changes it; the table reads it to build snapshots.
[GenerateSerializer]
internal sealed class Partida
{
    // Number of seats (2 to 4).
    [Id(0)] public int N;
    // Points that win the match.
    [Id(1)] public int Meta;
    // Hands by seat, each kept sorted by card code (the order the client lays them out).
    [Id(2)] public List<int>[] Manos = [];
    // Draw pile; the next card is the last element.
    [Id(3)] public List<int> Mazo = [];
    // Discard pile; the top card is the last element.
    [Id(4)] public List<int> Pila = [];
    // Match points by seat.
    [Id(5)] public int[] Puntos = [];
    // By seat: 1 = has called "¡VORPA!".
    [Id(6)] public int[] Avisos = [];
    // Phase of play.
    [Id(7)] public Fase Fase;
    // Seat to play; in "reto" the seat that answers the +4; -1 between rounds.
    [Id(8)] public int Turno;
    // Direction of play, 1 or -1.
    [Id(9)] public int Dir = 1;
    // Colour in force (0..3), -1 while the first card's colour is still to be chosen.
    [Id(10)] public int Color;
    // In "color": the seat choosing; else -1.
    [Id(11)] public int Elige = -1;
    // A drawn card that the seat in turn may still play; else -1.
    [Id(12)] public int Robada = -1;
    // Seat that reached one card without calling and can be caught; else -1.
    [Id(13)] public int Vulnerable = -1;
    // Round number, from 1.
    [Id(14)] public int Ronda;
    // Winner of the last round (or of the match in "fin"); else -1.
    [Id(15)] public int Ganador = -1;
    // Points the last round winner scored.
    [Id(16)] public int Ganados;
    // Match winner; -1 while the match goes on.
    [Id(17)] public int Campeon = -1;
    // Dealer of the current round.
    [Id(18)] public int Repartidor;
    // Seat that played the +4 under challenge, and whether that play was illegal.
    [Id(19)] public int Mas4De = -1;
    [Id(20)] public bool Mas4Ilegal;
    // The colour being chosen is the first card's: the chooser then plays the first turn.
    [Id(21)] public bool ColorDeSalida;
    // Grows whenever the pending decision changes, so the table can restart its time limit.
    [Id(22)] public int Decision;
    // Events since the table last took them.
    [Id(23)] public List<Ev> Eventos = [];
    // The match's generator (shuffles).
    [Id(24)] public Azar Azar;

    public int Arriba => Pila.Count > 0 ? Pila[^1] : -1;

    public int Siguiente(int asiento) => ((asiento + Dir) % N + N) % N;

    public bool EnJuego => Fase is Fase.Turno or Fase.Color or Fase.Reto;

    // The seat whose decision the time limit is counting, or -1.
    public int QuienDecide => Fase switch
    {
        Fase.Turno or Fase.Reto => Turno,
        Fase.Color => Elige,
        _ => -1,
    };

    public Partida Copia()
    {
        var copia = (Partida)MemberwiseClone();
        copia.Manos = Manos.Select(m => new List<int>(m)).ToArray();
        copia.Mazo = [.. Mazo];
        copia.Pila = [.. Pila];
        copia.Puntos = [.. Puntos];
        copia.Avisos = [.. Avisos];
        copia.Eventos = [.. Eventos];
        return copia;
    }
}
