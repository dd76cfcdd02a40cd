/*
 * Checks the rules of the game case by case against the engine. Tests get a position from a seeded
 * deal or lay one out with Armar: top card, colour in force, hands and, where it matters, the next
 * cards to draw. Commands go through Aplicar, which returns null when it accepts and the refusal
 * text when it does not, while Vencer acts for a seat whose time ran out. Both change the Partida
 * in place and add to its Eventos, so a test that looks at one step clears that list first.
 */
using Cartas = Protocolo.Cartas;
using Servidor.Reglas;
using static Servidor.Tests.Reglas.Armado;
using R = Servidor.Reglas.Arbitro;

namespace Servidor.Tests.Reglas;

public class ReglasTests
{
    const int Rojo = 0, Amarillo = 1, Verde = 2, Azul = 3;
    /// <summary>
    /// The colour sits above the low four bits and the value in them: blue 7 is 3 * 16 + 7 = 55, or
    /// 0x37. Black cards are 64 and up, 77 being the wild and 78 the +4.
    /// </summary>
    static int C(int color, int valor) => color * 16 + valor;

    public enum Primera { Numero, Salta, Reversa, Mas2, Comodin }

    /// <summary>
    /// Tries seeds from 0 upwards until a deal turns up the wanted kind of first card. There is no
    /// upper limit, so asking for a kind that no deal produces would never return.
    /// </summary>
    static (Partida p, ulong semilla) BuscarPrimera(int n, Primera tipo)
    {
        for (ulong semilla = 0; ; semilla++)
        {
            var p = R.Nueva(n, 500, semilla);
            var arriba = p.Arriba;
            var t = arriba == Cartas.Comodin ? Primera.Comodin : Carta.Valor(arriba) switch
            {
                Cartas.Salta => Primera.Salta,
                Cartas.Reversa => Primera.Reversa,
                Cartas.Mas2 => Primera.Mas2,
                _ => Primera.Numero,
            };
            // A +4 has no kind of its own in the switch and would pass for a number, so it is
            // ruled out by name.
            if (t == tipo && arriba != Cartas.Mas4) return (p, semilla);
        }
    }

    /// <summary>
    /// The third column is how far from the dealer the turn lands. A number gives 1, the next seat.
    /// A skip gives 2. A reverse gives 0 because play now runs backwards from the dealer; with two
    /// seats it also counts as a skip, which again leaves the dealer to play. A +2 makes the first
    /// seat draw and lose its turn, hence 2.
    /// </summary>
    [Theory]
    [InlineData(4, Primera.Numero, 1, "", "turno", 1)]
    [InlineData(4, Primera.Salta, 2, "salta", "turno", 1)]
    [InlineData(4, Primera.Reversa, 0, "reversa", "turno", -1)]
    [InlineData(2, Primera.Reversa, 0, "reversa,salta", "turno", -1)]
    [InlineData(4, Primera.Mas2, 2, "roba,salta", "turno", 1)]
    [InlineData(3, Primera.Comodin, 1, "", "color", 1)]
    public void La_primera_carta_decide_quien_empieza(int n, Primera tipo, int desdeRepartidor, string eventos, string fase, int dir)
    {
        var (p, _) = BuscarPrimera(n, tipo);
        var primero = (p.Repartidor + 1) % n;
        Assert.Equal((p.Repartidor + desdeRepartidor) % n, p.Turno);
        Assert.Equal(eventos, Tipos(p));
        Assert.Equal(fase, p.Fase.ToString().ToLowerInvariant());
        Assert.Equal(dir, p.Dir);
        // Seven cards are dealt, and an opening +2 adds two to the first seat's hand.
        Assert.Equal(tipo == Primera.Mas2 ? 9 : 7, p.Manos[primero].Count);
        TodasLasCartas(p);
        if (tipo == Primera.Comodin)
        {
            // The first player chooses the colour and then plays the first turn.
            Assert.Equal(primero, p.Elige);
            // No colour is in force until the opening wild gets one, the one situation in which -1
            // is valid here.
            Assert.Equal(-1, p.Color);
            Assert.Null(R.Aplicar(p, primero, Comando.ElegirColor(Verde)));
            Assert.Equal((Fase.Turno, primero, Verde), (p.Fase, p.Turno, p.Color));
        }
    }

