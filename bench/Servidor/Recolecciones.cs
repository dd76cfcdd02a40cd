using System.Diagnostics.Tracing;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Parsers;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Bench.Servidor;

// Another process's GC pauses and allocation, read from the runtime's own events over its diagnostics port:
// a pause runs from the suspension for a collection to the restart; allocation is the sum of the runtime's
// allocation ticks (one per ~100 KB allocated per heap).
internal sealed class Recolecciones : IAsyncDisposable
{
    readonly EventPipeSession sesion;
    readonly EventPipeEventSource fuente;
    readonly Task lector;
    readonly List<(DateTime fin, double ms, int gen)> pausas = [];
    readonly List<(DateTime cuando, long bytes, string tipo)> asignado = [];
    double suspendido = -1;
    int generacion = -1;
    int montones;

    Recolecciones(EventPipeSession sesion)
    {
        this.sesion = sesion;
        fuente = new EventPipeEventSource(sesion.EventStream);
        fuente.Clr.GCSuspendEEStart += e =>
            suspendido = e.Reason is GCSuspendEEReason.SuspendForGC or GCSuspendEEReason.SuspendForGCPrep ? e.TimeStampRelativeMSec : -1;
        fuente.Clr.GCStart += e => generacion = e.Depth;
        fuente.Clr.GCGlobalHeapHistory += e => montones = e.NumHeaps;
        fuente.Clr.GCRestartEEStop += e =>
        {
            if (suspendido < 0) return;
            lock (pausas) pausas.Add((e.TimeStamp, e.TimeStampRelativeMSec - suspendido, generacion));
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

    // Pauses that ended within the window, in milliseconds, and the bytes allocated in it; `generaciones` counts
    // its collections by generation ("0/1/2").
    public (double[] pausas, long bytes, string generaciones) Entre(DateTime desde, DateTime hasta)
    {
        double[] p;
        string g;
        lock (pausas)
        {
            var dentro = pausas.Where(x => x.fin >= desde && x.fin <= hasta).ToList();
            p = dentro.Select(x => x.ms).Order().ToArray();
            g = string.Join('/', Enumerable.Range(0, 3).Select(i => dentro.Count(x => x.gen == i)));
        }
        long b;
        lock (asignado) b = asignado.Where(x => x.cuando >= desde && x.cuando <= hasta).Sum(x => x.bytes);
        return (p, b, g);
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
