using System.Buffers;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Servidor.Reglas;

namespace Servidor.Mesas;

// One table as an actor: commands, joins, leaves and timer ticks go through one channel, consumed by one loop
// that alone touches the match. After every change each connected seat gets its own snapshot.
// Seats are held by account: a player whose connection ends keeps the seat until the match is decided (a bot
// plays it meanwhile) and takes it back by connecting again; a second connection replaces the first.
internal sealed class Mesa
{
    static readonly string[] NombresBot = ["Rayo", "Chispa", "Nova", "Brisa", "Trueno", "Luna", "Cometa", "Astro"];
    const int AsientosSala = 4;
    const int TrabajoPorVuelta = 32;
    public const string OtraVentana = "Abriste esta partida en otra ventana";

    abstract record Mensaje;
    sealed record Entra(Conexion Conexion, TaskCompletionSource<string?> Respuesta) : Mensaje;
    sealed record Ordena(Conexion Conexion, Comando Comando) : Mensaje;
    sealed record Sale(Conexion Conexion) : Mensaje;
    sealed record Tic : Mensaje;
    static readonly Tic UnTic = new();

    readonly Channel<Mensaje> canal = Channel.CreateUnbounded<Mensaje>(new UnboundedChannelOptions { SingleReader = true });
    readonly OpcionesServidor op;
    readonly TimeProvider reloj;
    readonly ILogger log;
    readonly Action<Mesa> alCerrar;
    readonly ITimer timer;
    readonly List<Asiento> asientos = [];
    readonly ArrayBufferWriter<byte> buffer = new(1024);
    readonly List<int> jugables = [];
    Azar azar;
    ulong semilla;
    Partida? partida;
    // The private room's creator; keeps the role when coming back before the start.
    long anfitrion;
    long abierta, limite = long.MaxValue, botCuando = long.MaxValue, atrapeCuando = long.MaxValue, cierre = long.MaxValue;
    // When a running match that no one is connected to closes.
    long abandono = long.MaxValue;
    int decisionVista = -1, vulnerableVisto = -1, atrapeAsiento = -1, esperaEnviada = int.MinValue;
    bool cerrada;

    public Mesa(string codigo, bool privada, int numero, ulong semilla, OpcionesServidor op, TimeProvider reloj, ILogger log, Action<Mesa> alCerrar)
    {
        Codigo = codigo;
        Privada = privada;
        Numero = numero;
        Id = Random.Shared.NextInt64();
        this.semilla = semilla;
        azar = new Azar(semilla ^ 0xB07);
        this.op = op;
        this.reloj = reloj;
        this.log = log;
        this.alCerrar = alCerrar;
        abierta = reloj.GetTimestamp();
        timer = reloj.CreateTimer(_ => canal.Writer.TryWrite(UnTic), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        Bucle = Task.Run(Correr);
    }

    public string Codigo { get; }
    public bool Privada { get; }
    public int Numero { get; }
    public long Id { get; }
    public Task Bucle { get; }

    // Read by other threads (accounts, matchmaking); written only by the loop. `Cuentas` are the accounts that
    // hold a seat, connected or not, until the match is decided.
    public volatile bool Empezada;
    public volatile bool Terminada;
    public volatile long[] Cuentas = [];

    #region Entry points (any thread)

    public async Task<string?> Entrar(Conexion c)
    {
        var respuesta = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!canal.Writer.TryWrite(new Entra(c, respuesta))) return "La sala ya no existe";
        return await respuesta.Task;
    }

    public void Ordenar(Conexion c, Comando comando) => canal.Writer.TryWrite(new Ordena(c, comando));

    public void Salir(Conexion c) => canal.Writer.TryWrite(new Sale(c));

    #endregion

    #region Loop

