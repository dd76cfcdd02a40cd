using Servidor.Cuentas;

namespace Servidor.Mesas;

// In a cluster a table may live on another node than the one that checked a player's token: it seats an account
// only when the store every node shares knows that account by that token, so a node with accounts of its own
// cannot seat anyone as someone else.
internal sealed class Identidades(Almacen almacen, Trabajador datos)
{
    public async Task<bool> Conoce(Jugador j) => j.Huella is { Length: > 0 } h && await datos.Hacer(() => almacen.Conoce(j.Cuenta, h));
}
