using Microsoft.Extensions.Logging;
using Servidor.Granos;
using Servidor.Mesas;
using Mensajes = Protocolo.Mensajes;

namespace Servidor.Cuentas;

// The game connections open under one account, on whichever node: when the account's token changes, every one
// of them was opened with the old token and is ended. A connection registers when it opens and leaves when it
// closes. The list is stored as well, so that it outlives its activation (gone with its node, or collected)
// without every connection telling it again now and then.
// Under the accounts' name although it holds the tables' connection ends: nodes know a grain interface by its full
// name, so a new one would keep this build out of a cluster of the last one.
internal interface ISesiones : IGrainWithIntegerKey
{
    Task Abrir(IAsiento conexion);

    Task Cerrar(IAsiento conexion);

    // Tells each connection why and ends it.
    Task Terminar(string motivo);
}

internal sealed class Sesiones([PersistentState("sesiones", Guardado.Mesas)] IPersistentState<HashSet<IAsiento>> abiertas,
    ILogger<Sesiones> log) : Grain, ISesiones
{
    // Collected while it still lists connections: stored once more on the way out, should the store have lost its
    // copy meanwhile (Redis restarted empty).
    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken ct) =>
        abiertas.State.Count > 0 && reason.ReasonCode is (DeactivationReasonCode.ActivationIdle or DeactivationReasonCode.HighMemoryPressure)
            ? Guardar(() => abiertas.Escribir()) : Task.CompletedTask;

    public Task Abrir(IAsiento conexion) => Cambiar(s => s.Add(conexion));

    public async Task Cerrar(IAsiento conexion)
    {
        await Cambiar(s => s.Remove(conexion));
        if (abiertas.State.Count == 0) DeactivateOnIdle();
    }

    public Task Terminar(string motivo)
    {
        var aviso = Mensajes.Error(motivo, salir: true).AsImmutable();
        return Cambiar(s =>
        {
            // One-way calls: a connection whose node is gone costs nothing.
            foreach (var c in s)
            {
                c.Recibir(aviso);
                c.Terminar();
            }
            var habia = s.Count > 0;
            s.Clear();
            return habia;
        });
    }

    // A change to the list, then stored. Found another activation's list there instead of ours, it is made on that
    // one too.
    Task Cambiar(Func<HashSet<IAsiento>, bool> cambio) => Guardar(async () =>
    {
        while (cambio(abiertas.State))
            if (await abiertas.Escribir(borrar: abiertas.State.Count == 0) != Guardado.Resultado.Ajeno) break;
    });

    // When storing fails the list goes on from memory, and is stored with a later change.
    async Task Guardar(Func<Task> escribir)
    {
        try
        {
            await escribir();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning(e, "[Sesiones] no se pudo guardar la lista de conexiones de la cuenta {Cuenta}", this.GetPrimaryKeyLong());
        }
    }
}
