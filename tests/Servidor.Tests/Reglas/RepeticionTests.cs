/*
 * Replays seeded bot matches and hashes what each step leaves behind. Simulacion calls back after
 * a step, and Mezclar folds the phase, seats, cards, scores and events into h, which runs on
 * through all the matches of a row. Because the hash depends on order, swapping two cards in the
 * deck or two events also changes the result.
 */
using Servidor.Reglas;

namespace Servidor.Tests.Reglas;

// The same seed plays the same match: every step's state and events of many bot matches, folded into one number
// recorded from the engine as it was. A faster engine that plays anything differently changes the number.
public class RepeticionTests
{
    [Theory]
    [InlineData(2, 300, 0xCBE55665E7C313A1UL)]
    [InlineData(3, 300, 0xE435F378829C0F44UL)]
    [InlineData(4, 300, 0x7CC3089159E57E08UL)]
    public void Las_partidas_sembradas_se_repiten_paso_a_paso(int asientos, int partidas, ulong esperada)
    {
        var h = 14695981039346656037UL;
        // This is the 64-bit FNV-1a step applied to a whole int at a time. The cast turns -1 into
        // 0xFFFFFFFF, and the product wraps around.
        void Mezclar(int x) => h = (h ^ (uint)x) * 1099511628211UL;
        for (var semilla = 1UL; semilla <= (ulong)partidas; semilla++)
        {
            var final = Simulacion.JugarPartida(asientos, 500, semilla * 7919, p =>
            {
                Mezclar((int)p.Fase);
                Mezclar(p.Turno);
                Mezclar(p.Color);
                Mezclar(p.Dir);
                Mezclar(p.Elige);
                Mezclar(p.Robada);
                Mezclar(p.Vulnerable);
                Mezclar(p.Mas4De);
                Mezclar(p.Decision);
                foreach (var m in p.Manos)
                {
                    // The count marks where a hand ends, so a card moved between neighbouring
                    // hands still changes the number.
                    Mezclar(m.Count);
                    foreach (var c in m) Mezclar(c);
                }
                foreach (var c in p.Mazo) Mezclar(c);
                foreach (var c in p.Pila) Mezclar(c);
                for (var s = 0; s < p.N; s++)
                {
                    Mezclar(p.Puntos[s]);
                    Mezclar(p.Avisos[s]);
                }
                foreach (var e in p.Eventos)
                {
                    // Mixed by character because string hash codes differ between processes.
                    foreach (var ch in e.k) Mezclar(ch);
                    Mezclar(e.j);
                    Mezclar(e.c);
                    Mezclar(e.n);
                    Mezclar(e.por);
                    Mezclar(e.de);
                    Mezclar(e.culpable);
                    Mezclar(e.pts);
                    Mezclar(e.dir);
                    Mezclar(e.ronda);
                }
            });
            Mezclar(final.Campeon);
            Mezclar(final.Ronda);
        }
        // Compared as hexadecimal text so that a failure shows the new number as the rows write
        // it.
        Assert.Equal($"{esperada:X16}", $"{h:X16}");
    }
}
