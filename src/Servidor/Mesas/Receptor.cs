namespace Servidor.Mesas;

// The connection's side of the table: what the table sends reaches this node's socket queue.
internal sealed class Receptor(Conexion conexion) : IAsiento
{
    public Task Recibir(Immutable<byte[]> mensaje)
    {
        conexion.Enviar(mensaje.Value);
        return Task.CompletedTask;
    }

    public Task Terminar()
    {
        conexion.Terminar();
        return Task.CompletedTask;
    }
}
