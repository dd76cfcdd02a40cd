using Mensajes = Protocolo.Mensajes;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;
using Orleans.Storage;
using Servidor.Cuentas;
using Servidor.Metricas;
using Servidor.Nodos;
using Servidor.Reglas;

namespace Servidor.Mesas;

// One table as a grain: joins, commands, leaves and timer ticks run one at a time in its single activation,
// which alone touches the match. After every change each connected seat gets its own snapshot and the state
// goes to grain storage, so a table whose node dies goes on elsewhere from its last change.
// Seats are held by account: a player whose connection ends keeps the seat until the match is decided (a bot
// plays it meanwhile) and takes it back by connecting again; a second connection replaces the first. One who
// leaves on purpose ("salir") gives the seat to the bot for good, and an idle one lends it to a bot until they act.
[PreferLocalPlacement]
internal sealed class Mesa : Grain, IMesa
{
    static readonly string[] NombresBot = ["Rayo", "Chispa", "Nova", "Brisa", "Trueno", "Luna", "Cometa", "Astro"];
    const int AsientosSala = 4;
    static readonly int[] Metas = [100, 200, 300, 500], Tiempos = [10, 20, 30];
    const int TrabajoPorVuelta = 32;
    public const string OtraVentana = "Abriste esta partida en otra ventana";
    public const string OtraPartida = "Empezaste otra partida: esta sigue sin ti";
    public const string CuentaAjena = "Tu cuenta no es válida en este servidor";
    public const string PartidaPerdida = "Esta partida no puede seguir: el servidor perdió su estado";

    readonly IPersistentState<EstadoMesa> guardado;
    readonly OpcionesServidor op;
    readonly TimeProvider reloj;
    ILogger log;
    readonly IClusterMembershipService nodos;
    // In a cluster, the check of the accounts nodes pass against the store they share.
    readonly Identidades? identidades;
    readonly MesasLocales locales;
    readonly ConexionesLocales conexiones;
    readonly Medidas medidas;
    // The record of finished matches; a silo without an account store (the table on its own) keeps none.
    readonly Almacen? almacen;
    readonly Trabajador? datos;
    readonly Instantanea instantanea = new();
    // Kept by reference in this process: once written, the stored state is the live one.
    readonly bool enMemoria;
    // The stored state, held here: reading it through the storage bridge checks the grain's context every time.
    EstadoMesa e = null!;
    string Codigo = "";
    IGrainTimer? timer;
    int esperaEnviada = int.MinValue;
    int secuencia;
    long armadoPara = long.MaxValue;
    bool cerrada, cambiada, enTic;
    // This activation stored the finished match in the record (another that finished it too found it there).
    bool anotada;
    // Another activation holds this table now: this one writes nothing more and goes.
    bool cedida;
    // Reactions are not stored: a table that moves to another node starts their count afresh.
    readonly CupoReacciones reacciones = new();
    Random? azarReacciones;
    // The match and round a bot last reacted in (a rematch starts its rounds again).
    (Partida? partida, int ronda) botReacciono;

    public Mesa([PersistentState("mesa", Nodo.Mesas)] IPersistentState<EstadoMesa> guardado, OpcionesServidor op, TimeProvider reloj,
        ILogger<Mesa> log, IClusterMembershipService nodos, MesasLocales locales, ConexionesLocales conexiones, IServiceProvider servicios)
    {
        this.guardado = guardado;
        this.op = op;
        this.reloj = reloj;
        this.log = log;
        this.nodos = nodos;
        this.locales = locales;
        this.conexiones = conexiones;
        enMemoria = servicios.GetKeyedService<IGrainStorage>(Nodo.Mesas) is EstadoEnMemoria;
        identidades = servicios.GetService<Identidades>();
        medidas = servicios.GetRequiredService<Medidas>();
        almacen = servicios.GetService<Almacen>();
        datos = servicios.GetService<Trabajador>();
    }

    List<Asiento> asientos => e.Asientos;
    Partida? partida => e.Partida;

