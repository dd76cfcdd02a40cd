using BenchmarkDotNet.Attributes;
using Servidor.Reglas;

namespace Bench.Servidor;

// Whole four-bot matches to 500 through the rules engine alone, on one core.
[MemoryDiagnoser]
public class ReglasBench
{
    ulong semilla;

    [Benchmark]
    public int PartidaDeCuatroBots() => Simulacion.JugarPartida(4, 500, semilla++).Ronda;
}
