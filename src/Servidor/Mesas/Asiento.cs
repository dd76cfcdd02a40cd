namespace Servidor.Mesas;

// One seat of a table. A human's seat belongs to their account for the whole match: while its connection is
// gone a bot plays it, and the same account takes it back by connecting again. The connection is reached
// through its observer on the node that accepted it.
[GenerateSerializer]
internal sealed class Asiento(string nombre, long cuenta, IAsiento? conexion, SiloAddress? nodo)
{
    [Id(0)] public string Nombre { get; } = nombre;
    // The account that owns the seat; 0 for a seat that was a bot's from the start.
    [Id(1)] public long Cuenta { get; } = cuenta;
    [Id(2)] public IAsiento? Conexion { get; set; } = conexion;
    // The node holding the connection: when it dies, so did the connection.
    [Id(3)] public SiloAddress? Nodo { get; set; } = nodo;
    public bool Bot => Conexion is null;
}