    public override Task OnActivateAsync(CancellationToken ct)
    {
        e = guardado.State;
        Codigo = this.GetPrimaryKeyString();
        log = new ConAlcance(log, "mesa {Mesa}", Codigo);
        locales.Anotar(Codigo);
        if (!e.Abierta) return Task.CompletedTask;
        // Back from storage (another node died, or the table slept): seats whose node is gone are the bots'
        // now, every seat gets its snapshot again and the timers run from the stored deadlines.
        QuitarCaidos(a => a.Nodo is { } nodo && !Vivo(nodo));
        if (!cerrada) Difundir();
        return Hecho();
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken ct)
    {
        locales.Quitar(Codigo);
        medidas.SinMesa(Codigo);
        timer?.Dispose();
        return Task.CompletedTask;
    }

    #region Entry points

    public Task<bool> Abrir(bool privada, int numero, ulong semilla)
    {
        if (e.Abierta || cerrada) return Task.FromResult(false);
        e.Abierta = true;
        e.Privada = privada;
        e.Numero = numero;
        e.Id = Random.Shared.NextInt64(1, long.MaxValue);
        e.Semilla = semilla;
        e.Azar = new Azar(semilla ^ 0xB07);
        e.Desde = Ahora();
        cambiada = true;
        // Nothing falls due before the first player sits down.
        return Listo(true, revisar: false);
    }

    public async Task<string?> Entrar(Jugador jugador, IAsiento conexion, SiloAddress nodo)
    {
        if (!e.Abierta || cerrada) return cerrada ? IMesa.YaNoExiste : IMesa.NoExiste;
        if (await Ajena(jugador) is { } rechazo) return rechazo;
        return await Listo(Admitir(jugador, conexion, nodo));
    }

    // Why this account may not sit here, when the shared store does not know it by the token that named it.
    async Task<string?> Ajena(Jugador j)
    {
        if (identidades is null) return null;
        try
        {
            if (await identidades.Conoce(j)) return null;
        }
        catch (Ocupado)
        {
            return Ocupado.Texto;
        }
        log.LogWarning("[Mesa] la mesa {Codigo} rechazó la cuenta {Cuenta}: el almacén común no la conoce con ese token", Codigo, j.Cuenta);
        return CuentaAjena;
    }

    public Task Ordenar(IAsiento conexion, Comando comando)
    {
        if (Perdida(conexion)) return Task.CompletedTask;
        var asiento = asientos.FindIndex(a => Equals(a.Conexion, conexion));
        if (asiento < 0 || cerrada) return Task.CompletedTask;
        if (comando.Tipo == TipoComando.Salir) return Irse(asiento);
        if (comando.Tipo == TipoComando.Reaccion)
        {
            Reaccionar(asiento, comando.Carta);
            return Task.CompletedTask;
        }
        var volvio = Presente(asiento);
        var error = comando.Tipo == TipoComando.Volver ? null : Aplicar(asiento, comando);
        if (error is not null) Enviar(conexion, Mensajes.Error(error));
        if (volvio || error is null && comando.Tipo != TipoComando.Volver) Difundir();
        return Hecho();
    }

    public Task Salir(IAsiento conexion)
    {
        var i = asientos.FindIndex(a => Equals(a.Conexion, conexion));
        if (i < 0 || cerrada) return Task.CompletedTask;
        Quitar(i);
        return Hecho();
    }

    public Task NodoCaido(SiloAddress nodo)
    {
        if (!e.Abierta || cerrada) return Task.CompletedTask;
        QuitarCaidos(a => nodo.Equals(a.Nodo));
        return Hecho();
    }

    public async Task Seguir(Jugador jugador, IAsiento conexion, SiloAddress nodo)
    {
        if (Perdida(conexion) || cerrada) return;
        var i = asientos.FindIndex(a => a.Suyo(jugador.Cuenta));
        if (i < 0 || Equals(asientos[i].Conexion, conexion)) return;
        if (!asientos[i].Conectado && !e.Terminada && await Ajena(jugador) is null) Volver(i, conexion, nodo);
        await Hecho();
    }

    public async Task Dejar(long cuenta)
    {
        var i = asientos.FindIndex(a => a.Suyo(cuenta));
        if (i < 0 || cerrada || partida is null || e.Terminada) return;
        // Another window of the player may still be here: told, and closed once the seat is no longer theirs.
        var conexion = asientos[i].Conexion;
        if (conexion is not null) Enviar(conexion, Mensajes.Error(OtraPartida, salir: true));
        asientos[i].Fuera = true;
        Quitar(i);
        await Hecho();
        if (conexion is not null) Terminar(conexion);
    }

