/*
 * Drives a card match from one awaited decision to the next. Nueva builds the state and deals;
 * after that Aplicar routes a seat's command to its handler, and Vencer acts when a time limit
 * runs out. A handler checks the command before it touches anything, moves cards through Dar,
 * Sacar and Meter, and where the decision is over calls Decidir to set the phase and the seat
 * awaited. Both entry points finish with Ordenar, which brings calls and the catchable seat back
 * in line with the hands. All state is in the Partida passed in, with -1 meaning no seat, card or
 * colour.
 */
using System.Runtime.InteropServices;
using Cartas = Protocolo.Cartas;

namespace Servidor.Reglas;

// The rules of the game: pure and deterministic for a seed. Commands and time-limit expiries go in; the match
// changes and its events are appended to `Partida.Eventos`. A refused command returns its text and changes nothing.
internal static class Arbitro
{
    public const int CartasIniciales = 7;

    #region Match and round

    public static Partida Nueva(int asientos, int meta, ulong semilla)
    {
        if (asientos is < 2 or > 4) throw new ArgumentOutOfRangeException(nameof(asientos), "A match has 2 to 4 seats.");
        var p = new Partida
        {
            N = asientos,
            Meta = meta,
            Manos = new List<int>[asientos],
            Puntos = new int[asientos],
            Avisos = new int[asientos],
            Azar = new Azar(semilla),
            Mazo = new List<int>(Carta.TotalMazo),
            Pila = new List<int>(Carta.TotalMazo),
        };
        for (var s = 0; s < asientos; s++) p.Manos[s] = new List<int>(16);
        // The first round's dealer is drawn; each later round moves it one seat.
        p.Repartidor = p.Azar.Hasta(asientos) - 1;
        // Repartir moves the dealer on one seat before dealing, which is why the drawn seat was
        // stored one lower: a draw of 0 is kept as -1 and becomes seat 0.
        Repartir(p);
        return p;
    }

    /// <summary>
    /// Clears what belongs to one round and deals the next; Puntos and Meta carry over. The order
    /// of the calls on Azar decides the cards, so moving one changes the deal a seed gives.
    /// </summary>
    static void Repartir(Partida p)
    {
        p.Ronda++;
        p.Repartidor = (p.Repartidor + 1) % p.N;
        Carta.Llenar(p.Mazo);
        p.Azar.Barajar(p.Mazo);
        p.Pila.Clear();
        foreach (var mano in p.Manos) mano.Clear();
        Array.Clear(p.Avisos);
        p.Dir = 1;
        p.Vulnerable = p.Robada = p.Elige = p.Ganador = p.Mas4De = -1;
        p.Ganados = 0;
        p.Mas4Ilegal = p.ColorDeSalida = false;
        for (var i = 0; i < CartasIniciales; i++)
            for (var s = 0; s < p.N; s++)
                Meter(p.Manos[s], Sacar(p.Mazo));

        // A +4 is never the first card: it goes back into the deck at a random place.
        var primera = Sacar(p.Mazo);
        while (primera == Cartas.Mas4)
        {
            // The Count + 1 places include the end of the list, where Sacar draws, so the same +4
            // can come straight back; hence the loop.
            p.Mazo.Insert(p.Azar.Hasta(p.Mazo.Count + 1), primera);
            primera = Sacar(p.Mazo);
        }
        p.Pila.Add(primera);
        var inicial = (p.Repartidor + 1) % p.N;
        p.Color = Carta.EsNegra(primera) ? -1 : Carta.Color(primera);
        // A wild is recognised by its own number and sent to case -1, without asking Carta.Valor
        // about it.
        switch (primera == Cartas.Comodin ? -1 : Carta.Valor(primera))
        {
            case -1:
                // Tells TrasColor that the seat choosing the colour has not played yet and keeps
                // the turn.
                p.ColorDeSalida = true;
                Decidir(p, Fase.Color, inicial, elige: inicial);
                break;
            case Cartas.Salta:
                Evento(p, new Ev("salta", j: inicial));
                Decidir(p, Fase.Turno, p.Siguiente(inicial));
                break;
            case Cartas.Reversa:
                // The direction turns before the events are added, because Evento stamps them with
                // it. The dealer then plays first; with two seats that means the other one was
                // skipped, so a second event says so.
                p.Dir = -1;
                Evento(p, new Ev("reversa"));
                if (p.N == 2) Evento(p, new Ev("salta", j: inicial));
                Decidir(p, Fase.Turno, p.Repartidor);
                break;
            case Cartas.Mas2:
                Dar(p, inicial, 2);
                Evento(p, new Ev("salta", j: inicial));
                Decidir(p, Fase.Turno, p.Siguiente(inicial));
                break;
            default:
                Decidir(p, Fase.Turno, inicial);
                break;
        }
    }

