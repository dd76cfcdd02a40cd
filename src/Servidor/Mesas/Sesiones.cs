using Servidor.Mesas;
using Mensajes = Protocolo.Mensajes;

namespace Servidor.Cuentas;

// The game connections open under one account, on whichever node: when the account's token changes, every one
// of them was opened with the old token and is ended. Kept in memory: a connection registers when it opens and
// leaves when it closes.
internal interface ISesiones : IGrainWithIntegerKey
{
    Task Abrir(IAsiento conexion);

    Task Cerrar(IAsiento conexion);

    // Tells each connection why and ends it.
    Task Terminar(string motivo);
}

internal sealed class Sesiones : Grain, ISesiones
{
    readonly HashSet<IAsiento> abiertas = [];

    public Task Abrir(IAsiento conexion)
    {
        abiertas.Add(conexion);
        return Task.CompletedTask;
    }

    public Task Cerrar(IAsiento conexion)
    {
        abiertas.Remove(conexion);
        if (abiertas.Count == 0) DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public Task Terminar(string motivo)
    {
        var aviso = Mensajes.Error(motivo, salir: true).AsImmutable();
        // One-way calls: a connection whose node is gone costs nothing.
        foreach (var c in abiertas)
        {
            c.Recibir(aviso);
            c.Terminar();
        }
        abiertas.Clear();
        return Task.CompletedTask;
    }
}