    public async Task<bool> Guardar()
    {
        if (!e.Abierta || cerrada) return true;
        cambiada = true;
        await Hecho();
        // A failed write leaves the change pending.
        return !cambiada;
    }

    // A seated connection reaching a table with no state: the match was lost with it (its node died while Redis had
    // lost its copy), and the player, who would wait for good, is told so.
    bool Perdida(IAsiento conexion)
    {
        if (e.Abierta || cerrada) return false;
        Enviar(conexion, Mensajes.Error(PartidaPerdida, salir: true));
        Terminar(conexion);
        return true;
    }

    public Task<long> SalaCon(long cuenta) =>
        Task.FromResult(Esperando() && asientos.Any(a => a.Suyo(cuenta)) ? e.Id : 0);

    public Task<bool> Esperando(long id) => Task.FromResult(Esperando() && e.Id == id);

    public Task<bool> Abierta() => Task.FromResult(e.Abierta && !cerrada);

    public Task<long[]> Cuentas() =>
        Task.FromResult(cerrada || e.Terminada ? [] : asientos.Where(a => a.Reservado).Select(a => a.Cuenta).ToArray());

    public Task Rellenar()
    {
        if (!e.Abierta || cerrada || e.Privada || partida is not null) return Task.CompletedTask;
        Empezar(rellenar: true);
        return Hecho();
    }

    public Task<bool> Conectada(long cuenta) =>
        Task.FromResult(!cerrada && !e.Terminada && partida is not null && asientos.Any(a => a.Suyo(cuenta) && a.Conectado));

    public Task<(bool empezada, bool terminada)> Estado() => Task.FromResult((partida is not null, e.Terminada || cerrada || !e.Abierta));

    // A room before its start, or waiting for its rematch with a seat a friend may take.
    bool Esperando() => e.Abierta && !cerrada && e.Privada && (partida is null || Revancha.Libre(e) >= 0);

    #endregion

    #region Seats

    string? Admitir(Jugador j, IAsiento conexion, SiloAddress nodo)
    {
        // A decided match shows its result to the account that comes back to it.
        var suyo = asientos.FindIndex(a => a.Suyo(j.Cuenta));
        if (suyo >= 0)
        {
            Volver(suyo, conexion, nodo);
            return null;
        }
        if (partida is not null)
        {
            // A friend may take the seat of one who went while the table waits for its rematch.
            var libre = Revancha.Libre(e);
            if (libre < 0) return Revancha.Abierta(e) && e.Privada ? Revancha.Llena : "La partida ya empezó";
            Revancha.Sentar(e, libre, j, conexion, nodo);
            Difundir();
            return null;
        }
        if (asientos.Count >= (e.Privada ? AsientosSala : op.AsientosRapida)) return Revancha.Llena;
        asientos.Add(new Asiento(j.Apodo, j.Cuenta, conexion, nodo));
        if (e.Privada && e.Anfitrion == 0) e.Anfitrion = j.Cuenta;
        if (!e.Privada && asientos.Count >= op.AsientosRapida) Empezar(rellenar: true);
        else Difundir();
        return null;
    }

    // The account is seated again: its own seat and hand. A connection still open in that seat is another
    // window of the same player, which is told and closed.
    void Volver(int i, IAsiento conexion, SiloAddress nodo)
    {
        var asiento = asientos[i];
        var anterior = asiento.Nodo is { } n && Vivo(n) ? asiento.Conexion : null;
        // Coming back is acting: an away seat is the player's again too.
        var devuelta = anterior is null || asiento.Ausente;
        asiento.Conexion = conexion;
        asiento.Nodo = nodo;
        asiento.Ausente = false;
        asiento.Vencidas = 0;
        if (anterior is not null)
        {
            Enviar(anterior, Mensajes.Error(OtraVentana, salir: true));
            Terminar(anterior);
        }
        if (devuelta && partida is not null && !e.Terminada)
        {
            partida.Eventos.Add(new Ev("vuelve", j: i));
            e.Abandono = long.MaxValue;
            // The bot's pending move for this seat is the player's again, within the time left.
            if (partida.QuienDecide == i) e.BotCuando = long.MaxValue;
        }
        Difundir();
    }