    /// <summary>
    /// Each colour has one 0 and two of each value from 1 to 12, which makes 25; four colours give
    /// 100, and the eight black cards bring it to 108.
    /// </summary>
    [Fact]
    public void El_mazo_tiene_108_cartas_y_una_partida_2_a_4_asientos()
    {
        var mazo = Carta.MazoCompleto();
        Assert.Equal(108, mazo.Count);
        Assert.Equal((4, 4), (mazo.Count(c => c == Cartas.Comodin), mazo.Count(c => c == Cartas.Mas4)));
        for (var color = 0; color < 4; color++)
        {
            Assert.Equal(1, mazo.Count(c => c == C(color, 0)));
            for (var valor = 1; valor <= Cartas.Mas2; valor++) Assert.Equal(2, mazo.Count(c => c == C(color, valor)));
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => R.Nueva(1, 500, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => R.Nueva(5, 500, 1));
    }

    /// <summary>
    /// Choosing the colour of an opening wild leaves the turn with the chooser, while choosing it
    /// for a played wild passes the turn on. Running both openings shows that the first exception
    /// does not leak into later choices.
    /// </summary>
    [Theory]
    [InlineData(Primera.Numero)]
    [InlineData(Primera.Comodin)]
    public void Tras_el_reparto_y_el_color_de_salida_un_comodin_pasa_el_turno_al_elegir(Primera tipo)
    {
        var (p, _) = BuscarPrimera(3, tipo);
        if (tipo == Primera.Comodin) Assert.Null(R.Aplicar(p, p.Elige, Comando.ElegirColor(Verde)));
        var s = p.Turno;
        // Hand the seat in turn a wild from the deck for one of its cards.
        var i = p.Mazo.IndexOf(Cartas.Comodin);
        (p.Mazo[i], p.Manos[s][0]) = (p.Manos[s][0], Cartas.Comodin);
        // The swap keeps the number of cards whole but puts a wild in the first slot, so the hand
        // is put back in ascending order.
        p.Manos[s].Sort();
        Assert.Null(R.Aplicar(p, s, Comando.Jugar(Cartas.Comodin)));
        Assert.Null(R.Aplicar(p, s, Comando.ElegirColor(Azul)));
        Assert.Equal((Fase.Turno, p.Siguiente(s), Azul), (p.Fase, p.Turno, p.Color));
    }

    [Fact]
    public void Un_mazo_y_un_descarte_agotados_no_dan_carta_y_el_turno_pasa()
    {
        // Moving the whole deck into seat 1's hand leaves just the top card on the pile, and that
        // card cannot be shuffled back. All cards are still in the match, so the closing count
        // holds.
        var p = Armar(C(Rojo, 9), Rojo, [[C(Verde, 1), C(Verde, 2)], [C(Azul, 2), C(Azul, 3)]]);
        p.Manos[1].AddRange(p.Mazo);
        p.Mazo.Clear();
        Assert.Null(R.Aplicar(p, 0, Comando.Robar));
        // The failed draw changes no hand and raises no event, yet it uses up the turn.
        Assert.Equal((2, -1, 1, ""), (p.Manos[0].Count, p.Robada, p.Turno, Tipos(p)));
        TodasLasCartas(p);
    }

    [Fact]
    public void Un_mas2_con_una_carta_en_el_mazo_baraja_a_mitad_y_da_las_dos()
    {
        var p = Armar(C(Rojo, 9), Rojo, [[C(Rojo, Cartas.Mas2), C(Verde, 2)], [C(Azul, 2), C(Azul, 3)], [C(Verde, 5), C(Verde, 6)]]);
        // One card stays in the deck and the others go under the red 9. Seat 1 takes that card,
        // the pile is shuffled into a new deck, and the second card comes from there.
        p.Pila = [.. p.Mazo.Skip(1), C(Rojo, 9)];
        p.Mazo = [p.Mazo[0]];
        Assert.Null(R.Aplicar(p, 0, Comando.Jugar(C(Rojo, Cartas.Mas2))));
        Assert.Equal((4, 2), (p.Manos[1].Count, p.Turno));
        // The shuffle comes before the draw in the list because it happens halfway, and the draw
        // is reported once for both cards.
        Assert.Equal("juega,baraja,roba,salta", Tipos(p));
        TodasLasCartas(p);
    }

    [Fact]
    public void Un_mas4_nunca_es_la_primera_carta_y_el_repartidor_rota()
    {
        for (ulong semilla = 0; semilla < 300; semilla++)
        {
            var p = R.Nueva(3, 500, semilla);
            Assert.NotEqual(Cartas.Mas4, p.Arriba);
            Assert.Equal((-1, -1), (p.Campeon, p.Ganador));
            var repartidor = p.Repartidor;
            // Setting the phase by hand skips playing the round out: from here a time-out deals
            // the next one.
            p.Fase = Fase.Ronda;
            // Every seat is marked as having called, so the check below proves that a new deal
            // clears the calls.
            Array.Fill(p.Avisos, 1);
            R.Vencer(p);
            Assert.All(p.Avisos, a => Assert.Equal(0, a));
            Assert.Equal((repartidor + 1) % 3, p.Repartidor);
            Assert.Equal(2, p.Ronda);
            // Nine is the first seat's hand after an opening +2; otherwise each seat has seven.
            Assert.All(p.Manos, m => Assert.True(m.Count is 7 or 9));
            TodasLasCartas(p);
        }
    }

    /// <summary>
    /// In the first row red 5 is on top: 3 is red, 21 and 37 are the yellow and green 5, 77 and 78
    /// are black, and 54, the blue 6, matches nothing. In the last row the wild lends no value, so
    /// of the coloured cards just 60, a blue one, fits.
    /// </summary>
    [Theory]
    // colour in force, same value, black cards; nothing else
    [InlineData(5, Rojo, new[] { 3, 21, 37, 77, 78, 54 }, new[] { 3, 21, 37, 77, 78 })]
    [InlineData(0x1A, Amarillo, new[] { 10, 58, 19, 33 }, new[] { 10, 19, 58 })]
    // after a black card only the chosen colour and black cards match
    [InlineData(77, Azul, new[] { 12, 60, 78, 28 }, new[] { 60, 78 })]
    public void Jugables_son_color_valor_o_negra(int arriba, int color, int[] mano, int[] esperadas)
    {
        var p = Armar(arriba, color, [mano, [1, 2]]);
        var jugables = new List<int>();
        R.Jugables(p, 0, jugables);
        Assert.Equal(esperadas.Order(), jugables.Order());
        // The list still holds seat 0's cards, so an empty result also shows that Jugables clears
        // what it is given. Seat 1 gets nothing because it is not in turn.
        R.Jugables(p, 1, jugables);
        Assert.Empty(jugables);
    }

    /// <summary>
    /// Accepting costs seat 1 four cards and its turn, whether the +4 was legal or not. Challenging
    /// a legal one costs it six cards and the turn. Challenging an illegal one makes seat 0 draw
    /// the four, and seat 1 then plays its own turn.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, 4, "roba,salta", 2)]
    [InlineData(false, true, 1, 6, "reto,salta", 2)]
    [InlineData(true, true, 0, 4, "reto", 1)]
    [InlineData(true, false, 1, 4, "roba,salta", 2)]
    public void El_mas4_y_su_reto(bool ilegal, bool retar, int quienRoba, int cuantas, string eventos, int turno)
    {
        // Seat 0 holds a red card when the colour in force is red: then its +4 is illegal. It keeps one card
        // without calling, and the answer ends the chance to catch it. Red is colour 0.
        int[] mano0 = ilegal ? [78, C(Rojo, 4)] : [78, C(Azul, 4)];
        var p = Armar(C(Rojo, 9), Rojo, [mano0, [C(Azul, 2), C(Azul, 3)], [C(Verde, 5), C(Verde, 6)]]);
        Assert.Null(R.Aplicar(p, 0, Comando.Jugar(78, Rojo)));
        Assert.Equal((Fase.Reto, 1, Rojo, 0), (p.Fase, p.Turno, p.Color, p.Vulnerable));
        // Counted after the +4 has left the hand: seat 0 stands at 1 and ends with 5 when its
        // illegal play is challenged.
        var antes = p.Manos.Select(m => m.Count).ToArray();
        p.Eventos.Clear();

        Assert.Equal("No es tu turno", R.Aplicar(p, 2, Comando.Retar));
        // The seat that answers the +4 does nothing else meanwhile.
        foreach (var otro in new[] { Comando.Jugar(C(Azul, 2)), Comando.Robar, Comando.Pasar })
            Assert.Equal("No es tu turno", R.Aplicar(p, 1, otro));
        Assert.Equal(antes, p.Manos.Select(m => m.Count));
        Assert.Null(R.Aplicar(p, 1, retar ? Comando.Retar : Comando.Aceptar));
        Assert.Equal(antes[quienRoba] + cuantas, p.Manos[quienRoba].Count);
        Assert.Equal(eventos, Tipos(p));
        Assert.Equal((Fase.Turno, turno, -1), (p.Fase, p.Turno, p.Vulnerable));
        // In the event, de is the seat that played the +4 and j the one that challenged it.
        if (retar) Assert.Equal((ilegal ? 1 : 0, 0, 1), (p.Eventos[0].culpable, p.Eventos[0].de, p.Eventos[0].j));
    }

    /// <summary>
    /// Each row breaks one rule from the same position. Card 0x35 is not in seat 0's hand; 0x21,
    /// the green 1, is, but matches neither red nor 9. For a black card -1 means no colour named,
    /// so the rows try 4 and -2, just outside the accepted range.
    /// </summary>
    [Theory]
    [InlineData(3, "Robar", -1, -1, -1, "Ese asiento no existe")]
    [InlineData(-1, "Robar", -1, -1, -1, "Ese asiento no existe")]
    [InlineData(0, "Jugar", 0x35, -1, -1, "No tienes esa carta")]
    [InlineData(0, "Jugar", 0x21, -1, -1, "Esa carta no se puede jugar")]
    [InlineData(0, "Jugar", 78, 4, -1, "Ese color no existe")]
    [InlineData(0, "Jugar", 78, -2, -1, "Ese color no existe")]
    [InlineData(1, "Jugar", 0x32, -1, -1, "No es tu turno")]
    [InlineData(0, "Pasar", -1, -1, -1, "Primero roba una carta")]
    [InlineData(0, "Color", -1, 1, -1, "No te toca elegir color")]
    [InlineData(0, "Retar", -1, -1, -1, "No hay ningún +4 que responder")]
    [InlineData(0, "Aceptar", -1, -1, -1, "No hay ningún +4 que responder")]
    [InlineData(0, "Vorpa", -1, -1, -1, "Solo puedes cantar con dos cartas o menos")]
    [InlineData(0, "Atrapar", -1, -1, 1, "No puedes atrapar a ese jugador")]
    [InlineData(0, "Empezar", -1, -1, -1, "La partida ya empezó")]
    public void Un_comando_rechazado_dice_por_que_y_no_cambia_nada(int asiento, string tipo, int carta, int color, int j, string texto)
    {
        // Seat 0 holds three cards, one too many to call, and nobody can be caught yet.
        var p = Armar(C(Rojo, 9), Rojo, [[C(Rojo, 4), C(Verde, 1), 78], [C(Azul, 2), C(Azul, 3)], [C(Verde, 5), C(Verde, 6), C(Verde, 7)]]);
        var antes = Huella(p);
        Assert.Equal(texto, R.Aplicar(p, asiento, new Comando(Enum.Parse<TipoComando>(tipo), carta, color, j)));
        Assert.Equal(antes, Huella(p));
    }

    [Fact]
    public void Un_negro_sin_color_abre_la_eleccion()
    {
        var p = Armar(C(Rojo, 9), Rojo, [[77, C(Azul, 4)], [C(Azul, 2), C(Azul, 3)]]);
        // A bad colour refuses the whole play, so the wild is still in hand for the next line.
        Assert.Equal("Ese color no existe", R.Aplicar(p, 0, Comando.Jugar(77, 9)));
        Assert.Null(R.Aplicar(p, 0, Comando.Jugar(77)));
        Assert.Equal((Fase.Color, 0), (p.Fase, p.Elige));
        Assert.Equal("No te toca elegir color", R.Aplicar(p, 1, Comando.ElegirColor(Verde)));
        Assert.Equal("Ese color no existe", R.Aplicar(p, 0, Comando.ElegirColor(4)));
        // When playing a black card -1 is allowed and postpones the choice; as the choice itself
        // it is refused.
        Assert.Equal("Ese color no existe", R.Aplicar(p, 0, Comando.ElegirColor(-1)));
        Assert.Equal("No es tu turno", R.Aplicar(p, 0, Comando.Robar));
        Assert.Null(R.Aplicar(p, 0, Comando.ElegirColor(Verde)));
        Assert.Equal((Fase.Turno, 1, Verde, -1), (p.Fase, p.Turno, p.Color, p.Elige));
        Assert.Equal("juega,color", Tipos(p));
    }

    public enum Despues { Nada, SiguienteJuega, SiguienteRoba, CantaTarde }

    /// <summary>
    /// Seat 0 goes down to one card without calling and stays open to a catch until the next seat
    /// acts or it calls late. The last column is the expected answer, null meaning that the catch
    /// succeeds.
    /// </summary>
    [Theory]
    [InlineData(Despues.Nada, 2, null)]
    [InlineData(Despues.SiguienteJuega, 2, "No puedes atrapar a ese jugador")]
    [InlineData(Despues.SiguienteRoba, 2, "No puedes atrapar a ese jugador")]
    [InlineData(Despues.CantaTarde, 2, "No puedes atrapar a ese jugador")]
    // the seat in turn may catch too, before it acts
    [InlineData(Despues.Nada, 1, null)]
    public void Atrapar_a_quien_no_canto(Despues despues, int atrapa, string? error)
    {
        // Seat 1 keeps two cards after its play, so it never becomes the one to catch instead.
        var p = Armar(C(Rojo, 9), Rojo, [[C(Rojo, 4), C(Verde, 1)], [C(Rojo, 2), C(Azul, 3), C(Azul, 4)], [C(Verde, 5), C(Verde, 6)]]);
        Assert.Null(R.Aplicar(p, 0, Comando.Jugar(C(Rojo, 4))));
        Assert.Equal(0, p.Vulnerable);
        switch (despues)
        {
            case Despues.SiguienteJuega: Assert.Null(R.Aplicar(p, 1, Comando.Jugar(C(Rojo, 2)))); break;
            case Despues.SiguienteRoba: Assert.Null(R.Aplicar(p, 1, Comando.Robar)); break;
            case Despues.CantaTarde: Assert.Null(R.Aplicar(p, 0, Comando.Vorpa)); break;
        }
        // A seat cannot catch itself. The refusal leaves the chance open, since the rows without
        // an error still catch it afterwards.
        Assert.Equal("No puedes atrapar a ese jugador", R.Aplicar(p, 0, Comando.Atrapar(0)));
        p.Eventos.Clear();
        Assert.Equal(error, R.Aplicar(p, atrapa, Comando.Atrapar(0)));
        // The penalty is two cards on top of the one left in hand.
        Assert.Equal(error is null ? 3 : 1, p.Manos[0].Count);
        if (error is null)
        {
            Assert.Equal(new Ev("atrapa", j: 0, por: atrapa, dir: 1, ronda: p.Ronda), Assert.Single(p.Eventos));
            Assert.Equal(-1, p.Vulnerable);
        }
    }

    /// <summary>
    /// A call made with two cards still counts at one card and after drawing back to two. It lapses
    /// at three, so the seat has to call again on its way down.
    /// </summary>
    [Fact]
    public void Cantar_a_tiempo_protege_y_el_aviso_cae_a_tres_cartas()
    {
        var p = Armar(C(Rojo, 9), Rojo, [[C(Rojo, 4), C(Verde, 1)], [C(Azul, 2), C(Azul, 3), C(Azul, 4)]],
            siguientes: [C(Azul, 9), C(Verde, 7), C(Azul, 8), C(Verde, 8)]);
        Assert.Equal("Solo puedes cantar con dos cartas o menos", R.Aplicar(p, 1, Comando.Vorpa));
        Assert.Null(R.Aplicar(p, 0, Comando.Vorpa));
        Assert.Equal(new Ev("vorpa", j: 0, dir: 1, ronda: p.Ronda), Assert.Single(p.Eventos));
        Assert.Equal("Ya cantaste ¡VORPA!", R.Aplicar(p, 0, Comando.Vorpa));
        Assert.Null(R.Aplicar(p, 0, Comando.Jugar(C(Rojo, 4))));
        Assert.Equal((-1, 1), (p.Vulnerable, p.Avisos[0]));
        // No card drawn here fits the red 4, so the turn alternates: seat 1 takes the blue 9, seat
        // 0 the green 7, seat 1 the blue 8 and seat 0 the green 8, its third card.
        Assert.Null(R.Aplicar(p, 1, Comando.Robar));
        R.Vencer(p);
        Assert.Equal((2, 1), (p.Manos[0].Count, p.Avisos[0]));
        R.Vencer(p);
        R.Vencer(p);
        Assert.Equal((3, 0), (p.Manos[0].Count, p.Avisos[0]));
    }

    /// <summary>
    /// On a red 9 the red 7 and the red 0 can be played, so the seat keeps the turn and decides.
    /// The blue 7 cannot, and the turn passes at once with no separate command. Because 0 is a real
    /// card, no drawn card is marked with -1.
    /// </summary>
    [Theory]
    [InlineData(7, true)]
    // The red 0 is card code 0.
    [InlineData(0, true)]
    [InlineData(0x37, false)]
    public void La_carta_robada_se_juega_o_se_pasa(int robada, bool jugable)
    {
        var p = Armar(C(Rojo, 9), Rojo, [[C(Verde, 1), C(Verde, 2)], [C(Azul, 2), C(Azul, 3)]], siguientes: [robada]);
        Assert.Equal("Primero roba una carta", R.Aplicar(p, 0, Comando.Pasar));
        // Drawing is a new decision either way: the table restarts the time limit.
        var decision = p.Decision;
        Assert.Null(R.Aplicar(p, 0, Comando.Robar));
        Assert.True(p.Decision > decision);
        var jugables = new List<int>();
        R.Jugables(p, 0, jugables);
        if (!jugable)
        {
            Assert.Equal((-1, 1), (p.Robada, p.Turno));
            Assert.Empty(jugables);
            return;
        }
        Assert.Equal((robada, 0), (p.Robada, p.Turno));
        Assert.Equal([robada], jugables);
        Assert.Equal("Ya robaste: juega esa carta o pasa", R.Aplicar(p, 0, Comando.Robar));
        Assert.Equal("Solo puedes jugar la carta que robaste", R.Aplicar(p, 0, Comando.Jugar(C(Verde, 1))));
        // Passing is tried on a copy so the same position can also be played on. The copy must
        // share no state with p, or the play below would be refused.
        var copia = p.Copia();
        Assert.Null(R.Aplicar(copia, 0, Comando.Pasar));
        Assert.Equal((1, -1, 3), (copia.Turno, copia.Robada, copia.Manos[0].Count));
        Assert.Null(R.Aplicar(p, 0, Comando.Jugar(robada)));
        Assert.Equal((1, robada), (p.Turno, p.Arriba));
    }

    /// <summary>
    /// With two seats a reverse brings the turn straight back and reports a skip too. With three,
    /// seat 0 is followed by seat 2, because the direction is now -1.
    /// </summary>
    [Theory]
    [InlineData(2, 0, "juega,reversa,salta")]
    [InlineData(3, 2, "juega,reversa")]
    public void La_reversa_con_dos_asientos_salta(int n, int turno, string eventos)
    {
        var manos = Enumerable.Range(0, n).Select(s => new[] { C(Verde, s + 1), C(Verde, s + 4) }).ToArray();
        manos[0] = [C(Rojo, Cartas.Reversa), C(Azul, 8)];
        var p = Armar(C(Rojo, 9), Rojo, manos);
        Assert.Null(R.Aplicar(p, 0, Comando.Jugar(C(Rojo, Cartas.Reversa))));
        Assert.Equal((turno, -1), (p.Turno, p.Dir));
        Assert.Equal(eventos, Tipos(p));
    }

    [Fact]
    public void Salta_y_mas2_hacen_perder_el_turno()
    {
        var p = Armar(C(Rojo, 9), Rojo, [[C(Rojo, Cartas.Salta), C(Rojo, Cartas.Mas2), C(Azul, 1)], [C(Azul, 2), C(Azul, 3)], [C(Verde, 5), C(Verde, 6)]]);
        Assert.Null(R.Aplicar(p, 0, Comando.Jugar(C(Rojo, Cartas.Salta))));
        Assert.Equal(2, p.Turno);
        // The turn goes back to seat 0 by hand so that its +2, which matches the red skip on top,
        // can be tried from the same position.
        p.Turno = 0;
        p.Eventos.Clear();
        Assert.Null(R.Aplicar(p, 0, Comando.Jugar(C(Rojo, Cartas.Mas2))));
        Assert.Equal((2, 4), (p.Turno, p.Manos[1].Count));
        Assert.Equal("juega,roba,salta", Tipos(p));
        // n is the number of cards drawn.
        Assert.Equal(2, p.Eventos[1].n);
    }

    [Fact]
    public void Sin_mazo_se_baraja_el_descarte_y_no_se_pierde_ninguna_carta()
    {
        var p = Armar(C(Rojo, 9), Rojo, [[C(Verde, 1), C(Verde, 2)], [C(Azul, 2), C(Azul, 3)]]);
        // Move all of the deck but one card onto the pile, under the top card.
        var arriba = p.Arriba;
        p.Pila = [.. p.Mazo.Skip(1), arriba];
        p.Mazo = [p.Mazo[0]];
        TodasLasCartas(p);
        var pila = p.Pila.Count;
        var bajo = p.Pila[..^1];
        // The time-out makes seat 0 take the last card of the deck, and the refill follows at once
        // instead of waiting for the next draw.
        R.Vencer(p);
        Assert.Equal("roba,baraja", Tipos(p));
        Assert.Equal([arriba], p.Pila);
        // Everything except the top card goes back into the deck.
        Assert.Equal(pila - 1, p.Mazo.Count);
        // Shuffled, not put back in the order it was played.
        Assert.NotEqual(bajo, p.Mazo);
        Assert.Equal(bajo.Order(), p.Mazo.Order());
        TodasLasCartas(p);
    }

    /// <summary>
    /// Number cards count their value, a skip 20 and a black card 50. Seat 1 starts at 75 and seat
    /// 2 at 50, which gives 125. The +2 adds 7 for 132, and the +4 adds 22 for 147. A closing +4
    /// cannot be challenged: the draw happens and the round ends in the same command.
    /// </summary>
    [Theory]
    // Seat 1 holds 5 + 20 + 50 and draws the last +2 (3 + 4) or +4 (3 + 4 + 7 + 8); seat 2 holds 0 + 50.
    [InlineData(12, -1, 132, "juega,roba,ronda", 2)]
    [InlineData(78, Rojo, 147, "juega,color,roba,ronda", 4)]
    // a colour sent along with a coloured card is ignored
    [InlineData(7, Azul, 125, "juega,ronda", 0)]
    public void El_fin_de_ronda_suma_las_manos_ajenas_y_un_mas2_o_mas4_final_hace_robar(int ultima, int color, int ganados, string eventos, int roba)
    {
        var p = Armar(C(Rojo, 9), Rojo,
            [[ultima], [C(Azul, 5), C(Verde, Cartas.Salta), 77], [C(Amarillo, 0), 78]],
            siguientes: [C(Verde, 3), C(Verde, 4), C(Verde, 7), C(Verde, 8)]);
        // Starting from 300, the highest total is 447, below the 500 that would end the match
        // instead of the round.
        p.Puntos[0] = 300;
        Assert.Null(R.Aplicar(p, 0, Comando.Jugar(ultima, color)));
        Assert.Equal((Fase.Ronda, 0, ganados, 300 + ganados), (p.Fase, p.Ganador, p.Ganados, p.Puntos[0]));
        Assert.Equal((3 + roba, 2), (p.Manos[1].Count, p.Manos[2].Count));
        Assert.Equal(eventos, Tipos(p));
        Assert.Equal(new Ev("ronda", j: 0, pts: ganados, dir: 1, ronda: p.Ronda), p.Eventos[^1]);
        Assert.Equal(ultima == 78 ? color : Rojo, p.Color);
        Assert.Equal((-1, -1), (p.QuienDecide, p.Vulnerable));
        Assert.Equal("La ronda terminó", R.Aplicar(p, 1, Comando.Robar));
        R.Vencer(p);
        // The new deal may open with a wild and wait for a colour, so any phase that is in play
        // counts as Turno here.
        Assert.Equal((Fase.Turno, 2), (p.EnJuego ? Fase.Turno : p.Fase, p.Ronda));
        Assert.Equal(300 + ganados, p.Puntos[0]);
    }

    [Fact]
    public void Al_terminar_la_ronda_nadie_queda_por_atrapar()
    {
        var p = Armar(C(Rojo, 9), Rojo, [[C(Rojo, 1)], [C(Azul, 9)], [C(Verde, 5), C(Verde, 6)]]);
        // Seat 1 holds one card but has called, so the end of the round must leave nobody to
        // catch.
        p.Avisos[1] = 1;
        Assert.Null(R.Aplicar(p, 0, Comando.Jugar(C(Rojo, 1))));
        Assert.Equal((Fase.Ronda, -1), (p.Fase, p.Vulnerable));
    }

    [Fact]
    public void Llegar_a_la_meta_termina_la_partida()
    {
        var p = Armar(C(Rojo, 9), Rojo, [[C(Rojo, 1)], [C(Azul, 9)]]);
        // The blue 9 left in seat 1's hand brings 491 to exactly 500: reaching the goal is enough,
        // and the match ends without passing through Ronda.
        p.Puntos[0] = 491;
        Assert.Null(R.Aplicar(p, 0, Comando.Jugar(C(Rojo, 1))));
        Assert.Equal((Fase.Fin, 0, 0, 500), (p.Fase, p.Campeon, p.Ganador, p.Puntos[0]));
        Assert.Equal("La partida terminó", R.Aplicar(p, 1, Comando.Robar));
    }

    /// <summary>
    /// A seat that has not drawn draws and passes, even though the blue 9 it gets would fit the red
    /// 9. With a drawn card pending it just passes, without an event, and 0 counts as such a card.
    /// A pending colour is chosen for the seat, here green, which it holds twice. An unanswered +4
    /// is accepted: four cards and the turn lost.
    /// </summary>
    [Theory]
    // Seat 1 holds one card without calling: the draw made for seat 0 ends the chance to catch it.
    [InlineData("Turno", -1, "roba", 1, -1)]
    [InlineData("Turno", 0x21, "", 1, 1)]
    [InlineData("Turno", 0, "", 1, 1)]
    [InlineData("Color", -1, "color", 1, 1)]
    [InlineData("Reto", -1, "roba,salta", 0, -1)]
    public void Los_limites_de_tiempo_actuan_por_el_asiento(string nombreFase, int robada, string eventos, int turno, int vulnerable)
    {
        var fase = Enum.Parse<Fase>(nombreFase);
        var p = Armar(C(Rojo, 9), Rojo, [[C(Rojo, 0), C(Verde, 1), C(Verde, 2), C(Azul, 3)], [C(Azul, 2)]], siguientes: [C(Azul, 9)]);
        p.Fase = fase;
        p.Vulnerable = 1;
        if (fase == Fase.Color) p.Elige = 0;
        // Seat 1 must be the one in turn, since the seat after the +4 is the one that answers.
        if (fase == Fase.Reto) (p.Turno, p.Mas4De) = (1, 0);
        p.Robada = robada;
        R.Vencer(p);
        Assert.Equal(eventos, Tipos(p));
        Assert.Equal((Fase.Turno, turno, vulnerable), (p.Fase, p.Turno, p.Vulnerable));
        if (fase == Fase.Color) Assert.Equal(Verde, p.Color);
        if (fase == Fase.Reto) Assert.Equal(5, p.Manos[1].Count);
    }

    [Fact]
    public void Cuatro_bots_juegan_hasta_la_meta_con_semilla_fija()
    {
        var rondas = 0;
        var p = Simulacion.JugarPartida(4, 500, 2024, q =>
        {
            // Rounds are numbered from 1 and each one, the last included, reports its end once, so
            // the count must equal the final round number.
            if (q.Eventos.Any(e => e.k == "ronda")) rondas++;
            TodasLasCartas(q);
        });
        Assert.Equal(Fase.Fin, p.Fase);
        Assert.True(p.Puntos[p.Campeon] >= 500);
        Assert.Equal(p.Ronda, rondas);
        // The same seed plays the same match.
        var otra = Simulacion.JugarPartida(4, 500, 2024);
        Assert.Equal((p.Campeon, p.Ronda), (otra.Campeon, otra.Ronda));
        Assert.Equal(p.Puntos, otra.Puntos);
    }
}
