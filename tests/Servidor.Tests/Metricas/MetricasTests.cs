using System.Diagnostics.Metrics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Pruebas.Compartidas;
using Servidor.Tests.Mesas;

namespace Servidor.Tests.Metricas;

// The Prometheus scrape as an operator's monitoring sees it, during a match against bots.
public partial class MetricasTests
{
    // One sample of the text format: name, labels (sorted, "k=v,…") and value.
    [GeneratedRegex("""^(?<nombre>[a-zA-Z_:][a-zA-Z0-9_:]*)(\{(?<etiquetas>[^}]*)\})? (?<valor>\S+)""")]
    private static partial Regex Muestra();

    static async Task<Dictionary<(string, string), double>> Raspar(HttpClient http, int puerto)
    {
        var texto = await http.GetStringAsync($"http://127.0.0.1:{puerto}/metrics");
        var muestras = new Dictionary<(string, string), double>();
        foreach (var linea in texto.Split('\n'))
            if (Muestra().Match(linea) is { Success: true } m && double.TryParse(m.Groups["valor"].Value, CultureInfo.InvariantCulture, out var v))
            {
                var etiquetas = string.Join(",", m.Groups["etiquetas"].Value.Split(',', StringSplitOptions.RemoveEmptyEntries)
                    .Where(e => !e.StartsWith("otel_scope_")).Order());
                muestras[(m.Groups["nombre"].Value, etiquetas)] = v;
            }
        return muestras;
    }

    // Every sample of the metric whose labels include these.
    static double Suma(Dictionary<(string, string), double> m, string nombre, params string[] etiquetas) =>
        m.Where(x => x.Key.Item1 == nombre && etiquetas.All(e => x.Key.Item2.Split(',').Contains(e))).Sum(x => x.Value);

    [Fact]
    public async Task Una_partida_contra_bots_mueve_mesas_conexiones_comandos_y_latencia_y_el_puerto_de_juego_no_las_da()
    {
        var puerto = global::Servidor.Nodos.Puertos.Libre();
        await using var prueba = await ServidorLocal.Iniciar(o => o.Metricas = puerto);
        using var http = new HttpClient { Timeout = ServidorLocal.Paciencia };
        var antes = await Raspar(http, puerto);
        Assert.Equal(0, Suma(antes, "colorvorpa_mesas", "fase=\"juego\""));

        var (token, _) = await prueba.Cuenta("Orlek");
        await using var c = await prueba.Conectar(token);
        Dictionary<(string, string), double>? durante = null;
        var enviados = 0;
        while (durante is null)
        {
            var e = await c.Estado();
            if (PartidaTests.Jugada(e) is not { } jugada) continue;
            await c.Enviar(jugada);
            // Its answer, so that the latency of those commands is in.
            await c.Estado();
            if (++enviados == 3) durante = await Raspar(http, puerto);
        }

        Assert.True(Suma(durante, "colorvorpa_mesas", "tipo=\"rapida\"", "fase=\"juego\"") >= 1);
        Assert.True(Suma(durante, "colorvorpa_asientos", "clase=\"bot\"") >= 3);
        Assert.True(Suma(durante, "colorvorpa_asientos", "clase=\"humano\"") >= 1);
        Assert.True(Suma(durante, "colorvorpa_conexiones") >= 1);
        Assert.True(Suma(durante, "colorvorpa_comandos_total") - Suma(antes, "colorvorpa_comandos_total") >= 3);
        Assert.True(Suma(durante, "colorvorpa_comando_latencia_seconds_count") - Suma(antes, "colorvorpa_comando_latencia_seconds_count") >= 3);
        Assert.True(Suma(durante, "colorvorpa_envios_tamano_bytes_sum") > Suma(antes, "colorvorpa_envios_tamano_bytes_sum"));
        // The grain runtime's activations are exported beside the game's own.
        Assert.Contains(durante.Keys, k => k.Item1.StartsWith("orleans_catalog_activations"));

        // Never on the players' listener.
        using var fuera = await prueba.Get("metrics");
        Assert.Equal(404, (int)fuera.StatusCode);
    }

    // The operators' dashboard reads only series the node exports: a renamed instrument breaks this, not a panel.
    [Fact]
    public async Task El_tablero_de_grafana_solo_usa_series_que_el_nodo_exporta()
    {
        var raiz = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(raiz, "ColorVorpa.sln"))) raiz = Path.GetDirectoryName(raiz)!;
        using var tablero = JsonDocument.Parse(File.ReadAllText(Path.Combine(raiz, "deploy", "grafana", "colorvorpa.json")));
        var consultas = tablero.RootElement.GetProperty("panels").EnumerateArray()
            .SelectMany(p => p.GetProperty("targets").EnumerateArray()).Select(t => t.GetProperty("expr").GetString()!).ToList();
        var usadas = consultas.SelectMany(c => Regex.Matches(c, "colorvorpa_[a-z_]+").Select(m => m.Value)).ToHashSet();

        var instrumentos = new HashSet<string>();
        using var oyente = new MeterListener
        {
            InstrumentPublished = (i, _) =>
            {
                if (i.Meter.Name != global::Servidor.Metricas.Medidas.Nombre) return;
                // The exporter's naming: dots to underscores, then the unit and, for counters, "_total".
                var unidad = i.Unit switch { "s" => "_seconds", "By" => "_bytes", _ => "" };
                var nombre = i.Name.Replace('.', '_') + unidad;
                // Other tests' servers publish theirs from other threads meanwhile.
                lock (instrumentos) instrumentos.UnionWith([nombre, nombre + "_total", nombre + "_bucket", nombre + "_sum", nombre + "_count"]);
            },
        };
        oyente.Start();
        await using var prueba = await ServidorLocal.Iniciar();
        Assert.NotEmpty(usadas);
        oyente.Dispose();
        lock (instrumentos) Assert.All(usadas, u => Assert.Contains(u, instrumentos));
    }

    // With a collector named in the environment the node pushes the same meters there (OTLP over HTTP here), with
    // no scrape port of its own.
    [Fact]
    public async Task Con_OTEL_EXPORTER_OTLP_ENDPOINT_las_metricas_van_al_colector()
    {
        var carpeta = Directory.CreateTempSubdirectory("cv-otlp-").FullName;
        var llegaron = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var colector = ServidorSimulado.Iniciar(async (ctx, ct) =>
        {
            using var cuerpo = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(cuerpo, ct);
            // The metric names travel as plain strings inside the protobuf message; the tables gauge reports from the start.
            if (ctx.Request.Path == "/v1/metrics" && System.Text.Encoding.UTF8.GetString(cuerpo.ToArray()).Contains("colorvorpa.mesas"))
                llegaron.TrySetResult();
        });
        try
        {
            var puerto = global::Servidor.Nodos.Puertos.Libre();
            await using var nodo = Aparte.Iniciar(["--urls", $"http://127.0.0.1:{puerto}", "--datos", Path.Combine(carpeta, "s.db")],
                new Dictionary<string, string>
                {
                    ["OTEL_EXPORTER_OTLP_ENDPOINT"] = colector.Base,
                    ["OTEL_EXPORTER_OTLP_PROTOCOL"] = "http/protobuf",
                    ["OTEL_METRIC_EXPORT_INTERVAL"] = "200",
                });
            await llegaron.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }
        finally
        {
            try { Directory.Delete(carpeta, recursive: true); } catch (IOException) { }
        }
    }
}