    void Quitar(int i)
    {
        Revancha.Salio(e, asientos[i]);
        if (partida is null) asientos.RemoveAt(i);
        else Soltar(i);
        if (!asientos.Any(a => a.Conectado))
        {
            // Nobody can come back to a waiting room, or to a match all its players left on purpose; a running
            // match waits a while for the others, a decided one shows its result until it closes.
            if (partida is null || !asientos.Any(a => a.Reservado))
            {
                cerrada = true;
                return;
            }
            if (!e.Terminada) e.Abandono = Ahora() + Ticks(op.AbandonoSeg);
        }
        Difundir();
    }

    // A bot plays the seat so the others go on; the seat stays the account's unless it left on purpose.
    void Soltar(int i)
    {
        asientos[i].Conexion = null;
        asientos[i].Nodo = null;
        asientos[i].Ausente = false;
        e.DecisionVista = -1;
        if (partida is not null && !e.Terminada) partida.Eventos.Add(new Ev(asientos[i].Fuera ? "abandona" : "sale", j: i));
    }

    // Leaving on purpose: in a running match the bot keeps the seat for good and the account is free for another
    // table. The connection closes normally once the account no longer counts as seated here.
    async Task Irse(int i)
    {
        var conexion = asientos[i].Conexion!;
        asientos[i].Fuera = partida is not null && !e.Terminada;
        Quitar(i);
        await Hecho();
        Terminar(conexion);
    }

    // The seat's player acted: an away seat is theirs again at once, its bot's pending move dropped.
    bool Presente(int i)
    {
        if (asientos[i].Vencidas > 0) cambiada = true;
        if (!Ausencia.Actuo(partida, asientos[i], i)) return false;
        if (partida!.QuienDecide == i) e.BotCuando = long.MaxValue;
        return true;
    }

    // From the last seat down, since leaving a waiting room removes the seat.
    void QuitarCaidos(Func<Asiento, bool> caido)
    {
        for (var i = asientos.Count - 1; i >= 0 && !cerrada; i--)
            if (caido(asientos[i])) Quitar(i);
    }

    bool Vivo(SiloAddress nodo) => nodos.CurrentSnapshot.GetSiloStatus(nodo) is var s && s != SiloStatus.None && !s.IsTerminating();

    // The creator while seated; else the first one seated, so a room whose host has gone can still start.
    int Anfitrion()
    {
        if (!e.Privada || asientos.Count == 0) return -1;
        if (Revancha.Abierta(e)) return Revancha.Anfitrion(e);
        var i = asientos.FindIndex(a => a.Cuenta == e.Anfitrion);
        return i >= 0 ? i : 0;
    }

    string? Aplicar(int asiento, Comando c)
    {
        if (c.Tipo == TipoComando.Empezar)
        {
            if (partida is not null) return EmpezarRevancha(asiento);
            // Anyone waiting at a quick table may fill it with bots rather than wait.
            if (!e.Privada && c.Bots == 0) return "Esta mesa empieza sola";
            if (e.Privada && asiento != Anfitrion()) return "Solo el anfitrión puede empezar";
            // The room's own choice, once its host made one, over the command's (a client without room options).
            var rellenar = e.Privada && e.Rellenar >= 0 ? e.Rellenar == 1 : c.Bots != 0;
            if (!rellenar && asientos.Count < 2) return "Hacen falta al menos dos jugadores";
            Empezar(rellenar);
            return null;
        }
        if (c.Tipo == TipoComando.Opciones) return Opciones(asiento, c);
        if (c.Tipo == TipoComando.Revancha) return Revancha.Pedir(e, asiento);
        if (partida is null) return "La partida aún no empezó";
        return Arbitro.Aplicar(partida, asiento, c);
    }