    async Task Correr()
    {
        try
        {
            while (!cerrada && await canal.Reader.WaitToReadAsync())
            {
                while (!cerrada && canal.Reader.TryRead(out var m)) Manejar(m);
                if (!cerrada) Revisar();
            }
        }
        catch (Exception e)
        {
            log.LogError(e, "[Mesa] la mesa {Numero} falló y se cierra", Numero);
        }
        finally
        {
            Cerrar();
            // Anyone still waiting to join is told the room is gone.
            while (canal.Reader.TryRead(out var m))
                if (m is Entra e) e.Respuesta.TrySetResult("La sala ya no existe");
        }
    }

    void Manejar(Mensaje m)
    {
        switch (m)
        {
            case Entra e:
                e.Respuesta.TrySetResult(Admitir(e.Conexion));
                break;
            case Ordena o:
                var asiento = asientos.FindIndex(a => a.Conexion == o.Conexion);
                if (asiento < 0) return;
                var error = Aplicar(asiento, o.Comando);
                if (error is not null) o.Conexion.Enviar(Instantanea.Error(error));
                else Difundir();
                break;
            case Sale s:
                Quitar(s.Conexion);
                break;
        }
    }

    string? Admitir(Conexion c)
    {
        var suyo = asientos.FindIndex(a => a.Cuenta == c.Jugador.Cuenta);
        if (suyo >= 0 && !Terminada)
        {
            Volver(suyo, c);
            return null;
        }
        if (partida is not null) return "La partida ya empezó";
        if (asientos.Count >= (Privada ? AsientosSala : op.AsientosRapida)) return "La sala está llena";
        asientos.Add(new Asiento(c.Jugador.Apodo, c.Jugador.Cuenta, c));
        if (Privada && anfitrion == 0) anfitrion = c.Jugador.Cuenta;
        ActualizarCuentas();
        if (!Privada && asientos.Count >= op.AsientosRapida) Empezar(rellenar: true);
        else Difundir();
        return null;
    }

    // The account is seated again: its own seat and hand. A connection still open in that seat is another
    // window of the same player, which is told and closed.
    void Volver(int i, Conexion c)
    {
        var asiento = asientos[i];
        var anterior = asiento.Conexion;
        asiento.Conexion = c;
        if (anterior is not null)
        {
            anterior.Enviar(Instantanea.Error(OtraVentana, salir: true));
            anterior.Terminar();
        }
        else if (partida is not null)
        {
            partida.Eventos.Add(new Ev("vuelve", j: i));
            abandono = long.MaxValue;
            // The bot's pending move for this seat is the player's again, within the time left.
            if (partida.QuienDecide == i) botCuando = long.MaxValue;
        }
        Difundir();
    }

    void Quitar(Conexion c)
    {
        var i = asientos.FindIndex(a => a.Conexion == c);
        if (i < 0) return;
        if (partida is null) asientos.RemoveAt(i);
        else
        {
            // A bot plays the seat so the others go on; the seat stays the account's.
            asientos[i].Conexion = null;
            decisionVista = -1;
            if (!Terminada) partida.Eventos.Add(new Ev("sale", j: i));
        }
        ActualizarCuentas();
        if (!asientos.Any(a => !a.Bot))
        {
            // Nobody can come back to a waiting room or a decided match; a running one waits a while.
            if (partida is null || Terminada)
            {
                cerrada = true;
                return;
            }
            abandono = reloj.GetTimestamp() + Ticks(op.AbandonoSeg);
        }
        Difundir();
    }

    // The creator while seated; else the first one seated, so a room whose host has gone can still start.
    int Anfitrion()
    {
        if (!Privada || asientos.Count == 0) return -1;
        var i = asientos.FindIndex(a => a.Cuenta == anfitrion);
        return i >= 0 ? i : 0;
    }

    string? Aplicar(int asiento, Comando c)
    {
        if (c.Tipo == TipoComando.Empezar)
        {
            if (partida is not null) return "La partida ya empezó";
            if (!Privada) return "Esta mesa empieza sola";
            if (asiento != Anfitrion()) return "Solo el anfitrión puede empezar";
            if (c.Bots == 0 && asientos.Count < 2) return "Hacen falta al menos dos jugadores";
            Empezar(rellenar: c.Bots != 0);
            return null;
        }
        if (partida is null) return "La partida aún no empezó";
        return global::Servidor.Reglas.Reglas.Aplicar(partida, asiento, c);
    }

