using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Servidor.Metricas;

// What an operator watches on one node, all in one meter: the code elsewhere reports with one-line calls and this
// class alone knows the instruments. Recording costs next to nothing while no exporter listens (the client's
// embedded server).
internal sealed class Medidas
{
    public const string Nombre = "ColorVorpa.Servidor";

    static readonly string[] Tipos = ["rapida", "privada"];
    static readonly string[] Fases = ["espera", "juego", "fin"];

    readonly ConcurrentDictionary<string, Vista> mesas = new();
    readonly UpDownCounter<long> conexiones;
    readonly Counter<long> comandos, descartados, respuestas, datosRendidos, esperas;
    readonly Histogram<int> envios;
    readonly Histogram<double> latencia, esperaRapida, esperaDatos;
    Func<int> colaDatos = () => 0;

    // What the gauges read of one table on this node; replaced whole after each of its changes.
    sealed record Resumen(string Tipo, string Fase, int Humanos, int Bots, int Ausentes)
    {
        public bool Es(string tipo, string fase, int humanos, int bots, int ausentes) =>
            Tipo == tipo && Fase == fase && Humanos == humanos && Bots == bots && Ausentes == ausentes;
    }

    // A table's last summary, and when each human sat down at a quick table that still waits (for the wait
    // measured at its start). Only the table's own activation writes it.
    sealed class Vista
    {
        public volatile Resumen Resumen = new("rapida", "espera", 0, 0, 0);
        public Dictionary<long, long>? Llegadas;
    }

