namespace Servidor.Mesas;

// One seat of a table: a connected human, or a bot (from the start or in place of a human who left).
internal sealed class Asiento(string nombre, Conexion? conexion)
{
    public string Nombre { get; } = nombre;
    public Conexion? Conexion { get; set; } = conexion;
    public bool Bot => Conexion is null;
}
