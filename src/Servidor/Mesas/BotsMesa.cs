using Servidor.Reglas;

namespace Servidor.Mesas;

// What a table's bots do when their time comes: the move of the seat that decides, a catch, and now and then a
// word after their +4 or a round won.
internal sealed class BotsMesa(OpcionesServidor op)
{
    // What a bot may say after its +4, and after winning a round.
    static readonly int[] TrasMas4 = [1, 4, 7], TrasGanar = [0, 3, 6];

    Random? azarReacciones;
    // The match and round a bot last reacted in (a rematch starts its rounds again).
    (Partida? partida, int ronda) reacciono;

    // The bot of the seat that decides makes its move; false when no bot holds that seat (nothing changed).
    // `otraVez`: it called and plays its card next, after no further delay.
    public static bool Mover(EstadoMesa e, IReadOnlyList<Asiento> asientos, out bool otraVez)
    {
        otraVez = false;
        var p = e.Partida!;
        var quien = p.QuienDecide;
        if (quien < 0 || !asientos[quien].Bot || Bot.Elegir(p, quien, ref e.Azar) is not { } c) return false;
        // A refused bot move would stall the table: the time limit's own action keeps it going.
        if (Arbitro.Aplicar(p, quien, c) is not null) Arbitro.Vencer(p);
        otraVez = c.Tipo == TipoComando.Vorpa;
        return true;
    }

    // The catch a bot chose when the seat was left with one card uncalled; false when it no longer stands.
    public static bool Atrapar(EstadoMesa e, IReadOnlyList<Asiento> asientos)
    {
        var p = e.Partida!;
        return e.AtrapeAsiento >= 0 && asientos[e.AtrapeAsiento].Bot &&
            Arbitro.Aplicar(p, e.AtrapeAsiento, Comando.Atrapar(p.Vulnerable)) is null;
    }

    // Now and then a bot of its own seat (never one playing for an absent player: it would speak for them) reacts
    // to its +4 or its round win, once a round at most: the seat and the reaction, if one does.
    public (int asiento, int reaccion)? Reaccion(EstadoMesa e, IReadOnlyList<Asiento> asientos)
    {
        if (e.Partida is not { } p || op.ReaccionBots <= 0 || reacciono == (p, p.Ronda)) return null;
        foreach (var v in p.Eventos)
        {
            if (v.j < 0 || v.j >= asientos.Count || asientos[v.j].Cuenta != 0) continue;
            var dichos = v.k == "juega" && Carta.Valor(v.c) == Protocolo.Cartas.ValorMas4 ? TrasMas4 : v.k == "ronda" ? TrasGanar : null;
            if (dichos is null) continue;
            azarReacciones ??= new Random((int)(e.Semilla ^ (e.Semilla >> 32)));
            if (azarReacciones.NextDouble() >= op.ReaccionBots) continue;
            reacciono = (p, p.Ronda);
            return (v.j, dichos[azarReacciones.Next(dichos.Length)]);
        }
        return null;
    }
}
