using System.Net;
using Orleans.Storage;
using Servidor.Granos;
using Servidor.Limites;
using Servidor.Mesas;

namespace Servidor.Nodos;

// Finds or opens the table a connection asks for: the public waiting table, a new private room, or a table by
// code. Every table has a code; a quick match takes an account back to the running match where it holds a seat.
// This node's way in; the tables themselves are grains, wherever they live.
internal sealed class Salon(OpcionesServidor op, IGrainFactory granos, ILocalSiloDetails local, ConexionesLocales conexiones,
    IntentosCodigo intentos, [FromKeyedServices(Guardado.Mesas)] IGrainStorage guardados)
{
    const string Nueva = "NUEVA";
    // The name the table grain keeps its state under.
    const string EstadoGuardado = "mesa";

    public SiloAddress Nodo => local.SiloAddress;

    public IMesa Mesa(string codigo) => granos.GetGrain<IMesa>(codigo);

    public async Task<(IMesa? mesa, string? error)> Entrar(string pedido, Jugador jugador, IAsiento conexion, IPAddress? direccion = null)
    {
        pedido = pedido.Trim().ToUpperInvariant();
        if (pedido.Length == 0)
        {
            // A seat held in a running match comes before a new one.
            if (await Sentada(jugador.Cuenta) is { } suya && await Mesa(suya).Entrar(jugador, conexion, Nodo) is null) return (Mesa(suya), null);
            var (codigo, error) = await granos.GetGrain<IColaRapida>(0).Sentar(jugador, conexion, Nodo);
            if (codigo is null) return (null, error);
            // Nobody else could come (a server of one's own, as the one inside the client): bots fill it now.
            if (!await OtrosConectados()) await Mesa(codigo).Rellenar();
            return (Mesa(codigo), null);
        }
        if (pedido == Nueva)
        {
            var (codigo, lleno) = await AbrirSala(jugador.Cuenta, direccion);
            if (codigo is null) return (null, lleno);
            pedido = codigo;
        }
        else
        {
            // Codes that name no table are counted, and past the allowance not even looked up.
            if (!intentos.Tomar(jugador.Cuenta, direccion)) return (null, IntentosCodigo.Texto);
            if (!await Existe(pedido)) return (null, Valido(pedido) ? $"No existe la sala {pedido}" : "No existe esa sala");
            intentos.Devolver(jugador.Cuenta, direccion);
        }
        var rechazo = await Mesa(pedido).Entrar(jugador, conexion, Nodo);
        // A table that closed is gone from the hall, like one that never was.
        if (rechazo is IMesa.NoExiste or IMesa.YaNoExiste) rechazo = $"No existe la sala {pedido}";
        return rechazo is null ? (Mesa(pedido), null) : (null, rechazo);
    }

    // A new private room within the creator's caps, by account and by address.
    async Task<(string? codigo, string? error)> AbrirSala(long cuenta, IPAddress? direccion)
    {
        var codigo = await Apertura.Abrir(granos, op, privada: true);
        ICupoSalas? porCuenta = op.SalasPorCuenta > 0 ? granos.GetGrain<ICupoSalas>($"cuenta/{cuenta}") : null;
        ICupoSalas? porDireccion = op.SalasPorDireccion > 0 && direccion is not null ? granos.GetGrain<ICupoSalas>($"direccion/{Direcciones.Texto(direccion)}") : null;
        if (porCuenta is not null && !await porCuenta.Tomar(codigo, op.SalasPorCuenta))
            return (null, $"Ya tienes {op.SalasPorCuenta} salas abiertas: cierra alguna antes de crear otra");
        if (porDireccion is not null && !await porDireccion.Tomar(codigo, op.SalasPorDireccion))
        {
            if (porCuenta is not null) await porCuenta.Soltar(codigo);
            return (null, "Hay demasiadas salas abiertas desde tu conexión: cierra alguna antes de crear otra");
        }
        return (codigo, null);
    }

    // Whether any other player has a live game connection, on this node or, in a cluster, on another.
    async Task<bool> OtrosConectados() =>
        conexiones.Cuantas > 1 || !string.IsNullOrWhiteSpace(op.Cluster) && await granos.GetGrain<IPresentes>(0).EnOtros(Nodo) > 0;

    // A code as tables are named; anything else names no table.
    static bool Valido(string codigo) => codigo.Length == Apertura.LargoCodigo && codigo.All(c => Protocolo.Codigos.Alfabeto.Contains(c));

    // Whether a table is open under this code, read from the tables' storage: asking the table itself would wake
    // (and keep in memory for a while) a grain for every code anyone types.
    async Task<bool> Existe(string codigo)
    {
        if (!Valido(codigo)) return false;
        var estado = new GrainState<EstadoMesa>();
        await guardados.ReadStateAsync(EstadoGuardado, Mesa(codigo).GetGrainId(), estado);
        return estado.RecordExists && estado.State is { Abierta: true };
    }

    // The waiting private room under this code with this account in it: its id, or 0.
    public async Task<long> SalaCon(string codigo, long cuenta) => await Existe(codigo) ? await Mesa(codigo).SalaCon(cuenta) : 0;

    // A private room that still waits for its start.
    public async Task<bool> SalaEsperando(string codigo, long id) => await Existe(codigo) && await Mesa(codigo).Esperando(id);

    // The running match where this account holds a seat, connected or not.
    Task<string?> Sentada(long cuenta) => granos.GetGrain<Cuentas.ICuentaViva>(cuenta).Mesa();
}