    string? Opciones(int asiento, Comando c)
    {
        if (!e.Privada) return "Esta mesa juega con las opciones de siempre";
        if (partida is not null) return "La partida ya empezó";
        if (asiento != Anfitrion()) return "Solo el anfitrión puede cambiar las opciones";
        if (c.Carta != -1 && !Metas.Contains(c.Carta)) return "Los puntos para ganar son 100, 200, 300 o 500";
        if (c.J != -1 && !Tiempos.Contains(c.J)) return "El tiempo por turno es de 10, 20 o 30 s";
        if (c.Bots is not (-1 or 0 or 1)) return "Opción no válida";
        if (c.Carta != -1) e.Meta = c.Carta;
        if (c.J != -1) e.Tiempo = c.J;
        if (c.Bots != -1) e.Rellenar = c.Bots;
        return null;
    }

    // What a private room shows and plays with: its host's choices, the server's defaults for the rest.
    Instantanea.OpcionesSala? OpcionesSala() => e.Privada
        ? new(e.Meta > 0 ? e.Meta : op.Meta, e.Tiempo > 0 ? e.Tiempo : Math.Max(1, (int)Math.Ceiling(op.TurnoSeg)), e.Rellenar != 0)
        : null;

    // The host starts the rematch with whoever is here; at a quick table it starts once everyone is ready.
    string? EmpezarRevancha(int asiento)
    {
        if (!Revancha.Abierta(e)) return "La partida ya empezó";
        if (!e.Privada) return "La revancha empieza cuando todos estén listos";
        if (asiento != Anfitrion()) return Revancha.SoloAnfitrion;
        Revanchar();
        return null;
    }

    void Revanchar()
    {
        Revancha.Preparar(e, NombresBot);
        // The next match goes to the record under its own name.
        anotada = false;
        Empezar(rellenar: false);
    }

    void Empezar(bool rellenar)
    {
        var total = e.Privada ? AsientosSala : op.AsientosRapida;
        var libres = NombresBot.Where(b => !asientos.Any(a => a.Nombre == b)).ToList();
        while (rellenar && asientos.Count < total) asientos.Add(new Asiento(libres[asientos.Count % libres.Count], 0, null, null));
        e.Partida = Arbitro.Nueva(asientos.Count, e.Meta > 0 ? e.Meta : op.Meta, Revancha.Semilla(e));
        e.Partidas++;
        Difundir();
    }

    #endregion

    #region Timers and bots

    async Task Tic(CancellationToken ct)
    {
        if (cerrada || !e.Abierta) return;
        enTic = true;
        try
        {
            await Hecho();
        }
        finally
        {
            enTic = false;
        }
    }

    // Runs what is due: the waiting countdown, time limits, bot moves, the closing. Then arms the timer.
    void Revisar()
    {
        for (var trabajo = 0; trabajo < TrabajoPorVuelta && !cerrada; trabajo++)
            if (!Vencido(Ahora())) break;
            else if (trabajo == TrabajoPorVuelta - 1)
            {
                // Leave room for commands of the players before going on.
                Armar(Ahora());
                return;
            }
        if (cerrada) return;
        Armar(Proximo());
    }

    // One one-shot timer. A deadline that moves later leaves it be: it fires early, finds nothing due and is armed
    // again, which is cheaper than moving it on every command. Inside its own tick it is replaced instead: a timer
    // changed there would be stopped again when the tick ends.
    void Armar(long para)
    {
        if (timer is not null && !enTic && para >= armadoPara) return;
        armadoPara = para;
        var cuando = para == long.MaxValue ? Timeout.InfiniteTimeSpan : TimeSpan.FromTicks(Math.Max(0, para - Ahora()));
        if (timer is not null && !enTic)
        {
            timer.Change(cuando, Timeout.InfiniteTimeSpan);
            return;
        }
        timer?.Dispose();
        timer = this.RegisterGrainTimer(Tic, new GrainTimerCreationOptions(cuando, Timeout.InfiniteTimeSpan) { KeepAlive = true });
    }

