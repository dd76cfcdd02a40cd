// Benchmarks: BenchmarkDotNet's switcher picks them by name; "carga" runs the server load measurement instead.
using BenchmarkDotNet.Running;

if (args is ["carga", .. var resto]) return await Bench.Servidor.Carga.Correr(resto);
BenchmarkSwitcher.FromAssembly(typeof(Bench.Servidor.ReglasBench).Assembly).Run(args);
return 0;
