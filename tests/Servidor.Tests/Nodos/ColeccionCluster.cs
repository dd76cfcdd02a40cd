namespace Servidor.Tests.Nodos;

/// <summary>Tests that run cluster nodes on a shared Redis take their turn alone: starved of CPU by the rest of the
/// suite, a live node misses its probes, is voted dead and, as a real silo does, ends the test process.</summary>
[CollectionDefinition(Nombre, DisableParallelization = true)]
public sealed class ColeccionCluster
{
    public const string Nombre = "Cluster";
}