    /// <summary>
    /// The penalty draw comes before the count, so the cards it adds score for the winner too. A
    /// final +4 goes straight here and never reaches Fase.Reto, so it cannot be challenged.
    /// </summary>
    static void TerminarRonda(Partida p, int ganador)
    {
        // A last +2 or +4 still makes the next seat draw.
        var ultima = p.Arriba;
        if (ultima == Cartas.Mas4) Dar(p, p.Siguiente(ganador), 4);
        else if (!Carta.EsNegra(ultima) && Carta.Valor(ultima) == Cartas.Mas2) Dar(p, p.Siguiente(ganador), 2);

        // The winner's hand is empty by now, so summing all the hands gives what the others still
        // hold.
        var ganados = 0;
        for (var s = 0; s < p.N; s++)
            foreach (var c in p.Manos[s]) ganados += Carta.Puntos(c);
        p.Puntos[ganador] += ganados;
        p.Ganador = ganador;
        p.Ganados = ganados;
        p.Vulnerable = -1;
        Evento(p, new Ev("ronda", j: ganador, pts: ganados));
        // Only the round winner's score has grown, so no other seat needs checking against the
        // goal.
        if (p.Puntos[ganador] >= p.Meta)
        {
            p.Campeon = ganador;
            Decidir(p, Fase.Fin, -1);
        }
        else Decidir(p, Fase.Ronda, -1);
    }

    #endregion

    #region Commands

    public static string? Aplicar(Partida p, int asiento, Comando c)
    {
        if (asiento < 0 || asiento >= p.N) return "Ese asiento no existe";
        if (!p.EnJuego) return p.Fase == Fase.Fin ? "La partida terminó" : "La ronda terminó";
        var error = c.Tipo switch
        {
            TipoComando.Jugar => Jugar(p, asiento, c.Carta, c.Color),
            TipoComando.Color => ElegirColor(p, asiento, c.Color),
            TipoComando.Robar => Robar(p, asiento),
            TipoComando.Pasar => Pasar(p, asiento),
            TipoComando.Vorpa => Cantar(p, asiento),
            TipoComando.Atrapar => Atrapar(p, asiento, c.J),
            TipoComando.Retar => Responder(p, asiento, retar: true),
            TipoComando.Aceptar => Responder(p, asiento, retar: false),
            _ => "La partida ya empezó",
        };
        // Only after an accepted command, so a refusal leaves the state untouched.
        if (error is null) Ordenar(p);
        return error;
    }