    void Empezar(bool rellenar)
    {
        var total = Privada ? AsientosSala : op.AsientosRapida;
        var libres = NombresBot.Where(b => !asientos.Any(a => a.Nombre == b)).ToList();
        while (rellenar && asientos.Count < total) asientos.Add(new Asiento(libres[asientos.Count % libres.Count], 0, null));
        partida = global::Servidor.Reglas.Reglas.Nueva(asientos.Count, op.Meta, semilla);
        Empezada = true;
        ActualizarCuentas();
        Difundir();
    }

    #endregion

    #region Timers and bots

    // Runs what is due: the waiting countdown, time limits, bot moves, the closing. Then arms the timer.
    void Revisar()
    {
        for (var trabajo = 0; trabajo < TrabajoPorVuelta && !cerrada; trabajo++)
            if (!Vencido(reloj.GetTimestamp())) break;
            else if (trabajo == TrabajoPorVuelta - 1)
            {
                // Leave room for commands of the players before going on.
                canal.Writer.TryWrite(UnTic);
                return;
            }
        if (cerrada) return;
        var proximo = Proximo();
        if (proximo == long.MaxValue) timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        else
        {
            var falta = reloj.GetElapsedTime(reloj.GetTimestamp(), proximo);
            timer.Change(falta < TimeSpan.Zero ? TimeSpan.Zero : falta, Timeout.InfiniteTimeSpan);
        }
    }

    // Does one due thing; false when nothing was due.
    bool Vencido(long ahora)
    {
        if (partida is null)
        {
            if (Privada) return Caducar(ahora);
            var espera = Espera(ahora);
            if (espera <= 0)
            {
                Empezar(rellenar: true);
                return true;
            }
            if (espera != esperaEnviada) Difundir();
            return false;
        }
        if (ahora >= cierre || ahora >= abandono)
        {
            cerrada = true;
            return true;
        }
        if (ahora >= atrapeCuando)
        {
            atrapeCuando = long.MaxValue;
            if (atrapeAsiento >= 0 && asientos[atrapeAsiento].Bot &&
                global::Servidor.Reglas.Reglas.Aplicar(partida, atrapeAsiento, Comando.Atrapar(partida.Vulnerable)) is null) Difundir();
            return true;
        }
        if (ahora >= botCuando)
        {
            botCuando = long.MaxValue;
            var quien = partida.QuienDecide;
            if (quien >= 0 && asientos[quien].Bot && Bot.Elegir(partida, quien, ref azar) is { } c)
            {
                // A refused bot move would stall the table: the time limit's own action keeps it going.
                if (global::Servidor.Reglas.Reglas.Aplicar(partida, quien, c) is not null) global::Servidor.Reglas.Reglas.Vencer(partida);
                // A bot's call is followed by its card, after no further delay.
                if (c.Tipo == TipoComando.Vorpa) botCuando = ahora;
                Difundir();
            }
            return true;
        }
        if (ahora >= limite)
        {
            limite = long.MaxValue;
            global::Servidor.Reglas.Reglas.Vencer(partida);
            Difundir();
            return true;
        }
        return false;
    }

    long Proximo()
    {
        if (partida is null)
        {
            if (Privada) return abierta + Ticks(op.VidaSalaSeg);
            // Next whole second of the countdown.
            var pasado = reloj.GetElapsedTime(abierta).TotalSeconds;
            var siguiente = Math.Min(op.EsperaSeg, Math.Floor(pasado) + 1);
            return abierta + (long)(siguiente * reloj.TimestampFrequency);
        }
        return Math.Min(Math.Min(limite, botCuando), Math.Min(atrapeCuando, Math.Min(cierre, abandono)));
    }

