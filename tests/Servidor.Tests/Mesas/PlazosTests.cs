/*
 * Checks `Plazos` with no timer and no real waiting: the time is a tick count passed to each call.
 * A test builds an `EstadoMesa`, may change it through a move or a seat, and calls `Programar` so
 * that the deadlines of the current decision are written into that state. Then `Proximo` tells
 * when the next one falls, `Tomar` takes what is due at a given time, and `Mostrar` gives the
 * seconds players see. `Plazos` and `Asientos` work on the same `EstadoMesa`, so a change of seat
 * can show in the deadlines at once.
 */
using Servidor.Mesas;
using Servidor.Reglas;
using static Servidor.Tests.Reglas.Armado;
using Cartas = Protocolo.Cartas;

namespace Servidor.Tests.Mesas;

// A table's deadlines on their own, on a clock the test sets: what falls due, in which order, and when.
public class PlazosTests
{
    const long T0 = 638_000_000_000_000_000;
    /// <summary>
    /// Ticks are 100 ns, so 3 * S / 2 is exactly 1.5 s and one tick less than a deadline is the
    /// last moment before it.
    /// </summary>
    static readonly long S = TimeSpan.TicksPerSecond;
    static int C(int color, int valor) => color * 16 + valor;

    sealed class Socket : IAsiento
    {
        public Task Recibir(Orleans.Concurrency.Immutable<byte[]> mensaje) => Task.CompletedTask;
        public Task Terminar() => Task.CompletedTask;
    }

    /// <summary>
    /// Equal `BotMin` and `BotMax` fix the bot's delay at 1.5 s, so tests can expect an exact tick.
    /// It is shorter than every decision's limit, so a bot moves before its time runs out.
    /// </summary>
    static readonly OpcionesServidor Op = new()
    {
        EsperaSeg = 15, TurnoSeg = 20, ColorSeg = 15, RetoSeg = 12, PausaSeg = 6, CierreSeg = 60, AbandonoSeg = 120,
        BotMin = 1.5, BotMax = 1.5, VidaSalaSeg = 600,
    };

    // A match between the given seats ('h' a connected human, 'b' a bot), seat 0 to play, opened at T0.
    static (Plazos plazos, EstadoMesa e, Asientos asientos) Mesa(string seats, int[][] manos, int tiempo = 0)
    {
        var e = new EstadoMesa
        {
            Abierta = true, Desde = T0, Tiempo = tiempo, Azar = new Azar(3),
            Partida = Armar(C(0, 5), 0, manos),
            Asientos = seats.Select((t, i) => t == 'h' ? new Asiento($"J{i}", 10 + i, new Socket(), null) : new Asiento($"B{i}", 0, null, null)).ToList(),
        };
        return (new Plazos(Op), e, new Asientos(e));
    }

    static readonly int[][] Manos = [[C(0, 1), C(1, 2), Cartas.Comodin, Cartas.Mas4], [C(2, 3), C(3, 4), C(1, 7)]];

    public enum Jugada { Ninguna, Comodin, Mas4, Ultima, Campeon }

    /// <summary>
    /// Moves the match to the phase a test needs, and must run before `Programar`, which sets
    /// deadlines for the decision it finds. `Aplicar` returns null for an accepted move, so each
    /// `Assert.Null` stops a test whose setup was refused.
    /// </summary>
    static void Jugar(EstadoMesa e, Jugada j)
    {
        var p = e.Partida!;
        switch (j)
        {
            // Played without naming a color, so the match stops in the Color phase for the seat to
            // choose one.
            case Jugada.Comodin: Assert.Null(Arbitro.Aplicar(p, 0, Comando.Jugar(Cartas.Comodin))); break;
            case Jugada.Mas4:
                // Legal: seat 0 holds no red card once its red 1 is gone.
                p.Manos[0].Remove(C(0, 1));
                Assert.Null(Arbitro.Aplicar(p, 0, Comando.Jugar(Cartas.Mas4, 2)));
                break;
            case Jugada.Ultima or Jugada.Campeon:
                // One red card on a red 5, with the warning already marked as given: playing it
                // empties the hand and ends the round.
                p.Manos[0] = [C(0, 1)];
                p.Avisos[0] = 1;
                // A target of one point lets this single round decide the match, giving Fin
                // instead of Ronda.
                if (j == Jugada.Campeon) p.Meta = 1;
                Assert.Null(Arbitro.Aplicar(p, 0, Comando.Jugar(C(0, 1))));
                break;
        }
    }