    static string? Jugar(Partida p, int s, int carta, int color)
    {
        if (p.Fase != Fase.Turno || p.Turno != s) return "No es tu turno";
        var mano = p.Manos[s];
        if (!mano.Contains(carta)) return "No tienes esa carta";
        // After a playable draw the choice is that card or passing. The test is on the card's
        // number, so an equal card already in the hand counts as the same one.
        if (p.Robada >= 0 && carta != p.Robada) return "Solo puedes jugar la carta que robaste";
        if (!EsJugable(p, carta)) return "Esa carta no se puede jugar";
        var negra = Carta.EsNegra(carta);
        // For a black card -1 means the colour will be chosen afterwards, in Fase.Color; 0 to 3
        // settles it with the play. For other cards the argument is ignored.
        if (negra && color is not (-1 or >= 0 and <= 3)) return "Ese color no existe";

        if (carta == Cartas.Mas4)
        {
            // Judged now, while p.Color is still the colour the card was played on; FijarColor
            // overwrites it before the next seat can challenge.
            p.Mas4Ilegal = !Mas4Legal(p, s);
            p.Mas4De = s;
        }
        Actua(p, s);
        mano.Remove(carta);
        p.Pila.Add(carta);
        p.Robada = -1;
        Evento(p, new Ev("juega", j: s, c: carta));
        // A call made with two cards, before this play, has set Avisos and protects the seat.
        // Without it the seat can be caught until it calls, another seat acts or its hand changes
        // size.
        if (mano.Count == 1 && p.Avisos[s] == 0) p.Vulnerable = s;

        if (mano.Count == 0)
        {
            // The round ends here, so a colour sent with the card is announced but a missing one
            // is not asked for.
            if (negra && color >= 0) FijarColor(p, s, color);
            TerminarRonda(p, s);
            return null;
        }
        if (negra)
        {
            if (color < 0) Decidir(p, Fase.Color, s, elige: s);
            else TrasColor(p, s, color);
            return null;
        }

        p.Color = Carta.Color(carta);
        switch (Carta.Valor(carta))
        {
            case Cartas.Salta:
                Saltar(p, p.Siguiente(s));
                break;
            case Cartas.Reversa:
                // Turned before Siguiente is asked, so the turn goes back the other way. With two
                // seats the opponent is skipped and the same seat plays again.
                p.Dir = -p.Dir;
                Evento(p, new Ev("reversa"));
                if (p.N == 2) Saltar(p, p.Siguiente(s));
                else Decidir(p, Fase.Turno, p.Siguiente(s));
                break;
            case Cartas.Mas2:
                Dar(p, p.Siguiente(s), 2);
                Saltar(p, p.Siguiente(s));
                break;
            default:
                Decidir(p, Fase.Turno, p.Siguiente(s));
                break;
        }
        return null;
    }

    static string? ElegirColor(Partida p, int s, int color)
    {
        if (p.Fase != Fase.Color || p.Elige != s) return "No te toca elegir color";
        if (color is < 0 or > 3) return "Ese color no existe";
        TrasColor(p, s, color);
        return null;
    }

    /// <summary>
    /// Shared by a colour sent with the card, one chosen later and one picked on timeout. The top
    /// card tells a +4, which the next seat must answer first, from a plain wild, which just passes
    /// the turn.
    /// </summary>
    static void TrasColor(Partida p, int s, int color)
    {
        FijarColor(p, s, color);
        if (p.ColorDeSalida)
        {
            p.ColorDeSalida = false;
            Decidir(p, Fase.Turno, s);
        }
        else if (p.Arriba == Cartas.Mas4) Decidir(p, Fase.Reto, p.Siguiente(s));
        else Decidir(p, Fase.Turno, p.Siguiente(s));
    }

    static void FijarColor(Partida p, int s, int color)
    {
        p.Color = color;
        // Here c carries the colour, whereas in a "juega" event it carries the card.
        Evento(p, new Ev("color", j: s, c: color));
    }

    static string? Robar(Partida p, int s)
    {
        if (p.Fase != Fase.Turno || p.Turno != s) return "No es tu turno";
        if (p.Robada >= 0) return "Ya robaste: juega esa carta o pasa";
        Actua(p, s);
        var robada = Dar(p, s, 1);
        if (robada >= 0 && EsJugable(p, robada))
        {
            p.Robada = robada;
            // Phase and seat stay the same, but this is a new decision. Decidir would clear
            // Robada, so the counter is raised by hand.
            p.Decision++;
        }
        else Decidir(p, Fase.Turno, p.Siguiente(s));
        return null;
    }

    static string? Pasar(Partida p, int s)
    {
        if (p.Fase != Fase.Turno || p.Turno != s) return "No es tu turno";
        // A drawn card that cannot be played has already passed the turn in Robar, so passing is
        // only for a playable one.
        if (p.Robada < 0) return "Primero roba una carta";
        p.Robada = -1;
        Decidir(p, Fase.Turno, p.Siguiente(s));
        return null;
    }

    /// <summary>
    /// Allowed outside the seat's turn, and it leaves the current decision as it is. Calling late,
    /// with one card left, still removes the risk of being caught.
    /// </summary>
    static string? Cantar(Partida p, int s)
    {
        if (p.Manos[s].Count > 2) return "Solo puedes cantar con dos cartas o menos";
        if (p.Avisos[s] == 1) return "Ya cantaste ¡VORPA!";
        p.Avisos[s] = 1;
        if (p.Vulnerable == s) p.Vulnerable = -1;
        Evento(p, new Ev("vorpa", j: s));
        return null;
    }

