namespace Servidor.Mesas;

// The connection's side of the table: what the table sends reaches this node's socket queue.
internal sealed class Receptor(Conexion conexion) : IAsiento
{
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
    public void Recibir(byte[] mensaje) => conexion.Enviar(mensaje);

    public void Terminar() => conexion.Terminar();
}
