// Benchmarks: BenchmarkDotNet's switcher picks them by name; "carga" runs the server load measurement
// instead, "abuso" the hostile-peer probes.
using BenchmarkDotNet.Running;

if (args is ["carga", .. var resto]) return await Bench.Servidor.Carga.Correr(resto);
if (args is ["abuso", .. var pruebas]) return await Bench.Servidor.Abuso.Correr(pruebas);
BenchmarkSwitcher.FromAssembly(typeof(Bench.Servidor.ReglasBench).Assembly).Run(args);
return 0;
