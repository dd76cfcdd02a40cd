// Runs the benchmarks chosen on the command line: dotnet run -c Release --project bench -- --filter '*'
using BenchmarkDotNet.Running;

namespace Bench;

public static class Programa
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Programa).Assembly).Run(args);
}