    // Does one due thing; false when nothing was due.
    bool Vencido(long ahora)
    {
        if (partida is null)
        {
            if (e.Privada) return Caducar(ahora);
            var espera = Espera(ahora);
            if (espera <= 0)
            {
                Empezar(rellenar: true);
                return true;
            }
            if (espera != esperaEnviada) Difundir();
            return false;
        }
        if (ahora >= e.Cierre || ahora >= e.Abandono)
        {
            cerrada = true;
            return true;
        }
        if (Revancha.TodosListos(e))
        {
            Revanchar();
            return true;
        }
        if (ahora >= e.AtrapeCuando)
        {
            e.AtrapeCuando = long.MaxValue;
            if (e.AtrapeAsiento >= 0 && asientos[e.AtrapeAsiento].Bot &&
                Arbitro.Aplicar(partida, e.AtrapeAsiento, Comando.Atrapar(partida.Vulnerable)) is null) Difundir();
            return true;
        }
        if (ahora >= e.BotCuando)
        {
            e.BotCuando = long.MaxValue;
            var quien = partida.QuienDecide;
            if (quien >= 0 && asientos[quien].Bot && Bot.Elegir(partida, quien, ref e.Azar) is { } c)
            {
                // A refused bot move would stall the table: the time limit's own action keeps it going.
                if (Arbitro.Aplicar(partida, quien, c) is not null) Arbitro.Vencer(partida);
                // A bot's call is followed by its card, after no further delay.
                if (c.Tipo == TipoComando.Vorpa) e.BotCuando = ahora;
                Difundir();
            }
            return true;
        }
        if (ahora >= e.Limite)
        {
            e.Limite = long.MaxValue;
            Ausencia.Vencio(partida, asientos, partida.QuienDecide);
            Arbitro.Vencer(partida);
            Difundir();
            return true;
        }
        return false;
    }

    long Proximo()
    {
        if (partida is null)
        {
            if (e.Privada) return e.Desde + Ticks(op.VidaSalaSeg);
            // Next whole second of the countdown.
            var pasado = TimeSpan.FromTicks(Ahora() - e.Desde).TotalSeconds;
            var siguiente = Math.Min(op.EsperaSeg, Math.Floor(pasado) + 1);
            return e.Desde + Ticks(siguiente);
        }
        return Math.Min(Math.Min(e.Limite, e.BotCuando), Math.Min(e.AtrapeCuando, Math.Min(e.Cierre, e.Abandono)));
    }

    // A private room nobody started does not hold its seats and its code for good.
    bool Caducar(long ahora)
    {
        if (TimeSpan.FromTicks(ahora - e.Desde).TotalSeconds < op.VidaSalaSeg) return false;
        var minutos = Math.Max(1, (int)Math.Round(op.VidaSalaSeg / 60));
        var aviso = Mensajes.Error($"La sala se cerró: nadie empezó la partida en {minutos} min", salir: true);
        foreach (var a in asientos)
            if (a.Conexion is { } c) Enviar(c, aviso);
        cerrada = true;
        return true;
    }

    int Espera(long ahora) => (int)Math.Ceiling(op.EsperaSeg - TimeSpan.FromTicks(ahora - e.Desde).TotalSeconds);

