/*
 * Measures how long it takes, and how much it allocates, to build the message each seat gets.
 * `Preparar` plays one simulated match and keeps up to 200 moments, so the benchmark itself only
 * calls `Estado`, at most 800 times a run, and returns the summed lengths so the work has a
 * visible result.
 */
using BenchmarkDotNet.Attributes;
using Servidor.Mesas;
using Servidor.Reglas;

namespace Bench.Servidor;

// The table's hot path: one snapshot per seat after every move, over the moments of a four-seat match.
[MemoryDiagnoser]
public class InstantaneaBench
{
    readonly List<Instantanea.Vista> vistas = [];
    readonly Instantanea instantanea = new();

    [GlobalSetup]
    public void Preparar()
    {
        string[] nombres = ["Ñandú", "Orlek", "Rayo", "Bot 4"];
        bool[] bots = [false, false, false, true];
        var sec = 0;
        Simulacion.JugarPartida(4, 500, 11, p =>
        {
            if (vistas.Count < 200)
                vistas.Add(new Instantanea.Vista("AB7K", ++sec, false, 4003, 0, 0, 25, nombres, bots, [false, sec % 9 == 0, false, false],
                    p.Copia(), p.Eventos.ToArray()));
        });
    }

    [Benchmark]
    public int CuatroAsientosDoscientosMomentos()
    {
        var bytes = 0;
        foreach (var v in vistas)
            for (var s = 0; s < 4; s++) bytes += instantanea.Estado(v, s).Length;
        return bytes;
    }
}
