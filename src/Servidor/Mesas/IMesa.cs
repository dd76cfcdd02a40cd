using Servidor.Reglas;

namespace Servidor.Mesas;

// One table, by its code. A code is claimed by opening it: the table's single activation decides, so two
// creators of the same code can never both have it.
internal interface IMesa : IGrainWithStringKey
{
    // False when the code is taken.
    Task<bool> Abrir(bool privada, int numero, ulong semilla);

    // What `Entrar` answers for a code nobody opened, and for a table that closed.
    const string NoExiste = "";
    const string YaNoExiste = "La sala ya no existe";

    // Null when seated; else the refusal text, or `NoExiste` for a code nobody opened.
    Task<string?> Entrar(Jugador jugador, IAsiento conexion, SiloAddress nodo);

    // A refusal goes back to the sender like any other message; a connection that is not seated here is ignored.
    [OneWay]
    Task Ordenar(IAsiento conexion, Comando comando);

    Task Salir(IAsiento conexion);

    // The node holding some connections died: their seats go to bots until their players come back.
    Task NodoCaido(SiloAddress nodo);

    // The connection is still there after a node died: the table (activated again if it lived on that node)
    // seats it back if it had let it go, and sends its snapshot again.
    Task Seguir(Jugador jugador, IAsiento conexion, SiloAddress nodo);

    // The account took a seat in another running match: its seat here is given up for good.
    [OneWay]
    Task Dejar(long cuenta);

    // Writes its state again (Redis may have lost it); false when it could not be written now.
    Task<bool> Guardar();

    // The waiting private room's id when the account sits in it; else 0.
    Task<long> SalaCon(long cuenta);

    Task<bool> Esperando(long id);

    Task<bool> Abierta();

    // The accounts holding a seat (connected or not) until the match is decided.
    Task<long[]> Cuentas();

    // A quick table still waiting starts now, its empty seats filled with bots.
    Task Rellenar();

    // Whether the account plays the running, undecided match from a live connection.
    Task<bool> Conectada(long cuenta);

    Task<(bool empezada, bool terminada)> Estado();
}

// A player's connection as the table sees it, on whichever node accepted it.
internal interface IAsiento : IGrainObserver
{
    [OneWay]
    Task Recibir(Immutable<byte[]> mensaje);

    // Sends what is queued, then closes.
    [OneWay]
    Task Terminar();
}
