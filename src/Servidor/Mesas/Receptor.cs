using Mensajes = Protocolo.Mensajes;

namespace Servidor.Mesas;

// The connection's side of the table: what the table sends reaches this node's socket queue. From a table on
// another node one-way calls may arrive out of order, so snapshots go out by their number: one that comes after
// a newer one is not sent as it is (it would take the player back to an older table), only its events are, inside
// the newest snapshot.
internal sealed class Receptor(Conexion conexion) : IAsiento
{
    readonly Lock cerrojo = new();
    int ultimo;
    byte[]? ultimoEstado;

    public Task Recibir(Immutable<byte[]> mensaje)
    {
        Recibir(mensaje.Value);
        return Task.CompletedTask;
    }

    Task IAsiento.Terminar()
    {
        Terminar();
        return Task.CompletedTask;
    }

    // Straight from a table on this node; never blocks.
    public void Recibir(byte[] mensaje)
    {
        var sec = Mensajes.Secuencia(mensaje);
        lock (cerrojo)
        {
            if (sec == 0 || ultimoEstado is null || sec >= ultimo)
            {
                if (sec != 0) (ultimo, ultimoEstado) = (sec, mensaje);
                conexion.Enviar(mensaje);
            }
            else if (Mensajes.ConEventos(ultimoEstado, mensaje) is { } eventos) conexion.Enviar(eventos);
        }
    }

    public void Terminar() => conexion.Terminar();
}