    [Theory]
    [InlineData(Jugada.Ninguna, 0, "Turno", 20)]
    [InlineData(Jugada.Ninguna, 10, "Turno", 10)]
    [InlineData(Jugada.Comodin, 10, "Color", 15)]
    [InlineData(Jugada.Mas4, 10, "Reto", 12)]
    [InlineData(Jugada.Ultima, 10, "Ronda", 6)]
    public void Cada_decision_tiene_su_limite(Jugada jugada, int tiempoSala, string fase, int seg)
    {
        var (plazos, e, asientos) = Mesa("hh", Manos, tiempoSala);
        // Three seconds after opening, so a limit wrongly counted from `Desde` would show.
        var t = T0 + 3 * S;
        Jugar(e, jugada);
        plazos.Programar(e, asientos, t);
        Assert.Equal(fase, e.Partida!.Fase.ToString());
        Assert.Equal(t + seg * S, plazos.Proximo(e, t));
        Assert.Equal((0, seg), plazos.Mostrar(e, t));
        // Seconds shown round up: 2.5 s into a 20 s limit leaves 17.5, shown as 18.
        Assert.Equal((0, seg - 2), plazos.Mostrar(e, t + 2 * S + S / 2));
        Assert.Equal(Plazos.Vence.Nada, plazos.Tomar(e, t + seg * S - 1));
        Assert.Equal(Plazos.Vence.Limite, plazos.Tomar(e, t + seg * S));
        // Taken: it falls due once.
        Assert.Equal(Plazos.Vence.Nada, plazos.Tomar(e, t + seg * S));
        // `long.MaxValue` stands for no deadline pending.
        Assert.Equal(long.MaxValue, plazos.Proximo(e, t + seg * S));
    }

    [Fact]
    public void Un_bot_juega_tras_su_retraso_antes_del_limite()
    {
        var (plazos, e, asientos) = Mesa("bh", Manos);
        plazos.Programar(e, asientos, T0);
        Assert.Equal(T0 + 3 * S / 2, plazos.Proximo(e, T0));
        Assert.Equal(Plazos.Vence.Nada, plazos.Tomar(e, T0 + S));
        Assert.Equal(Plazos.Vence.Bot, plazos.Tomar(e, T0 + 3 * S / 2));
        // Taking the bot's deadline leaves the decision's own 20 s limit in force.
        Assert.Equal(T0 + 20 * S, plazos.Proximo(e, T0 + 3 * S / 2));
        // The same decision does not schedule its bot again.
        plazos.Programar(e, asientos, T0 + 2 * S);
        Assert.Equal(T0 + 20 * S, plazos.Proximo(e, T0 + 2 * S));
    }

    [Fact]
    public void Un_asiento_que_pierde_su_conexion_lo_juega_un_bot_y_su_jugador_lo_recupera()
    {
        var (plazos, e, asientos) = Mesa("hh", Manos);
        plazos.Programar(e, asientos, T0);
        Assert.Equal(T0 + 20 * S, plazos.Proximo(e, T0));
        var t = T0 + 5 * S;
        Assert.Equal(Asientos.Queda.Jugadores, asientos.Quitar(0));
        plazos.Programar(e, asientos, t);
        // The decision starts its time again, and the bot moves after its delay.
        Assert.Equal(t + 3 * S / 2, plazos.Proximo(e, t));
        // Null means the seat was given back. That alone cancels the bot's pending move, with no
        // new `Programar`, and leaves the limit restarted at t.
        Assert.Null(asientos.Volver(0, new Socket(), null!, _ => true));
        Assert.Equal(t + 20 * S, plazos.Proximo(e, t));
        Assert.Equal(Plazos.Vence.Nada, plazos.Tomar(e, t + 2 * S));
    }

    [Fact]
    public void Un_humano_que_deja_vencer_dos_decisiones_pasa_a_un_bot_hasta_que_actua()
    {
        var (plazos, e, asientos) = Mesa("hh", Manos);
        var p = e.Partida!;
        plazos.Programar(e, asientos, T0);
        var t = T0;
        var esperas = new List<long>();
        for (var vez = 0; vez < 4; vez++)
        {
            var proximo = plazos.Proximo(e, t);
            esperas.Add((proximo - t) / (S / 10));
            t = proximo;
            Assert.Equal(Plazos.Vence.Limite, plazos.Tomar(e, t));
            // Must come before `Arbitro.Vencer`, which moves the decision on: after it,
            // `QuienDecide` would name another seat and the absence would be charged to the wrong
            // player.
            Ausencia.Vencio(p, asientos, p.QuienDecide);
            Arbitro.Vencer(p);
            plazos.Programar(e, asientos, t);
        }
        // Each seat lets its time run out twice (in tenths of a second); then a bot plays seat 0 at its own pace.
        Assert.Equal([200, 200, 200, 200], esperas);
        Assert.Equal((0, true), (p.QuienDecide, asientos[0].Ausente));
        Assert.Equal(t + 3 * S / 2, plazos.Proximo(e, t));
        // Its player acts: the seat is theirs again, within the decision's time.
        Assert.True(asientos.Presente(0));
        Assert.Equal(t + 20 * S, plazos.Proximo(e, t));
    }

