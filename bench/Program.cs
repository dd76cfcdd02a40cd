// Benchmarks: BenchmarkDotNet's switcher picks them by name; "carga" runs the server load measurement
// instead, "ritmo" the server at the pace of real play against an echo (and another commit's server), "carga-nodos"
// the capacity of one node against several, "nodos" the cluster run of scripts/nodos,
// "abuso" the hostile-peer probes, "memoria" the live heap one table keeps, and "cuadros" the frame cost of the client window.
using BenchmarkDotNet.Running;

if (args is ["carga", .. var resto]) return await Bench.Servidor.Carga.Correr(resto);
if (args is ["ritmo", .. var ritmo]) return await Bench.Servidor.Ritmo.Correr(ritmo);
if (args is ["ritmo-carga", .. var parte]) return await Bench.Servidor.RitmoCarga.Correr(parte);
if (args is ["ritmo-eco", .. var eco]) return await Bench.Servidor.RitmoEco.Correr(eco);
if (args is ["carga-nodos", .. var capacidad]) return await Bench.Servidor.CargaNodos.Correr(capacidad);
if (args is ["nodos", .. var nodos]) return await Bench.Servidor.Nodos.Correr(nodos);
if (args is ["abuso", .. var pruebas]) return await Bench.Servidor.Abuso.Correr(pruebas);
if (args is ["memoria", .. var memoria]) return await Bench.Servidor.MemoriaMesas.Correr(memoria);
if (args is ["cuadros", .. var escenas]) return Bench.Cuadros.CostoCuadro.Correr(escenas);
if (args is ["cuadros-escena", .. var una]) return Bench.Cuadros.CostoCuadro.Escena1(una);
BenchmarkSwitcher.FromAssembly(typeof(Bench.Servidor.ReglasBench).Assembly).Run(args);
return 0;
