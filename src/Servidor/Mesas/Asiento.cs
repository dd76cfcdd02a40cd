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
    // Connected, but idle: a bot plays for the player until they act again.
    [Id(4)] public bool Ausente { get; set; }
    // The player's own decisions that ran out of time since they last acted.
    [Id(5)] public int Vencidas { get; set; }
    // Left the match on purpose: the bot keeps the seat and the account holds it no more.
    [Id(6)] public bool Fuera { get; set; }
    public bool Conectado => Conexion is not null;
    public bool Bot => Conexion is null || Ausente;
    // Held for its account, connected or not, until the match is decided.
    public bool Reservado => Cuenta != 0 && !Fuera;
    public bool Suyo(long cuenta) => Reservado && Cuenta == cuenta;
}
