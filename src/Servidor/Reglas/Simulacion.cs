/*
 * Plays a seeded match to its end by calling Paso until the phase is Fin, then returns the
 * finished Partida. Bot choices draw from a generator apart from the one inside the match.
 */
namespace Servidor.Reglas;

// A whole match played by bots alone, without a table or a clock: for tests and benchmarks.
internal static class Simulacion
{
    public static Partida JugarPartida(int asientos, int meta, ulong semilla, Action<Partida>? trasCadaPaso = null)
    {
        var p = Arbitro.Nueva(asientos, meta, semilla);
        var azar = new Azar(semilla ^ 0x5EED);
        for (var pasos = 0; p.Fase != Fase.Fin; pasos++)
        {
            if (pasos > 1_000_000) throw new InvalidOperationException("The match does not end: the rules loop.");
            Paso(p, ref azar);
            trasCadaPaso?.Invoke(p);
            // Cleared only after the callback has run, so trasCadaPaso can still read the events
            // of this step.
            p.Eventos.Clear();
        }
        return p;
    }

    public static void Paso(Partida p, ref Azar azar)
    {
        if (p.Fase == Fase.Ronda)
        {
            Arbitro.Vencer(p);
            return;
        }
        for (var s = 0; s < p.N; s++)
            if (Bot.QuiereAtrapar(p, s, ref azar)) Arbitro.Aplicar(p, s, Comando.Atrapar(p.Vulnerable));
        var quien = p.QuienDecide;
        var comando = Bot.Elegir(p, quien, ref azar);
        // A null command, or a non-null result from Aplicar, falls back to Vencer.
        if (comando is null || Arbitro.Aplicar(p, quien, comando.Value) is not null) Arbitro.Vencer(p);
    }
}
