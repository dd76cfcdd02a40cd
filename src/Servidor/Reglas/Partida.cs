namespace Servidor.Reglas;

internal enum Fase { Turno, Color, Reto, Ronda, Fin }

// The whole state of one match. Only `Reglas` changes it; the table reads it to build snapshots.
internal sealed class Partida
{
    // Number of seats (2 to 4).
    public int N;
    // Points that win the match.
    public int Meta;
    // Hands by seat, each kept sorted by card code (the order the client lays them out).
    public List<int>[] Manos = [];
    // Draw pile; the next card is the last element.
    public List<int> Mazo = [];
    // Discard pile; the top card is the last element.
    public List<int> Pila = [];
    // Match points by seat.
    public int[] Puntos = [];
    // By seat: 1 = has called "¡VORPA!".
    public int[] Avisos = [];
    // Phase of play.
    public Fase Fase;
    // Seat to play; in "reto" the seat that answers the +4; -1 between rounds.
    public int Turno;
    // Direction of play, 1 or -1.
    public int Dir = 1;
    // Colour in force (0..3), -1 while the first card's colour is still to be chosen.
    public int Color;
    // In "color": the seat choosing; else -1.
    public int Elige = -1;
    // A drawn card that the seat in turn may still play; else -1.
    public int Robada = -1;
    // Seat that reached one card without calling and can be caught; else -1.
    public int Vulnerable = -1;
    // Round number, from 1.
    public int Ronda;
    // Winner of the last round (or of the match in "fin"); else -1.
    public int Ganador = -1;
    // Points the last round winner scored.
    public int Ganados;
    // Match winner; -1 while the match goes on.
    public int Campeon = -1;
    // Dealer of the current round.
    public int Repartidor;
    // Seat that played the +4 under challenge, and whether that play was illegal.
    public int Mas4De = -1;
    public bool Mas4Ilegal;
    // The colour being chosen is the first card's: the chooser then plays the first turn.
    public bool ColorDeSalida;
    // Grows whenever the pending decision changes, so the table can restart its time limit.
    public int Decision;
    // Events since the table last took them.
    public List<Ev> Eventos = [];
    // The match's generator (shuffles).
    public Azar Azar;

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
