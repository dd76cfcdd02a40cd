using Servidor.Reglas;

namespace Servidor.Mesas;

// A table's deadlines: the quick table's countdown, a private room's life, each decision's time limit, the bots'
// moves and catches after their delay, and the closing of a decided match or of one everyone left. Given the
// time, it says what is due now and when the next thing falls due; the table does it. The deadlines live in the
// stored state as wall-clock ticks, so a table taken over by another node keeps the same ones.
internal sealed class Plazos(OpcionesServidor op)
{
    public enum Vence
    {
        Nada,
        // The quick table's countdown shows another second (nothing else happens).
        Cuenta,
        // The private room nobody started closes.
        Caduca,
        // The quick table's countdown ran out: it starts with bots.
        Empieza,
        // The decided match's closing, or the one of a match everyone left.
        Cierra,
        // A bot's catch of the seat left with one card uncalled.
        Atrape,
        // The move of a bot (or of the bot playing for an absent player).
        Bot,
        // The time limit of the decision at hand.
        Limite,
    }

    // The countdown second the last snapshot showed.
    int esperaMostrada = int.MinValue;

    // What is due at `ahora`, the first of several in this order; a bot's move, a catch and a time limit are
    // taken (the table does them once), the rest stay due until the table acts on them.
    public Vence Tomar(EstadoMesa e, long ahora)
    {
        if (e.Partida is null)
        {
            if (e.Privada) return TimeSpan.FromTicks(ahora - e.Desde).TotalSeconds < op.VidaSalaSeg ? Vence.Nada : Vence.Caduca;
            var espera = Espera(e, ahora);
            if (espera <= 0) return Vence.Empieza;
            return espera != esperaMostrada ? Vence.Cuenta : Vence.Nada;
        }
        if (ahora >= e.Cierre || ahora >= e.Abandono) return Vence.Cierra;
        if (ahora >= e.AtrapeCuando)
        {
            e.AtrapeCuando = long.MaxValue;
            return Vence.Atrape;
        }
        if (ahora >= e.BotCuando)
        {
            e.BotCuando = long.MaxValue;
            return Vence.Bot;
        }
        if (ahora >= e.Limite)
        {
            e.Limite = long.MaxValue;
            return Vence.Limite;
        }
        return Vence.Nada;
    }

    // When the next thing falls due (long.MaxValue: nothing will).
    public long Proximo(EstadoMesa e, long ahora)
    {
        if (e.Partida is null)
        {
            if (e.Privada) return e.Desde + Ticks(op.VidaSalaSeg);
            // Next whole second of the countdown.
            var pasado = TimeSpan.FromTicks(ahora - e.Desde).TotalSeconds;
            var siguiente = Math.Min(op.EsperaSeg, Math.Floor(pasado) + 1);
            return e.Desde + Ticks(siguiente);
        }
        return Math.Min(Math.Min(e.Limite, e.BotCuando), Math.Min(e.AtrapeCuando, Math.Min(e.Cierre, e.Abandono)));
    }

    // After a change of the match: a new decision gets its time limit (and its bot's move, when a bot holds the
    // seat), a seat left with one card uncalled perhaps a bot's catch, and a decided match its closing.
    public void Programar(EstadoMesa e, IReadOnlyList<Asiento> asientos, long ahora)
    {
        var p = e.Partida!;
        if (p.Decision != e.DecisionVista)
        {
            e.DecisionVista = p.Decision;
            var seg = p.Fase switch
            {
                Fase.Turno => e.Tiempo > 0 ? e.Tiempo : op.TurnoSeg,
                Fase.Color => op.ColorSeg,
                Fase.Reto => op.RetoSeg,
                Fase.Ronda => op.PausaSeg,
                _ => double.PositiveInfinity,
            };
            e.Limite = double.IsInfinity(seg) ? long.MaxValue : ahora + Ticks(seg);
            var quien = p.QuienDecide;
            e.BotCuando = quien >= 0 && asientos[quien].Bot ? ahora + Ticks(Retraso(e)) : long.MaxValue;
        }
        if (p.Vulnerable != e.VulnerableVisto)
        {
            e.VulnerableVisto = p.Vulnerable;
            e.AtrapeCuando = long.MaxValue;
            e.AtrapeAsiento = -1;
            for (var s = 0; s < asientos.Count && p.Vulnerable >= 0; s++)
                if (asientos[s].Bot && Bot.QuiereAtrapar(p, s, ref e.Azar))
                {
                    e.AtrapeAsiento = s;
                    e.AtrapeCuando = ahora + Ticks(Retraso(e));
                    break;
                }
        }
        if (p.Fase == Fase.Fin && e.Cierre == long.MaxValue)
        {
            e.Cierre = ahora + Ticks(op.CierreSeg);
            e.Terminada = true;
        }
    }

    // The seat changed hands (its player left or came back): the decision at hand starts its time again, and
    // a bot holding the seat now moves after its delay.
    public static void DeNuevo(EstadoMesa e) => e.DecisionVista = -1;

    // The seat's player is back: the bot's pending move for it is theirs again, within the time left.
    public static void SinBot(EstadoMesa e, int asiento)
    {
        if (e.Partida?.QuienDecide == asiento) e.BotCuando = long.MaxValue;
    }

    // A bot's call is followed by its card, after no further delay.
    public static void BotOtraVez(EstadoMesa e, long ahora) => e.BotCuando = ahora;

    // Nobody is connected to the running match any more: it waits a while for them, then closes.
    public void Abandonada(EstadoMesa e, long ahora) => e.Abandono = ahora + Ticks(op.AbandonoSeg);

    public static void Vuelto(EstadoMesa e) => e.Abandono = long.MaxValue;

    // What a snapshot shows of the time: the countdown's seconds and the seconds left of the deadline at hand.
    public (int espera, int seg) Mostrar(EstadoMesa e, long ahora)
    {
        var p = e.Partida;
        var espera = p is null && !e.Privada ? Math.Max(0, Espera(e, ahora)) : 0;
        esperaMostrada = espera;
        var hasta = p is null ? (e.Privada ? long.MaxValue : ahora + Ticks(espera))
            : p.Fase == Fase.Fin ? e.Cierre : e.Limite;
        var seg = hasta == long.MaxValue ? 0 : (int)Math.Ceiling(Math.Max(0, TimeSpan.FromTicks(hasta - ahora).TotalSeconds));
        return (espera, seg);
    }

    int Espera(EstadoMesa e, long ahora) => (int)Math.Ceiling(op.EsperaSeg - TimeSpan.FromTicks(ahora - e.Desde).TotalSeconds);

    double Retraso(EstadoMesa e) => op.BotMin + (op.BotMax - op.BotMin) * e.Azar.Fraccion();

    public static long Ticks(double seg) => (long)(Math.Max(0, seg) * TimeSpan.TicksPerSecond);
}
