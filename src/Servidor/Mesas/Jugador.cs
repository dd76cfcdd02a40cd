namespace Servidor.Mesas;

// The account behind a connection: its id and the nickname shown at the table.
[GenerateSerializer, Immutable]
internal sealed record Jugador(long Cuenta, string Apodo);
