using Microsoft.Extensions.Logging;
using Servidor.Cuentas;
using Servidor.Granos;
using Servidor.Reglas;

namespace Servidor.Mesas;

// Where a table keeps what outlives its activation: its state in grain storage after every change, and its
// decided match in the accounts' record (a silo without an account store, the table on its own, keeps none).
// `sentarDeNuevo` tells the accounts again where they sit, for a state the store had lost.
internal sealed class Archivo(IPersistentState<EstadoMesa> guardado, bool enMemoria, Almacen? almacen, Trabajador? datos,
    TimeProvider reloj, ILogger log, string codigo, Func<Task> sentarDeNuevo)
{
    // The table's match (by its number, `Partidas`) this activation stored in the record, or found there already
    // stored by another that finished it too.
    int anotada = -1;

    // Another activation holds this table now: this one writes nothing more and goes.
    public bool Cedida { get; private set; }

    // Stores the change; false when it could not be written now (the match goes on from memory and the next
    // change tries again). Kept by reference in this process, a state once written is the live one.
    public async Task<bool> Guardar()
    {
        if (enMemoria && guardado.RecordExists) return true;
        try
        {
            switch (await guardado.Escribir())
            {
                case Guardado.Resultado.Repuesto:
                    // Redis lost it: written back from here, and the accounts, whose records went with it, told again
                    // where they sit.
                    log.LogWarning("[Mesa] la mesa {Codigo} ya no estaba guardada: se guardó de nuevo", codigo);
                    guardado.State.Sentadas = [];
                    await sentarDeNuevo();
                    await guardado.WriteStateAsync();
                    break;
                case Guardado.Resultado.Ajeno:
                    // Another activation of this table wrote after us (a node taken for dead came back): it is the
                    // table now, holding the same connections, and this one goes.
                    log.LogWarning("[Mesa] la mesa {Codigo} sigue en otro nodo", codigo);
                    Cedida = true;
                    break;
            }
            return true;
        }
        catch (Exception ex)
        {
            log.LogWarning(ex, "[Mesa] no se pudo guardar la mesa {Codigo}", codigo);
            return false;
        }
    }

    // The closed table's state is cleared: the empty state to go on with, or null when another activation's
    // copy is there (it is not ours to clear) or the store failed.
    public async Task<EstadoMesa?> Borrar()
    {
        try
        {
            if (await guardado.Escribir(borrar: true) != Guardado.Resultado.Ajeno) return guardado.State;
        }
        catch (Exception ex)
        {
            log.LogWarning(ex, "[Mesa] no se pudo borrar la mesa {Codigo}", codigo);
        }
        return null;
    }

    // A decided match the store was too busy to take when the table moved on to its rematch, still to be written.
    Jugada? apartada;

    // The decided match into every seated account's record; a store too busy now gets it on a later pass.
    public async Task Anotar(EstadoMesa e)
    {
        if (apartada is { } antes && await Escribir(antes)) apartada = null;
        if (Jugada(e) is { } jugada && await Escribir(jugada)) anotada = e.Partidas;
    }

    // The table moves on to its rematch, whose state replaces the decided one: a record not yet written is kept.
    public void Apartar(EstadoMesa e) => apartada = Jugada(e) ?? apartada;

    Jugada? Jugada(EstadoMesa e)
    {
        if (anotada == e.Partidas || Cedida || !e.Terminada || e.Partida is not { Campeon: >= 0 } p || almacen is null || datos is null) return null;
        return new Jugada($"{codigo}:{e.Id}:{e.Partidas}", reloj.GetUtcNow().ToUnixTimeSeconds(), Puestos(e, p));
    }

    // Apart from `Jugada`, which every change asks: its closure is made only for a decided match.
    static Puesto[] Puestos(EstadoMesa e, Partida p) =>
        e.Asientos.Select((a, i) => new Puesto(a.Cuenta, a.Nombre, p.Puntos[i], a.Cuenta == 0 || a.Fuera, i == p.Campeon)).ToArray();

    // True once the record holds it (or cannot take it for good); false when the store is too busy now.
    async Task<bool> Escribir(Jugada jugada)
    {
        try
        {
            if (!await datos!.Hacer(() => almacen!.Anotar(jugada)))
                log.LogInformation("[Mesa] la partida de la mesa {Codigo} ya estaba anotada", codigo);
            return true;
        }
        catch (Ocupado)
        {
            log.LogWarning("[Mesa] el almacén no pudo anotar la partida de la mesa {Codigo}: se intentará de nuevo", codigo);
            return false;
        }
        catch (System.Data.Common.DbException ex)
        {
            // Not a passing fault: trying again would fail the same way at every pass.
            log.LogError(ex, "[Mesa] no se pudo anotar la partida de la mesa {Codigo}", codigo);
            return true;
        }
    }
}
