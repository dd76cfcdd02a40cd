/*
 * Plays random matches against the engine and checks after each step that the state still obeys
 * the rules. The seeded Azar picks a time-out, a call or catch, an arbitrary command or a legal
 * move; Legal builds the move from what the engine lists as playable. Comprobar then reads the
 * whole Partida and compares that list with Esperadas, a second, independent statement of the
 * matching rule. A failure can be replayed, since the deal and the choices come from the two
 * seeds.
 */
using FsCheck.Xunit;
using Servidor.Reglas;
using static Servidor.Tests.Reglas.Armado;
using R = Servidor.Reglas.Arbitro;

namespace Servidor.Tests.Reglas;

public class PropiedadesTests
{
    // Random legal play mixed with time-outs, calls, catches and random refused commands.
    [Property(MaxTest = 80)]
    public void Las_invariantes_se_cumplen_en_partidas_al_azar(int semilla, int semillaComandos, byte asientos)
    {
        // The remainder is 0, 1 or 2, so a match has 2 to 4 seats.
        var n = 2 + asientos % 3;
        var p = R.Nueva(n, 200, (ulong)semilla);
        var azar = new Azar((ulong)semillaComandos);
        Comprobar(p);
        for (var paso = 0; paso < 600 && p.Fase != Fase.Fin; paso++)
        {
            // Out of 100: 8 time-outs, 10 calls or catches, 12 arbitrary commands, 70 legal moves.
            // Between rounds nobody decides, so only Vencer can move the match on.
            var tirada = azar.Hasta(100);
            if (p.Fase == Fase.Ronda || tirada < 8) R.Vencer(p);
            else if (tirada < 18)
            {
                var s = azar.Hasta(n);
                R.Aplicar(p, s, azar.Hasta(2) == 0 ? Comando.Vorpa : Comando.Atrapar(azar.Hasta(n + 1) - 1));
            }
            else if (tirada < 30)
            {
                // Any command at all: when refused it must leave no trace.
                var antes = Huella(p);
                // The ranges overshoot on purpose: card -5 to 84, colour -2 to 4, seat -1 to 4.
                var c = new Comando((TipoComando)azar.Hasta(9), azar.Hasta(90) - 5, azar.Hasta(7) - 2, azar.Hasta(6) - 1, azar.Hasta(2));
                if (R.Aplicar(p, azar.Hasta(n), c) is not null) Assert.Equal(antes, Huella(p));
            }
            else Assert.Null(R.Aplicar(p, p.QuienDecide, Legal(p, ref azar)));
            Comprobar(p);
            p.Eventos.Clear();
        }
    }

    static Comando Legal(Partida p, ref Azar azar)
    {
        var s = p.QuienDecide;
        switch (p.Fase)
        {
            case Fase.Color: return Comando.ElegirColor(azar.Hasta(4));
            case Fase.Reto: return azar.Hasta(2) == 0 ? Comando.Retar : Comando.Aceptar;
        }
        var jugables = new List<int>();
        R.Jugables(p, s, jugables);
        var opciones = jugables.Count + 1;
        var k = azar.Hasta(opciones);
        // With nothing playable k is 0, which equals the count, so the seat draws or passes.
        if (k == jugables.Count) return p.Robada >= 0 ? Comando.Pasar : Comando.Robar;
        var carta = jugables[k];
        // Colour -1 plays the black card without naming one and leads to the Color phase.
        return Carta.EsNegra(carta) ? Comando.Jugar(carta, azar.Hasta(5) - 1) : Comando.Jugar(carta);
    }

    static void Comprobar(Partida p)
    {
        TodasLasCartas(p);
        if (p.EnJuego) Assert.InRange(p.Turno, 0, p.N - 1);
        else Assert.Equal(-1, p.Turno);
        if (p.Fase == Fase.Color) Assert.InRange(p.Elige, 0, p.N - 1);
        else Assert.Equal(-1, p.Elige);
        if (!(p.Fase == Fase.Color && p.ColorDeSalida)) Assert.InRange(p.Color, 0, 3);
        // A seat can be caught only while it holds one card and has not called.
        if (p.Vulnerable >= 0) Assert.Equal((1, 0), (p.Manos[p.Vulnerable].Count, p.Avisos[p.Vulnerable]));
        var jugables = new List<int>();
        for (var s = 0; s < p.N; s++)
        {
            R.Jugables(p, s, jugables);
            Assert.Equal(Esperadas(p, s), jugables.Order());
            var mano = p.Manos[s].ToList();
            // Removing from a copy makes duplicates count: two equal playable cards need two in
            // the hand.
            foreach (var c in jugables) Assert.True(mano.Remove(c), "jugables must be a part of the hand");
        }
    }

    // The playable set, written out from the rules.
    static IEnumerable<int> Esperadas(Partida p, int s)
    {
        if (p.Fase != Fase.Turno || p.Turno != s) return [];
        var arriba = p.Arriba & 15;
        bool Casa(int c) => c >= 64 || c >> 4 == p.Color || (c & 15) == arriba;
        // A drawn card that does not match must not stay pending; no hand holds -100, so that
        // state fails the comparison.
        if (p.Robada >= 0) return Casa(p.Robada) ? [p.Robada] : [-100];
        return p.Manos[s].Where(Casa).Order();
    }
}
