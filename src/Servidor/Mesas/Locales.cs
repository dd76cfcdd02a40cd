using System.Collections.Concurrent;

namespace Servidor.Mesas;

// The tables active on this node, by code.
internal sealed class MesasLocales
{
    readonly ConcurrentDictionary<string, byte> codigos = new();

    public void Anotar(string codigo) => codigos[codigo] = 0;
    public void Quitar(string codigo) => codigos.TryRemove(codigo, out _);
    public ICollection<string> Todas => codigos.Keys;
}

// The players connected to this node, each by its observer, and the table each sits at.
internal sealed class ConexionesLocales
{
    public sealed record Sentado(Jugador Jugador, IMesa Mesa, IAsiento Conexion);

    readonly ConcurrentDictionary<IAsiento, Receptor> receptores = new();
    readonly ConcurrentDictionary<IAsiento, Sentado> sentados = new();

    public void Abrir(IAsiento conexion, Receptor receptor) => receptores[conexion] = receptor;
    public void Sentar(Sentado s) => sentados[s.Conexion] = s;

    public void Cerrar(IAsiento conexion)
    {
        sentados.TryRemove(conexion, out _);
        receptores.TryRemove(conexion, out _);
    }

    // The connection's own end when it is on this node.
    public Receptor? Receptor(IAsiento conexion) => receptores.GetValueOrDefault(conexion);

    public ICollection<Sentado> Todos => sentados.Values;

    // Open game connections of known accounts.
    public int Cuantas => receptores.Count;
}
