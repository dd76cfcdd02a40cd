namespace Servidor.Mesas;

// The account behind a connection: its id, the nickname shown at the table, and the stored SHA-256 of the token
// that named it, by which a table on another node checks the account against the store every node shares.
[GenerateSerializer, Immutable]
internal sealed record Jugador(long Cuenta, string Apodo, byte[]? Huella = null);