    [Theory]
    // Deadlines all past: c(losing) a(bandoned) t(catch) b(ot) l(imit), and what comes due, one call after another.
    [InlineData("tbl", "Atrape Bot Limite Nada")]
    [InlineData("bl", "Bot Limite Nada")]
    [InlineData("l", "Limite Nada")]
    [InlineData("ctbl", "Cierra Cierra")]
    [InlineData("al", "Cierra Cierra")]
    [InlineData("", "Nada")]
    public void Lo_que_vence_a_la_vez_llega_en_orden(string pasados, string orden)
    {
        var (plazos, e, _) = Mesa("hh", Manos);
        // A named deadline falls at 1 s and is read at 2 s, so it is past; the rest are switched
        // off. They are written straight into the state, since `Programar` would not set such
        // combinations.
        long Fijar(char c) => pasados.Contains(c) ? T0 + S : long.MaxValue;
        (e.Cierre, e.Abandono, e.AtrapeCuando, e.BotCuando, e.Limite) = (Fijar('c'), Fijar('a'), Fijar('t'), Fijar('b'), Fijar('l'));
        // Calls `Tomar` once for each expected word, all at the same instant.
        var visto = string.Join(" ", orden.Split(' ').Select(_ => plazos.Tomar(e, T0 + 2 * S)));
        Assert.Equal(orden, visto);
    }

    [Fact]
    public void Una_partida_decidida_solo_espera_su_cierre()
    {
        var (plazos, e, asientos) = Mesa("bh", Manos);
        Jugar(e, Jugada.Campeon);
        var t = T0 + S;
        plazos.Programar(e, asientos, t);
        Assert.Equal(Fase.Fin, e.Partida!.Fase);
        Assert.True(e.Terminada);
        // Seat 0 is a bot, yet neither a bot move nor a turn limit is scheduled once the match is
        // decided.
        Assert.Equal(t + 60 * S, plazos.Proximo(e, t));
        Assert.Equal((0, 60), plazos.Mostrar(e, t));
        Assert.Equal(Plazos.Vence.Nada, plazos.Tomar(e, t + 60 * S - 1));
        Assert.Equal(Plazos.Vence.Cierra, plazos.Tomar(e, t + 60 * S));
    }

    [Fact]
    public void Una_mesa_sin_nadie_conectado_espera_a_sus_jugadores_y_luego_cierra()
    {
        var (plazos, e, asientos) = Mesa("hb", Manos);
        plazos.Programar(e, asientos, T0);
        // Seat 0 was the only human, so removing it leaves the table abandoned; with another
        // player connected the result is `Jugadores`.
        Assert.Equal(Asientos.Queda.Abandonada, asientos.Quitar(0));
        plazos.Abandonada(e, T0);
        plazos.Programar(e, asientos, T0);
        // Bots play on meanwhile; the closing comes before anything else due with it.
        Assert.Equal(T0 + 3 * S / 2, plazos.Proximo(e, T0));
        Assert.Equal(Plazos.Vence.Cierra, plazos.Tomar(e, T0 + 120 * S));
        // Back in time: the match goes on, the seat's decision the player's again.
        Assert.Null(asientos.Volver(0, new Socket(), null!, _ => true));
        // Returning clears the closing and the bot's move, but the limit set at 20 s is still
        // there and long past, so the same instant now yields it.
        Assert.Equal(Plazos.Vence.Limite, plazos.Tomar(e, T0 + 120 * S));
    }

    [Fact]
    public void La_mesa_rapida_cuenta_los_segundos_y_empieza_al_acabar()
    {
        var plazos = new Plazos(Op);
        var e = new EstadoMesa { Abierta = true, Desde = T0 };
        // A table with no match needs no `Programar`: its countdown runs from `Desde`, and the
        // first count is due at once.
        Assert.Equal(Plazos.Vence.Cuenta, plazos.Tomar(e, T0));
        Assert.Equal((15, 15), plazos.Mostrar(e, T0));
        Assert.Equal(Plazos.Vence.Nada, plazos.Tomar(e, T0 + S / 2));
        Assert.Equal(T0 + S, plazos.Proximo(e, T0 + S / 2));
        Assert.Equal(Plazos.Vence.Cuenta, plazos.Tomar(e, T0 + S));
        Assert.Equal((14, 14), plazos.Mostrar(e, T0 + S));
        // Deadlines stay on whole seconds from `Desde`, even when asked at 14.5 s; at 15 s the
        // start takes the place of another count.
        Assert.Equal(T0 + 15 * S, plazos.Proximo(e, T0 + 14 * S + S / 2));
        Assert.Equal(Plazos.Vence.Empieza, plazos.Tomar(e, T0 + 15 * S));
    }

    [Fact]
    public void La_sala_privada_sin_empezar_caduca()
    {
        var plazos = new Plazos(Op);
        var e = new EstadoMesa { Abierta = true, Privada = true, Desde = T0 };
        // A private room has no countdown to start by itself, so only its 600 s lifetime is
        // pending and players are shown no seconds.
        Assert.Equal(T0 + 600 * S, plazos.Proximo(e, T0));
        Assert.Equal((0, 0), plazos.Mostrar(e, T0));
        Assert.Equal(Plazos.Vence.Nada, plazos.Tomar(e, T0 + 600 * S - 1));
        Assert.Equal(Plazos.Vence.Caduca, plazos.Tomar(e, T0 + 600 * S));
    }
}
