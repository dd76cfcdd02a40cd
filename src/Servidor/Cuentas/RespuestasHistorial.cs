namespace Servidor.Cuentas;

// The answer of /historial, a call only clients that keep a record ask for: `/yo` stays as it was. Dates are
// Unix seconds (UTC); `bot` and `gano` are 0 or 1 like the other flags of the account interface.
internal sealed record Historial(int Partidas, int Ganadas, PartidaAnotada[] Ultimas, Rival[] Amigos);

// `Yo`: the asking account's seat. `Ganador`: the winner's nickname.
internal sealed record PartidaAnotada(long Fecha, int Bots, string Ganador, int Gane, int Yo, PuestoAnotado[] Puestos);

internal sealed record PuestoAnotado(string Apodo, int Puntos, int Bot);

// A friend's wins in matches against the asking account.
internal sealed record Rival(string Codigo, int Ganadas);
