using System.Collections.Concurrent;
using Servidor.Mesas;

namespace Servidor.Nodos;

// The tables active on this node, by code.
internal sealed class MesasLocales
{
    readonly ConcurrentDictionary<string, byte> codigos = new();

    public void Anotar(string codigo) => codigos[codigo] = 0;
    public void Quitar(string codigo) => codigos.TryRemove(codigo, out _);
    public ICollection<string> Todas => codigos.Keys;
}

// The players connected to this node and the table each sits at.
internal sealed class ConexionesLocales
{
    public sealed record Sentado(long Cuenta, IMesa Mesa, IAsiento Conexion);

    readonly ConcurrentDictionary<IAsiento, Sentado> sentados = new();

    public void Anotar(Sentado s) => sentados[s.Conexion] = s;
    public void Quitar(IAsiento conexion) => sentados.TryRemove(conexion, out _);
    public ICollection<Sentado> Todos => sentados.Values;
}
