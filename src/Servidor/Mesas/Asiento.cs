namespace Servidor.Mesas;

// One seat of a table. A human's seat belongs to their account for the whole match: while its connection is
// gone a bot plays it, and the same account takes it back by connecting again.
internal sealed class Asiento(string nombre, long cuenta, Conexion? conexion)
{
    public string Nombre { get; } = nombre;
    // The account that owns the seat; 0 for a seat that was a bot's from the start.
    public long Cuenta { get; } = cuenta;
    public Conexion? Conexion { get; set; } = conexion;
    public bool Bot => Conexion is null;
}