    // A private room nobody started does not hold its seats and its code for good.
    bool Caducar(long ahora)
    {
        if (reloj.GetElapsedTime(abierta, ahora).TotalSeconds < op.VidaSalaSeg) return false;
        var minutos = Math.Max(1, (int)Math.Round(op.VidaSalaSeg / 60));
        foreach (var a in asientos)
            a.Conexion?.Enviar(Instantanea.Error($"La sala se cerró: nadie empezó la partida en {minutos} min", salir: true));
        cerrada = true;
        return true;
    }

    int Espera(long ahora) => (int)Math.Ceiling(op.EsperaSeg - reloj.GetElapsedTime(abierta, ahora).TotalSeconds);

    // After a change: restart the time limit of a new decision, schedule bots, note the match's end.
    void Programar(long ahora)
    {
        var p = partida!;
        if (p.Decision != decisionVista)
        {
            decisionVista = p.Decision;
            var seg = p.Fase switch
            {
                Fase.Turno => op.TurnoSeg,
                Fase.Color => op.ColorSeg,
                Fase.Reto => op.RetoSeg,
                Fase.Ronda => op.PausaSeg,
                _ => double.PositiveInfinity,
            };
            limite = double.IsInfinity(seg) ? long.MaxValue : ahora + Ticks(seg);
            var quien = p.QuienDecide;
            botCuando = quien >= 0 && asientos[quien].Bot ? ahora + Ticks(Retraso()) : long.MaxValue;
        }
        if (p.Vulnerable != vulnerableVisto)
        {
            vulnerableVisto = p.Vulnerable;
            atrapeCuando = long.MaxValue;
            atrapeAsiento = -1;
            for (var s = 0; s < asientos.Count && p.Vulnerable >= 0; s++)
                if (asientos[s].Bot && Bot.QuiereAtrapar(p, s, ref azar))
                {
                    atrapeAsiento = s;
                    atrapeCuando = ahora + Ticks(Retraso());
                    break;
                }
        }
        if (p.Fase == Fase.Fin && cierre == long.MaxValue)
        {
            cierre = ahora + Ticks(op.CierreSeg);
            Terminada = true;
            ActualizarCuentas();
        }
    }

    double Retraso() => op.BotMin + (op.BotMax - op.BotMin) * azar.Fraccion();

    long Ticks(double seg) => (long)(Math.Max(0, seg) * reloj.TimestampFrequency);

    #endregion

    #region Snapshots and closing

    void Difundir()
    {
        var ahora = reloj.GetTimestamp();
        if (partida is not null) Programar(ahora);
        var espera = partida is null && !Privada ? Math.Max(0, Espera(ahora)) : 0;
        esperaEnviada = espera;
        var hasta = partida is null ? (Privada ? long.MaxValue : ahora + Ticks(espera))
            : partida.Fase == Fase.Fin ? cierre : limite;
        var seg = hasta == long.MaxValue ? 0 : (int)Math.Ceiling(Math.Max(0, reloj.GetElapsedTime(ahora, hasta).TotalSeconds));
        var eventos = (IReadOnlyList<Ev>?)partida?.Eventos ?? [];
        var vista = new Instantanea.Vista(Codigo, Privada, Numero, Anfitrion(),
            espera, seg, asientos.Select(a => a.Nombre).ToArray(), asientos.Select(a => a.Bot).ToArray(), partida, eventos);
        for (var s = 0; s < asientos.Count; s++)
            asientos[s].Conexion?.Enviar(Instantanea.Estado(vista, s, buffer, jugables));
        partida?.Eventos.Clear();
    }

    void ActualizarCuentas() =>
        Cuentas = Terminada ? [] : asientos.Where(a => a.Cuenta != 0).Select(a => a.Cuenta).ToArray();

    void Cerrar()
    {
        cerrada = true;
        Terminada = true;
        Cuentas = [];
        canal.Writer.TryComplete();
        timer.Dispose();
        foreach (var a in asientos) a.Conexion?.Terminar();
        alCerrar(this);
    }

    #endregion
}
