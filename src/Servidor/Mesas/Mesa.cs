using Mensajes = Protocolo.Mensajes;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;
using Orleans.Storage;
using Servidor.Cuentas;
using Servidor.Metricas;
using Servidor.Granos;
using Servidor.Reglas;

namespace Servidor.Mesas;

// One table as a grain: joins, commands, leaves and the wake-ups of its deadlines run one at a time in its single
// activation, which alone touches the match. After every change each connected seat gets its own snapshot and the
// state goes to grain storage, so a table whose node dies goes on elsewhere from its last change.
// Seats are held by account: a player whose connection ends keeps the seat until the match is decided (a bot
// plays it meanwhile) and takes it back by connecting again; a second connection replaces the first. One who
// leaves on purpose ("salir") gives the seat to the bot for good, and an idle one lends it to a bot until they act.
// The grain wires its parts: the seats (`Asientos`, `CuentasMesa`), the deadlines (`Plazos`, woken by the node's
// `RelojMesas`), the bots (`BotsMesa`), what it sends (`Difusion`) and what it stores (`Archivo`). Here its entry
// points; how each change runs its course is in Mesa.Cambios.cs.
[PreferLocalPlacement]
internal sealed partial class Mesa : Grain, IMesa, IDespertable
{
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
    readonly Medidas medidas;
    readonly IServiceProvider servicios;
    readonly Plazos plazos;
    readonly Difusion difusion;
    readonly BotsMesa bots;
    readonly RelojMesas relojMesas;
    RelojMesas.Turno turno = null!;
    Archivo archivo = null!;
    CuentasMesa cuentas = null!;
    // The stored state, held here: reading it through the storage bridge checks the grain's context every time.
    EstadoMesa e = null!;
    Asientos asientos = null!;
    string Codigo = "";
    bool cerrada, cambiada;

    public Mesa([PersistentState("mesa", Guardado.Mesas)] IPersistentState<EstadoMesa> guardado, OpcionesServidor op, TimeProvider reloj,
        ILogger<Mesa> log, IClusterMembershipService nodos, MesasLocales locales, ConexionesLocales conexiones, IServiceProvider servicios)
    {
        this.guardado = guardado;
        this.op = op;
        this.reloj = reloj;
        this.log = log;
        this.nodos = nodos;
        this.locales = locales;
        this.servicios = servicios;
        identidades = servicios.GetService<Identidades>();
        medidas = servicios.GetRequiredService<Medidas>();
        plazos = new Plazos(op);
        difusion = new Difusion(conexiones);
        bots = new BotsMesa(op);
        relojMesas = servicios.GetRequiredService<RelojMesas>();
    }

    Partida? partida => e.Partida;

    void Tomar(EstadoMesa estado)
    {
        e = estado;
        asientos = new Asientos(estado);
    }

    public override Task OnActivateAsync(CancellationToken ct)
    {
        Tomar(guardado.State);
        Codigo = this.GetPrimaryKeyString();
        log = new ConAlcance(log, "mesa {Mesa}", Codigo);
        archivo = new Archivo(guardado, servicios.GetKeyedService<IGrainStorage>(Guardado.Mesas) is EstadoEnMemoria,
            servicios.GetService<Almacen>(), servicios.GetService<Trabajador>(), reloj, log, Codigo, Sentar);
        cuentas = new CuentasMesa(identidades, GrainFactory, log, Codigo);
        turno = RelojMesas.Nuevo(this.AsReference<IDespertable>());
        locales.Anotar(Codigo);
        if (!e.Abierta) return Task.CompletedTask;
        // Back from storage (another node died, or the table slept): seats whose node is gone are the bots'
        // now, every seat gets its snapshot again and the node's clock wakes it at the stored deadlines.
        QuitarCaidos(a => a.Nodo is { } nodo && !Vivo(nodo));
        if (!cerrada) Difundir();
        return Hecho();
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken ct)
    {
        locales.Quitar(Codigo);
        medidas.SinMesa(Codigo);
        // An open table keeps its place on the node's clock whatever ends this activation (collected, given up for
        // another activation, or one that wrote after it): at its next deadline the wake reaches whichever
        // activation holds it then, or one woken from storage, rather than nobody.
        if (turno is not null && (cerrada || !e.Abierta)) relojMesas.Quitar(turno);
        return Task.CompletedTask;
    }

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
        if (await cuentas.Ajena(jugador) is { } rechazo) return rechazo;
        return await Listo(Admitir(jugador, conexion, nodo));
    }

    public Task Ordenar(IAsiento conexion, Comando comando)
    {
        if (Perdida(conexion)) return Task.CompletedTask;
        var asiento = asientos.De(conexion);
        if (asiento < 0 || cerrada) return Task.CompletedTask;
        if (comando.Tipo == TipoComando.Salir) return Irse(asiento);
        if (comando.Tipo == TipoComando.Reaccion)
        {
            if (partida is not null) difusion.Reaccion(asientos, asiento, comando.Carta, Ahora());
            return Task.CompletedTask;
        }
        var volvio = Presente(asiento);
        var error = comando.Tipo == TipoComando.Volver ? null : Aplicar(asiento, comando);
        if (error is not null) difusion.Enviar(conexion, Mensajes.Error(error));
        if (volvio || error is null && comando.Tipo != TipoComando.Volver) Difundir();
        return Hecho();
    }

    public Task Salir(IAsiento conexion)
    {
        var i = asientos.De(conexion);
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
        var i = asientos.DeCuenta(jugador.Cuenta);
        if (i < 0 || Equals(asientos[i].Conexion, conexion)) return;
        if (!asientos[i].Conectado && !e.Terminada && await cuentas.Ajena(jugador) is null) Volver(i, conexion, nodo);
        await Hecho();
    }

    public async Task Dejar(long cuenta)
    {
        var i = asientos.DeCuenta(cuenta);
        if (i < 0 || cerrada || partida is null || e.Terminada) return;
        // Another window of the player may still be here: told, and closed once the seat is no longer theirs.
        var conexion = asientos[i].Conexion;
        if (conexion is not null) difusion.Enviar(conexion, Mensajes.Error(OtraPartida, salir: true));
        asientos[i].Fuera = true;
        Quitar(i);
        await Hecho();
        if (conexion is not null) difusion.Terminar(conexion);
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
        difusion.Enviar(conexion, Mensajes.Error(PartidaPerdida, salir: true));
        difusion.Terminar(conexion);
        return true;
    }

    public Task<long> SalaCon(long cuenta) => Task.FromResult(Esperando() && asientos.DeCuenta(cuenta) >= 0 ? e.Id : 0);

    public Task<bool> Esperando(long id) => Task.FromResult(Esperando() && e.Id == id);

    public Task<bool> Abierta() => Task.FromResult(e.Abierta && !cerrada);

    public Task<long[]> Cuentas() => Task.FromResult(cerrada || e.Terminada ? [] : asientos.Cuentas());

    public Task Rellenar()
    {
        if (!e.Abierta || cerrada || e.Privada || partida is not null) return Task.CompletedTask;
        Empezar(rellenar: true);
        return Hecho();
    }

    public Task<bool> Conectada(long cuenta) => Task.FromResult(!cerrada && !e.Terminada && partida is not null && asientos.Conectada(cuenta));

    public Task<(bool empezada, bool terminada)> Estado() => Task.FromResult((partida is not null, e.Terminada || cerrada || !e.Abierta));

    // A room before its start, or waiting for its rematch with a seat a friend may take.
    bool Esperando() => e.Abierta && !cerrada && e.Privada && (partida is null || Revancha.Libre(e) >= 0);
}