    public Medidas(IMeterFactory fabrica)
    {
        var m = fabrica.Create(Nombre);
        m.CreateObservableGauge("colorvorpa.mesas", Mesas, "{mesa}", "Mesas abiertas en este nodo, por tipo y fase");
        m.CreateObservableGauge("colorvorpa.asientos", Asientos, "{asiento}",
            "Asientos de las mesas de este nodo: humanos conectados, bots y humanos ausentes (un bot juega por ellos)");
        m.CreateObservableGauge("colorvorpa.rapida.cola", () => mesas.Values.Select(x => x.Resumen).Where(r => r.Tipo == "rapida" && r.Fase == "espera").Sum(r => r.Humanos),
            "{jugador}", "Jugadores esperando en mesas rápidas que aún no empezaron");
        conexiones = m.CreateUpDownCounter<long>("colorvorpa.conexiones", "{conexion}", "Conexiones de juego abiertas en este nodo");
        comandos = m.CreateCounter<long>("colorvorpa.comandos", "{comando}", "Comandos de jugadores entregados a su mesa");
        descartados = m.CreateCounter<long>("colorvorpa.comandos.descartados", "{comando}", "Mensajes de jugadores descartados, por motivo");
        esperas = m.CreateCounter<long>("colorvorpa.envios.esperas", "{mensaje}",
            "Mensajes a un jugador que no salieron en el acto: el socket no los tomó enseguida, o esperaron a otro envío en curso");
        envios = m.CreateHistogram("colorvorpa.envios.tamano", "By", "Tamaño de cada instantánea o aviso enviado a un jugador",
            advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = [256, 512, 1024, 2048, 4096, 8192, 16384] });
        latencia = m.CreateHistogram("colorvorpa.comando.latencia", "s", "Desde que llega un comando hasta que sale la respuesta por el mismo socket",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5] });
        esperaRapida = m.CreateHistogram("colorvorpa.rapida.espera", "s", "Espera de cada jugador en una mesa rápida hasta que empieza",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.5, 1, 2, 5, 10, 15, 20, 30, 60] });
        respuestas = m.CreateCounter<long>("colorvorpa.http.rechazos", "{respuesta}", "Respuestas 429 y 503, por ruta y código");
        m.CreateObservableGauge("colorvorpa.datos.cola", () => colaDatos(), "{peticion}", "Peticiones esperando a los hilos de la base de cuentas");
        esperaDatos = m.CreateHistogram("colorvorpa.datos.espera", "s", "Espera de cada petición en la cola de la base de cuentas",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.005, 0.01, 0.05, 0.1, 0.5, 1, 2, 4] });
        datosRendidos = m.CreateCounter<long>("colorvorpa.datos.rendidas", "{peticion}", "Peticiones a la base de cuentas abandonadas por esperar demasiado");
    }

    #region Hooks

    /// <summary>After every change of a table on this node: its kind and phase, its seats by who plays them, and the
    /// account of each seat (0 for a bot).</summary>
    public void Mesa(string codigo, bool privada, string fase, int humanos, int bots, int ausentes, ReadOnlySpan<long> cuentas)
    {
        var mesa = mesas.GetOrAdd(codigo, _ => new Vista());
        var antes = mesa.Resumen;
        var tipo = privada ? "privada" : "rapida";
        // Most changes (a card played) leave the summary as it was.
        if (!antes.Es(tipo, fase, humanos, bots, ausentes)) mesa.Resumen = new Resumen(tipo, fase, humanos, bots, ausentes);
        if (privada) return;
        if (fase == "espera")
        {
            var ahora = Stopwatch.GetTimestamp();
            mesa.Llegadas ??= [];
            foreach (var c in cuentas)
                if (c != 0) mesa.Llegadas.TryAdd(c, ahora);
        }
        else if (antes.Fase == "espera" && mesa.Llegadas is { } llegadas)
        {
            foreach (var c in cuentas)
                if (llegadas.TryGetValue(c, out var desde)) esperaRapida.Record(Stopwatch.GetElapsedTime(desde).TotalSeconds);
            mesa.Llegadas = null;
        }
    }

    /// <summary>The table closed, or left this node.</summary>
    public void SinMesa(string codigo) => mesas.TryRemove(codigo, out _);

    /// <summary>A game connection, counted while the returned handle lives.</summary>
    public IDisposable Conexion()
    {
        conexiones.Add(1);
        return new Fin(() => conexiones.Add(-1));
    }

    public void Comando() => comandos.Add(1);

    public void Descartado(string motivo) => descartados.Add(1, new KeyValuePair<string, object?>("motivo", motivo));

    public void Enviado(int bytes) => envios.Record(bytes);

    // `detras`: it waited behind another send still under way; else the socket did not take it at once.
    public void Espera(bool detras) => esperas.Add(1, new KeyValuePair<string, object?>("motivo", detras ? "cola" : "socket"));

    public void Latencia(TimeSpan t) => latencia.Record(t.TotalSeconds);

    public void ColaDatos(Func<int> largo) => colaDatos = largo;

    public void EsperaDatos(TimeSpan t) => esperaDatos.Record(t.TotalSeconds);

    public void DatosRendidos() => datosRendidos.Add(1);

    /// <summary>Middleware: counts the answers that say "too many" or "not now", by route.</summary>
    public async Task Respuestas(HttpContext ctx, RequestDelegate siguiente)
    {
        await siguiente(ctx);
        if (ctx.Response.StatusCode is StatusCodes.Status429TooManyRequests or StatusCodes.Status503ServiceUnavailable)
            respuestas.Add(1, new KeyValuePair<string, object?>("ruta", (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "otra"),
                new KeyValuePair<string, object?>("codigo", ctx.Response.StatusCode));
    }

    #endregion

    IEnumerable<Measurement<int>> Mesas()
    {
        var resumenes = mesas.Values.Select(x => x.Resumen).ToList();
        foreach (var tipo in Tipos)
            foreach (var fase in Fases)
                yield return new Measurement<int>(resumenes.Count(r => r.Tipo == tipo && r.Fase == fase),
                    new KeyValuePair<string, object?>("tipo", tipo), new KeyValuePair<string, object?>("fase", fase));
    }

    IEnumerable<Measurement<int>> Asientos()
    {
        int humanos = 0, bots = 0, ausentes = 0;
        foreach (var m in mesas.Values)
        {
            var r = m.Resumen;
            humanos += r.Humanos;
            bots += r.Bots;
            ausentes += r.Ausentes;
        }
        yield return new Measurement<int>(humanos, new KeyValuePair<string, object?>("clase", "humano"));
        yield return new Measurement<int>(bots, new KeyValuePair<string, object?>("clase", "bot"));
        yield return new Measurement<int>(ausentes, new KeyValuePair<string, object?>("clase", "ausente"));
    }

    sealed class Fin(Action accion) : IDisposable
    {
        int hecho;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref hecho, 1) == 0) accion();
        }
    }
}
