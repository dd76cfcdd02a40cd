using System.Diagnostics.Tracing;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Parsers;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Bench.Servidor;

// Another process's GC pauses and allocation, read from the runtime's own events over its diagnostics port:
// a pause runs from the suspension for a collection to the restart; allocation is the sum of the runtime's
// allocation ticks (one per ~100 KB allocated per heap). Each pause is classed by what ran in it (a gen0, gen1 or
// blocking gen2 collection, or a background collection's own suspensions, "bgc") with the bytes that survived it,
// so that a long pause can be told apart: many survivors, or a background collection's marking.
internal sealed class Recolecciones : IAsyncDisposable
{
    readonly EventPipeSession sesion;
    readonly EventPipeEventSource fuente;
    readonly Task lector;
    readonly List<Pausa> pausas = [];
    readonly List<(DateTime cuando, long bytes, string tipo)> asignado = [];
    double suspendido = -1;
    string? clase;
    long sobrevivientes;
    int montones;
    long presupuesto0;
    long tras;

    // One pause: when it ended, how long, what collected in it and the bytes promoted out of the collected generations.
    readonly record struct Pausa(DateTime Fin, double Ms, string Clase, long Sobrevivientes);

    public static readonly string[] Clases = ["gen0", "gen1", "gen2", "bgc"];

    Recolecciones(EventPipeSession sesion)
    {
        this.sesion = sesion;
        fuente = new EventPipeEventSource(sesion.EventStream);
        fuente.Clr.GCSuspendEEStart += e =>
        {
            suspendido = e.Reason is GCSuspendEEReason.SuspendForGC or GCSuspendEEReason.SuspendForGCPrep ? e.TimeStampRelativeMSec : -1;
            clase = null;
            sobrevivientes = 0;
        };
        fuente.Clr.GCStart += e =>
        {
            if (suspendido >= 0) clase = e.Type == GCType.BackgroundGC ? "bgc" : "gen" + Math.Min(e.Depth, 2);
        };
        // A background collection's stats come at its end, outside any pause: only a blocking one's count here.
        fuente.Clr.GCHeapStats += e =>
        {
            if (suspendido >= 0) sobrevivientes += e.TotalPromotedSize0 + e.TotalPromotedSize1 + e.TotalPromotedSize2;
            tras = e.GenerationSize0 + e.GenerationSize1 + e.GenerationSize2 + e.GenerationSize3 + e.GenerationSize4;
        };
        fuente.Clr.GCGlobalHeapHistory += e =>
        {
            montones = e.NumHeaps;
            if (e.CondemnedGeneration == 0) presupuesto0 = e.FinalYoungestDesired;
        };
        fuente.Clr.GCRestartEEStop += e =>
        {
            if (suspendido < 0) return;
            // A suspension without a collection starting in it is a background collection's final marking.
            lock (pausas) pausas.Add(new Pausa(e.TimeStamp, e.TimeStampRelativeMSec - suspendido, clase ?? "bgc", sobrevivientes));
            suspendido = -1;
        };
        fuente.Clr.GCAllocationTick += e =>
        {
            lock (asignado) asignado.Add((e.TimeStamp, e.AllocationAmount64, e.TypeName));
        };
        lector = Task.Run(() =>
        {
            try
            {
                fuente.Process();
            }
            catch (Exception x) when (x is EndOfStreamException or IOException or ObjectDisposedException)
            {
            }
        });
    }

    // Null when the process does not let us in (another runtime, diagnostics turned off): the report says so.
    public static Recolecciones? Iniciar(int pid)
    {
        try
        {
            var sesion = new DiagnosticsClient(pid).StartEventPipeSession(
                new EventPipeProvider("Microsoft-Windows-DotNETRuntime", EventLevel.Verbose, (long)ClrTraceEventParser.Keywords.GC),
                requestRundown: false);
            return new Recolecciones(sesion);
        }
        catch (Exception x) when (x is ServerNotAvailableException or UnsupportedCommandException or TimeoutException or IOException)
        {
            Console.WriteLine($"  (no GC events from process {pid}: {x.Message})");
            return null;
        }
    }

    // The types most allocated within the window, by the bytes their ticks stand for.
    public (string tipo, long bytes)[] Tipos(DateTime desde, DateTime hasta, int cuantos)
    {
        lock (asignado)
            return asignado.Where(x => x.cuando >= desde && x.cuando <= hasta).GroupBy(x => x.tipo)
                .Select(g => (g.Key, g.Sum(x => x.bytes))).OrderByDescending(x => x.Item2).Take(cuantos).ToArray();
    }

    // Heaps at the last collection (the runtime may adapt their number).
    public int Montones => montones;

    // The gen0 budget per heap the last gen0 collection set.
    public long Presupuesto0 => presupuesto0;

    // The heap's size after the last collection, every generation with the large and pinned objects.
    public long TrasUltima => tras;

    // Pauses that ended within the window, in milliseconds, and the bytes allocated in it; `desglose` gives each class
    // of pause its count, longest pause and what survived that one; `maximos` the longest pause by class.
    public (double[] pausas, long bytes, string desglose, Dictionary<string, double> maximos) Entre(DateTime desde, DateTime hasta)
    {
        double[] p;
        var partes = new List<string>();
        var maximos = new Dictionary<string, double>();
        lock (pausas)
        {
            var dentro = pausas.Where(x => x.Fin >= desde && x.Fin <= hasta).ToList();
            p = dentro.Select(x => x.Ms).Order().ToArray();
            foreach (var c in Clases)
            {
                var deEsta = dentro.Where(x => x.Clase == c).ToList();
                if (deEsta.Count == 0) continue;
                var peor = deEsta.MaxBy(x => x.Ms);
                maximos[c] = peor.Ms;
                partes.Add($"{c} {deEsta.Count}× max {peor.Ms:F1} ms" + (c == "bgc" ? "" : $" ({peor.Sobrevivientes / 1048576.0:F1} MB survived, mean {deEsta.Average(x => x.Sobrevivientes) / 1048576.0:F1})"));
            }
        }
        long b;
        lock (asignado) b = asignado.Where(x => x.cuando >= desde && x.cuando <= hasta).Sum(x => x.bytes);
        return (p, b, string.Join(", ", partes), maximos);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await sesion.StopAsync(CancellationToken.None);
        }
        catch (Exception x) when (x is ServerNotAvailableException or IOException or TimeoutException or OperationCanceledException)
        {
        }
        // The process may be gone already: its stream then ends on its own.
        await Task.WhenAny(lector, Task.Delay(3000));
        sesion.Dispose();
    }
}