    // After a change: restart the time limit of a new decision, schedule bots, note the match's end.
    void Programar(long ahora)
    {
        var p = partida!;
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
            e.BotCuando = quien >= 0 && asientos[quien].Bot ? ahora + Ticks(Retraso()) : long.MaxValue;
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
                    e.AtrapeCuando = ahora + Ticks(Retraso());
                    break;
                }
        }
        if (p.Fase == Fase.Fin && e.Cierre == long.MaxValue)
        {
            e.Cierre = ahora + Ticks(op.CierreSeg);
            e.Terminada = true;
        }
    }

    double Retraso() => op.BotMin + (op.BotMax - op.BotMin) * e.Azar.Fraccion();

    static long Ticks(double seg) => (long)(Math.Max(0, seg) * TimeSpan.TicksPerSecond);

    long Ahora() => reloj.GetUtcNow().UtcTicks;

    #endregion

    #region Snapshots, storage and closing

    // A connection on this node gets its messages straight into its queue; one on another node through its
    // observer.
    void Enviar(IAsiento conexion, byte[] mensaje)
    {
        if (conexiones.Receptor(conexion) is { } aqui) aqui.Recibir(mensaje);
        else conexion.Recibir(mensaje.AsImmutable());
    }

    void Terminar(IAsiento conexion)
    {
        if (conexiones.Receptor(conexion) is { } aqui) aqui.Terminar();
        else conexion.Terminar();
    }

    void Difundir()
    {
        cambiada = true;
        var ahora = Ahora();
        if (partida is not null) Programar(ahora);
        medidas.Mesa(Codigo, e);
        var espera = partida is null && !e.Privada ? Math.Max(0, Espera(ahora)) : 0;
        esperaEnviada = espera;
        var hasta = partida is null ? (e.Privada ? long.MaxValue : ahora + Ticks(espera))
            : partida.Fase == Fase.Fin ? e.Cierre : e.Limite;
        var seg = hasta == long.MaxValue ? 0 : (int)Math.Ceiling(Math.Max(0, TimeSpan.FromTicks(hasta - ahora).TotalSeconds));
        var eventos = (IReadOnlyList<Ev>?)partida?.Eventos ?? [];
        var vista = new Instantanea.Vista(Codigo, Secuencia(ahora), e.Privada, e.Numero, Anfitrion(),
            espera, seg, asientos.Select(a => a.Nombre).ToArray(), asientos.Select(a => a.Bot).ToArray(),
            asientos.Select(a => a.Ausente).ToArray(), partida, eventos, OpcionesSala(), Revancha.Marcas(e));
        for (var s = 0; s < asientos.Count; s++)
            if (asientos[s].Conexion is { } c) Enviar(c, instantanea.Estado(vista, s));
        if (partida is not null) ReaccionDeBot(partida);
        partida?.Eventos.Clear();
    }

    // To every seat of this table, the sender's own too, within the seat's allowance; nothing stored changes.
    void Reaccionar(int asiento, int reaccion)
    {
        if (partida is null || !reacciones.Permitir(asiento, Ahora())) return;
        var mensaje = Protocolo.Reacciones.Mensaje(asiento, reaccion);
        foreach (var a in asientos)
            if (a.Conexion is { } c) Enviar(c, mensaje);
    }

    // What a bot may say after its +4, and after winning a round.
    static readonly int[] TrasMas4 = [1, 4, 7], TrasGanar = [0, 3, 6];

    // Now and then a bot of its own seat (never one playing for an absent player: it would speak for them) reacts
    // to its +4 or its round win, once a round at most.
    void ReaccionDeBot(Partida p)
    {
        if (op.ReaccionBots <= 0 || botReacciono == (p, p.Ronda)) return;
        foreach (var v in p.Eventos)
        {
            if (v.j < 0 || v.j >= asientos.Count || asientos[v.j].Cuenta != 0) continue;
            var dichos = v.k == "juega" && Carta.Valor(v.c) == Protocolo.Cartas.ValorMas4 ? TrasMas4 : v.k == "ronda" ? TrasGanar : null;
            if (dichos is null) continue;
            azarReacciones ??= new Random((int)(e.Semilla ^ (e.Semilla >> 32)));
            if (azarReacciones.NextDouble() >= op.ReaccionBots) continue;
            botReacciono = (p, p.Ronda);
            Reaccionar(v.j, dichos[azarReacciones.Next(dichos.Length)]);
            return;
        }
    }

    // Each snapshot's number, rising through the table's life: milliseconds since it opened, or one more than the
    // last when faster. A new activation elsewhere starts from its clock, past anything sent before the old one went.
    int Secuencia(long ahora) =>
        secuencia = (int)Math.Min(int.MaxValue, Math.Max(secuencia + 1L, (ahora - e.Desde) / TimeSpan.TicksPerMillisecond));

    // Ends every entry point: runs what fell due, tells the accounts where they sit, and stores the change
    // (or, for a table that closed, forgets it).
    async Task Hecho(bool revisar = true)
    {
        if (cedida) return;
        if (!cerrada && revisar) Revisar();
        await Sentar();
        if (cerrada)
        {
            await Anotar();
            await Cerrar();
            return;
        }
        if (!cambiada)
        {
            await Anotar();
            return;
        }
        cambiada = false;
        if (!enMemoria || !guardado.RecordExists) await GuardarCambio();
        // After the decided state is stored: a node that dies now leaves that state, and the activation that takes
        // it over stores the same match again, which the record keeps once.
        await Anotar();
    }

    async Task GuardarCambio()
    {
        try
        {
            switch (await guardado.Escribir())
            {
                case Guardado.Resultado.Repuesto:
                    // Redis lost it: written back from here, and the accounts, whose records went with it, told again
                    // where they sit.
                    log.LogWarning("[Mesa] la mesa {Codigo} ya no estaba guardada: se guardó de nuevo", Codigo);
                    e.Sentadas = [];
                    await Sentar();
                    await guardado.WriteStateAsync();
                    break;
                case Guardado.Resultado.Ajeno:
                    // Another activation of this table wrote after us (a node taken for dead came back): it is the
                    // table now, and this one's players go on there as their connections' next beat finds it.
                    log.LogWarning("[Mesa] la mesa {Codigo} sigue en otro nodo", Codigo);
                    cedida = true;
                    DeactivateOnIdle();
                    break;
            }
        }
        catch (Exception ex)
        {
            // The match goes on from memory; the next change tries again.
            log.LogWarning(ex, "[Mesa] no se pudo guardar la mesa {Codigo}", Codigo);
            cambiada = true;
        }
    }

    // The decided match into every seated account's record; a store too busy now gets it on a later pass.
    async Task Anotar()
    {
        if (anotada || cedida || !e.Terminada || partida is not { Campeon: >= 0 } p || almacen is null || datos is null) return;
        var puestos = asientos.Select((a, i) => new Puesto(a.Cuenta, a.Nombre, p.Puntos[i], a.Cuenta == 0 || a.Fuera, i == p.Campeon)).ToArray();
        var jugada = new Jugada($"{Codigo}:{e.Id}:{e.Partidas}", reloj.GetUtcNow().ToUnixTimeSeconds(), puestos);
        try
        {
            if (!await datos.Hacer(() => almacen.Anotar(jugada)))
                log.LogInformation("[Mesa] la partida de la mesa {Codigo} ya estaba anotada", Codigo);
            anotada = true;
        }
        catch (Ocupado)
        {
            log.LogWarning("[Mesa] el almacén no pudo anotar la partida de la mesa {Codigo}: se intentará de nuevo", Codigo);
        }
        catch (System.Data.Common.DbException ex)
        {
            // Not a passing fault: trying again would fail the same way at every pass.
            log.LogError(ex, "[Mesa] no se pudo anotar la partida de la mesa {Codigo}", Codigo);
            anotada = true;
        }
    }

    async Task<T> Listo<T>(T resultado, bool revisar = true)
    {
        await Hecho(revisar);
        return resultado;
    }

    // The accounts holding a seat in the running, undecided match, each told once where it sits.
    async Task Sentar()
    {
        var enJuego = !cerrada && !e.Terminada && partida is not null;
        // Nobody joins a running match: its accounts are told at the start, and again only as they leave on purpose.
        if (enJuego ? e.Sentadas.Length > 0 && e.Sentadas.Length == Reservados() : e.Sentadas.Length == 0) return;
        long[] ahora = enJuego ? asientos.Where(a => a.Reservado).Select(a => a.Cuenta).ToArray() : [];
        if (ahora.SequenceEqual(e.Sentadas)) return;
        var antes = e.Sentadas;
        e.Sentadas = ahora;
        cambiada = true;
        await Task.WhenAll(
            ahora.Except(antes).Select(SentarEnEsta).Concat(
            antes.Except(ahora).Select(c => GrainFactory.GetGrain<ICuentaViva>(c).Levantar(Codigo))));
    }

    // An account holds one running seat: the one it held before, at another table, is given up.
    async Task SentarEnEsta(long cuenta)
    {
        if (await GrainFactory.GetGrain<ICuentaViva>(cuenta).Sentar(Codigo) is { } antes && antes != Codigo)
            await GrainFactory.GetGrain<IMesa>(antes).Dejar(cuenta);
    }

    int Reservados()
    {
        var n = 0;
        foreach (var a in asientos)
            if (a.Reservado) n++;
        return n;
    }

    async Task Cerrar()
    {
        medidas.SinMesa(Codigo);
        foreach (var a in asientos)
            if (a.Conexion is { } c) Terminar(c);
        try
        {
            if (await guardado.Escribir(borrar: true) != Guardado.Resultado.Ajeno) e = guardado.State;
        }
        catch (Exception ex)
        {
            log.LogWarning(ex, "[Mesa] no se pudo borrar la mesa {Codigo}", Codigo);
        }
        // The activation stays until it idles out, answering that the room is gone.
        timer?.Dispose();
        timer = null;
    }

    #endregion
}