    static string? Atrapar(Partida p, int s, int j)
    {
        // The test for j < 0 must stay: Vulnerable is -1 when nobody can be caught, and a j of -1
        // would match it.
        if (j < 0 || j == s || j != p.Vulnerable) return "No puedes atrapar a ese jugador";
        p.Vulnerable = -1;
        Evento(p, new Ev("atrapa", j: j, por: s));
        Dar(p, j, 2, evento: false);
        return null;
    }

    /// <summary>
    /// Accepting costs the seat 4 cards and its turn. Challenging an illegal +4 makes its player
    /// draw 4 and the challenger plays on; challenging a legal one costs the challenger 6 and the
    /// turn.
    /// </summary>
    static string? Responder(Partida p, int s, bool retar)
    {
        if (p.Fase != Fase.Reto) return "No hay ningún +4 que responder";
        if (p.Turno != s) return "No es tu turno";
        Actua(p, s);
        var de = p.Mas4De;
        p.Mas4De = -1;
        if (!retar)
        {
            Dar(p, s, 4);
            Saltar(p, s);
        }
        else if (p.Mas4Ilegal)
        {
            Evento(p, new Ev("reto", j: s, de: de, culpable: 1));
            Dar(p, de, 4, evento: false);
            Decidir(p, Fase.Turno, s);
        }
        else
        {
            Evento(p, new Ev("reto", j: s, de: de, culpable: 0));
            Dar(p, s, 6, evento: false);
            Saltar(p, s);
        }
        return null;
    }

    #endregion

    #region Time limits

    // The current decision ran out of time: the server acts for the seat, or deals the next round after the pause.
    public static void Vencer(Partida p)
    {
        switch (p.Fase)
        {
            case Fase.Turno:
                var s = p.Turno;
                // A seat that has not drawn draws one card, and the turn passes even if that card
                // could be played. One that has already drawn just keeps its card.
                if (p.Robada < 0)
                {
                    Actua(p, s);
                    Dar(p, s, 1);
                }
                p.Robada = -1;
                Decidir(p, Fase.Turno, p.Siguiente(s));
                break;
            case Fase.Color:
                TrasColor(p, p.Elige, ColorMasTenido(p.Manos[p.Elige]));
                break;
            case Fase.Reto:
                Responder(p, p.Turno, retar: false);
                break;
            case Fase.Ronda:
                Repartir(p);
                break;
        }
        Ordenar(p);
    }

    /// <summary>
    /// Ties go to the lowest colour, and a hand without coloured cards gives 0. Counts of 2, 3, 3,
    /// 0 give colour 1.
    /// </summary>
    public static int ColorMasTenido(List<int> mano)
    {
        Span<int> cuenta = stackalloc int[4];
        foreach (var c in CollectionsMarshal.AsSpan(mano))
            if (!Carta.EsNegra(c)) cuenta[Carta.Color(c)]++;
        var mejor = 0;
        for (var i = 1; i < 4; i++)
            if (cuenta[i] > cuenta[mejor]) mejor = i;
        return mejor;
    }

    #endregion

    #region Playable cards

    /// <summary>
    /// Compares with the colour in force, not the top card's, since a wild may have set it. A +4
    /// always passes; whether it was legal matters only if it is challenged.
    /// </summary>
    public static bool EsJugable(Partida p, int carta) =>
        Carta.EsNegra(carta) || Carta.Color(carta) == p.Color || Carta.Valor(carta) == Carta.Valor(p.Arriba);

    // The cards this seat may play now: none outside its turn, only the drawn card after a playable draw.
    public static void Jugables(Partida p, int asiento, List<int> destino)
    {
        destino.Clear();
        if (p.Fase != Fase.Turno || p.Turno != asiento) return;
        if (p.Robada >= 0)
        {
            destino.Add(p.Robada);
            return;
        }
        foreach (var c in Mano(p, asiento))
            if (EsJugable(p, c)) destino.Add(c);
    }

