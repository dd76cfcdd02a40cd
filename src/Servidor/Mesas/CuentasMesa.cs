using Microsoft.Extensions.Logging;
using Servidor.Cuentas;
using Servidor.Granos;

namespace Servidor.Mesas;

// The accounts behind a table's seats: checked against the store every node shares when they sit (in a cluster),
// and told where they sit while the match runs, since an account holds one running seat at a time.
internal sealed class CuentasMesa(Identidades? identidades, IGrainFactory granos, ILogger log, string codigo)
{
    // Why this account may not sit here, when the shared store does not know it by the token that named it.
    public async Task<string?> Ajena(Jugador j)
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
        log.LogWarning("[Mesa] la mesa {Codigo} rechazó la cuenta {Cuenta}: el almacén común no la conoce con ese token", codigo, j.Cuenta);
        return Mesa.CuentaAjena;
    }

    // The accounts holding a seat in the running, undecided match, each told once where it sits: the telling, or
    // null when nothing changed.
    public Task? Sentar(EstadoMesa e, Asientos asientos, bool cerrada)
    {
        var enJuego = !cerrada && !e.Terminada && e.Partida is not null;
        // Nobody joins a running match: its accounts are told at the start, and again only as they leave on purpose.
        if (enJuego ? e.Sentadas.Length > 0 && e.Sentadas.Length == asientos.Reservados() : e.Sentadas.Length == 0) return null;
        long[] ahora = enJuego ? asientos.Cuentas() : [];
        if (ahora.SequenceEqual(e.Sentadas)) return null;
        var antes = e.Sentadas;
        e.Sentadas = ahora;
        return Task.WhenAll(
            ahora.Except(antes).Select(c => Decir(c, () => SentarEnEsta(c))).Concat(
            antes.Except(ahora).Select(c => Decir(c, () => granos.GetGrain<ICuentaViva>(c).Levantar(codigo)))));
    }

    // Tried again while a dead node's accounts move elsewhere. A failure here must not break off the table's
    // turn: what follows it stores the table and keeps its deadlines running. The pauses are the cluster's own
    // time, not the table's clock (which a test may hold still).
    async Task Decir(long cuenta, Func<Task> llamada)
    {
        try
        {
            await Reintento.Hacer(llamada, TimeProvider.System);
        }
        catch (Exception x) when (x is not OperationCanceledException)
        {
            log.LogWarning(x, "[Mesa] la mesa {Codigo} no pudo decir a la cuenta {Cuenta} dónde se sienta", codigo, cuenta);
        }
    }

    // An account holds one running seat: the one it held before, at another table, is given up.
    async Task SentarEnEsta(long cuenta)
    {
        if (await granos.GetGrain<ICuentaViva>(cuenta).Sentar(codigo) is { } antes && antes != codigo)
            await granos.GetGrain<IMesa>(antes).Dejar(cuenta);
    }
}
