using System.Collections.Concurrent;
using System.Diagnostics.Metrics;

namespace Servidor.Limites;

// Connections and requests refused by a cap, counted by reason instead of logged one by one: a flood from a few
// addresses costs one summary line per interval, not a line per attempt. Kestrel's own refusals at its limit of
// connections are read from its metrics, and its warning for each is kept out of the log.
internal sealed class Rechazos
{
    public const string PorDireccion = "conexiones por dirección";
    public const string TopeConexiones = "tope de conexiones del servidor";
    public const string CuentasNuevas = "cuentas nuevas por minuto";
    public const string Codigos = "códigos de sala equivocados";
    public const string Invitaciones = "invitaciones por minuto";

    readonly ConcurrentDictionary<string, long> enIntervalo = new();
    readonly ConcurrentDictionary<string, long> totales = new();

    // Each refusal, as it happens (for metrics).
    public event Action<string>? Rechazado;

    public void Contar(string motivo)
    {
        enIntervalo.AddOrUpdate(motivo, 1, (_, n) => n + 1);
        totales.AddOrUpdate(motivo, 1, (_, n) => n + 1);
        Rechazado?.Invoke(motivo);
    }

    public long Total(string motivo) => totales.GetValueOrDefault(motivo);

    // What was refused since the last call, by reason, most first; empty when nothing was.
    public List<(string motivo, long cuantos)> Tomar()
    {
        var lista = new List<(string, long)>();
        foreach (var motivo in enIntervalo.Keys)
            if (enIntervalo.TryRemove(motivo, out var n) && n > 0) lista.Add((motivo, n));
        lista.Sort((a, b) => b.Item2.CompareTo(a.Item2));
        return lista;
    }

    // Kestrel's refusals at its connection limits, from this host's meters only (others may share the process).
    public MeterListener Escuchar(IMeterFactory medidores)
    {
        var oyente = new MeterListener
        {
            InstrumentPublished = (instrumento, o) =>
            {
                if (instrumento.Meter.Scope == medidores && instrumento.Name == "kestrel.rejected_connections") o.EnableMeasurementEvents(instrumento);
            },
        };
        oyente.SetMeasurementEventCallback<long>((_, n, _, _) =>
        {
            for (var i = 0; i < n; i++) Contar(TopeConexiones);
        });
        oyente.Start();
        return oyente;
    }
}

// The summary line, once per interval with refusals, and what is left at the stop.
internal sealed class ResumenRechazos(Rechazos rechazos, IMeterFactory medidores, TimeProvider reloj, ILogger<Rechazos> log) : BackgroundService
{
    static readonly TimeSpan Intervalo = TimeSpan.FromSeconds(10);

    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        using var oyente = rechazos.Escuchar(medidores);
        var desde = reloj.GetTimestamp();
        try
        {
            while (true)
            {
                await Task.Delay(Intervalo, reloj, ct);
                desde = Resumir(desde);
            }
        }
        catch (OperationCanceledException)
        {
            Resumir(desde);
        }
    }

    long Resumir(long desde)
    {
        var ahora = reloj.GetTimestamp();
        var lista = rechazos.Tomar();
        if (lista.Count > 0)
            log.LogWarning("[Servidor] {Cuantos} rechazos en {Segundos:F0} s: {Detalle}", lista.Sum(x => x.cuantos),
                reloj.GetElapsedTime(desde, ahora).TotalSeconds, string.Join(", ", lista.Select(x => $"{x.cuantos} por {x.motivo}")));
        return ahora;
    }
}