    /// <summary>
    /// Only a card of the colour in force makes a +4 illegal; a match by value, or another black
    /// card, does not.
    /// </summary>
    public static bool Mas4Legal(Partida p, int asiento)
    {
        foreach (var m in Mano(p, asiento))
            if (!Carta.EsNegra(m) && Carta.Color(m) == p.Color) return false;
        return true;
    }

    // A hand read in place; only for reading, nothing may change the hand meanwhile.
    public static ReadOnlySpan<int> Mano(Partida p, int asiento) => CollectionsMarshal.AsSpan(p.Manos[asiento]);

    #endregion

    #region Helpers

    /// <summary>
    /// Clears Robada and raises Decision even when the same seat is to act again. Turno is -1 when
    /// no seat is awaited, after a round or the match.
    /// </summary>
    static void Decidir(Partida p, Fase fase, int turno, int elige = -1)
    {
        p.Fase = fase;
        p.Turno = turno;
        p.Elige = elige;
        p.Robada = -1;
        p.Decision++;
    }

    static void Saltar(Partida p, int saltado)
    {
        Evento(p, new Ev("salta", j: saltado));
        Decidir(p, Fase.Turno, p.Siguiente(saltado));
    }

    // Another seat's play, draw or answer ends the chance to catch the vulnerable seat.
    static void Actua(Partida p, int s)
    {
        if (p.Vulnerable != s) p.Vulnerable = -1;
    }

    // Returns the last card given, or -1 when deck and pile had none left.
    static int Dar(Partida p, int s, int cuantas, bool evento = true)
    {
        var dadas = 0;
        var ultima = -1;
        for (; dadas < cuantas; dadas++)
        {
            // May give fewer than asked: for 4 cards, with 1 in the deck and 3 in the pile, it
            // gives 1, shuffles back 2, gives those and stops, so the event says 3.
            if (p.Mazo.Count == 0) Rebarajar(p);
            if (p.Mazo.Count == 0) break;
            ultima = Sacar(p.Mazo);
            Meter(p.Manos[s], ultima);
        }
        if (evento && dadas > 0) Evento(p, new Ev("roba", j: s, n: dadas));
        // Keep a deck on the table whenever the pile can give one, so the next draw is always possible.
        if (p.Mazo.Count == 0) Rebarajar(p);
        return ultima;
    }

    // The deck ran out: the discard pile but its top card is shuffled back.
    static void Rebarajar(Partida p)
    {
        // The top card has to stay, as Arriba and the next play depend on it, so a pile of one has
        // nothing to give.
        if (p.Pila.Count <= 1) return;
        var arriba = p.Pila[^1];
        p.Pila.RemoveAt(p.Pila.Count - 1);
        p.Mazo.AddRange(p.Pila);
        p.Pila.Clear();
        p.Pila.Add(arriba);
        p.Azar.Barajar(p.Mazo);
        Evento(p, new Ev("baraja"));
    }

    // Calls fall back at three cards, and a seat that no longer holds one card cannot be caught.
    static void Ordenar(Partida p)
    {
        for (var s = 0; s < p.N; s++)
            if (p.Manos[s].Count >= 3) p.Avisos[s] = 0;
        if (p.Vulnerable >= 0 && p.Manos[p.Vulnerable].Count != 1) p.Vulnerable = -1;
    }

    /// <summary>
    /// Direction and round are stamped as they are at this moment, so a change to either must come
    /// before the call.
    /// </summary>
    static void Evento(Partida p, Ev ev) => p.Eventos.Add(ev with { dir = p.Dir, ronda = p.Ronda });

    /// <summary>
    /// The end of the list is the top of the deck. The list must not be empty.
    /// </summary>
    static int Sacar(List<int> mazo)
    {
        var c = mazo[^1];
        mazo.RemoveAt(mazo.Count - 1);
        return c;
    }

    static void Meter(List<int> mano, int carta)
    {
        // Needs the hand sorted, and keeps it so. When the card is absent the search returns the
        // complement of its place: 10 into 3, 8, 20 gives -3, and ~(-3) is index 2.
        var i = CollectionsMarshal.AsSpan(mano).BinarySearch(carta);
        mano.Insert(i < 0 ? ~i : i, carta);
    }

    #endregion
}
