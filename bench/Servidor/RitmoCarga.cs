using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Bench.Servidor;

// One load process of `ritmo`: its share of the tables, each one scripted player answering at once, opened at
// its share of the opening rate; then, through the measured window, tables of its share of the match-start
// samples, each left once its match has started. Against the echo the same sockets send commands at the game's
// measured pace instead. The coordinator gives the start ("ya UNIX_MS" on stdin, after "listo" on stdout) so that
// every process keeps the same timeline; the results go to a file as JSON.
//   dotnet Bench.dll ritmo-carga --url URL --mesas N --desde I --abrir PER_S --calentar S --segundos S
//     --muestras N --salida FILE [--eco --intervalo-ms MS --respuestas N --tam-comando B --tam-estado B]
public static class RitmoCarga
{
    const string Api = "ludomira/api/quorel/cartas/";

    public sealed record Resultado(long Comandos, long Estados, double[] Latencias, double[] Inicios, double[] IniciosApertura,
        int TamComando, double TamEstado, int Errores);

    public static async Task<int> Correr(string[] args)
    {
        var v = new Dictionary<string, string>();
        for (var i = 0; i < args.Length; i++)
            if (args[i].StartsWith("--")) v[args[i][2..]] = i + 1 < args.Length && !args[i + 1].StartsWith("--") ? args[++i] : "";
        var url = new Uri(v["url"]);
        var mesas = int.Parse(v["mesas"]);
        var desde = int.Parse(v["desde"]);
        var abrir = double.Parse(v["abrir"]);
        var calentar = double.Parse(v["calentar"]);
        var segundos = double.Parse(v["segundos"]);
        var muestras = int.Parse(v["muestras"]);
        var eco = v.ContainsKey("eco");
        ThreadPool.SetMinThreads(64, 64);

        // Accounts first, outside the timeline: they are not what is measured.
        var tokens = eco ? [] : await Cuentas(url, desde, mesas + muestras + 1);
        // One table played to its start first, so that the opening burst does not time the server's first compilations.
        if (!eco) await Mesa(url, tokens[^1], Stopwatch.GetTimestamp(), muestra: true, new Reloj(0, 0), new Acumulado());
        Console.WriteLine("listo");
        var orden = Console.ReadLine() ?? "";
        if (!orden.StartsWith("ya ")) return 1;
        // The shared start, in this process's clock.
        var t0 = Stopwatch.GetTimestamp() + (long)((long.Parse(orden[3..]) - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) / 1000.0 * Stopwatch.Frequency);
        long En(double s) => t0 + (long)(s * Stopwatch.Frequency);
        var apertura = mesas / abrir;
        var reloj = new Reloj(En(apertura + calentar), En(apertura + calentar + segundos));

        var tareas = new List<Task>();
        var r = new Acumulado();
        if (eco)
        {
            var intervalo = double.Parse(v["intervalo-ms"]);
            var destino = new Uri(url.ToString().Replace("http", "ws") + $"eco?n={v["respuestas"]}&tam={v["tam-estado"]}");
            var pregunta = new byte[Math.Max(1, int.Parse(v["tam-comando"]))];
            Array.Fill(pregunta, (byte)'a');
            // The sample tables' sockets are there all along: the same count as the game's at its peak.
            for (var i = 0; i < mesas + muestras; i++)
                tareas.Add(Eco(destino, En(Math.Min(i, mesas) / abrir), intervalo, pregunta, reloj, r, new Random(desde + i)));
        }
        else
        {
            for (var i = 0; i < mesas; i++) tareas.Add(Mesa(url, tokens[i], En(i / abrir), muestra: false, reloj, r));
            for (var i = 0; i < muestras; i++)
                tareas.Add(Mesa(url, tokens[mesas + i], En(apertura + calentar + (i + 0.5) * segundos / muestras), muestra: true, reloj, r));
        }
        await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, (reloj.Hasta - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency) + 0.5));
        reloj.Fin.Cancel();
        await Task.WhenAny(Task.WhenAll(tareas), Task.Delay(5000));

        Resultado res;
        lock (r)
            res = new Resultado(r.Comandos, r.Estados, [.. r.Latencias], [.. r.Inicios], [.. r.IniciosApertura], r.TamComando,
                r.Estados == 0 ? 0 : r.BytesEstados / (double)r.Estados, r.Errores);
        await File.WriteAllTextAsync(v["salida"], JsonSerializer.Serialize(res));
        Console.WriteLine("hecho");
        return 0;
    }

    sealed class Reloj(long desde, long hasta)
    {
        public long Desde { get; } = desde;
        public long Hasta { get; } = hasta;
        public CancellationTokenSource Fin { get; } = new();
        public bool Midiendo(long t) => t >= Desde && t < Hasta;
    }

    sealed class Acumulado
    {
        public long Comandos, Estados, BytesEstados;
        public int TamComando, Errores;
        public readonly List<double> Latencias = [], Inicios = [], IniciosApertura = [];
    }

    static async Task<string[]> Cuentas(Uri url, int desde, int cuantas)
    {
        using var http = new HttpClient { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
        using var cupo = new SemaphoreSlim(16);
        return await Task.WhenAll(Enumerable.Range(desde, cuantas).Select(async i =>
        {
            await cupo.WaitAsync();
            try
            {
                for (var intento = 1; ; intento++)
                    try
                    {
                        using var r = await http.PostAsync(Api + "cuenta", new StringContent($"{{\"apodo\":\"Ritmo{i}\"}}"));
                        r.EnsureSuccessStatusCode();
                        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
                    }
                    catch (HttpRequestException) when (intento < 3)
                    {
                        await Task.Delay(100);
                    }
            }
            finally
            {
                cupo.Release();
            }
        }));
    }

    static async Task Esperar(long hasta, CancellationToken fin)
    {
        var falta = (hasta - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
        if (falta > 0) await Task.Delay(TimeSpan.FromSeconds(falta), fin);
    }

    // A table: its match start is timed from the connection (opening a table is part of it); a sample table
    // leaves once its match has started, a regular one plays until the end.
    static async Task Mesa(Uri url, string token, long cuando, bool muestra, Reloj reloj, Acumulado r)
    {
        using var ws = new ClientWebSocket();
        // At the end every socket is cut, so that no read outlives the run.
        using var corte = reloj.Fin.Token.Register(ws.Abort);
        try
        {
            await Esperar(cuando, reloj.Fin.Token);
            var abierta = Stopwatch.GetTimestamp();
            await ws.ConnectAsync(new Uri(url.ToString().Replace("http", "ws") + Api + $"ws?apodo=x&v=4&mesa=NUEVA&token={token}"), reloj.Fin.Token);
            var buffer = new byte[1 << 16];
            if (await Carga.Leer(ws, buffer) < 0) throw new WebSocketException("closed on opening");
            await Carga.Enviar(ws, "{\"t\":\"empezar\",\"bots\":1}");
            var empezada = false;
            long desde = -1;
            while (!reloj.Fin.IsCancellationRequested)
            {
                var largo = await Carga.Leer(ws, buffer);
                if (largo < 0) return;
                var ahora = Stopwatch.GetTimestamp();
                using var doc = JsonDocument.Parse(buffer.AsMemory(0, largo));
                var e = doc.RootElement;
                if (e.GetProperty("t").GetString() != "estado") continue;
                if (reloj.Midiendo(ahora))
                    lock (r)
                    {
                        r.Estados++;
                        r.BytesEstados += largo;
                    }
                if (!empezada && e.GetProperty("empezada").GetInt32() != 0)
                {
                    empezada = true;
                    var ms = Stopwatch.GetElapsedTime(abierta, ahora).TotalMilliseconds;
                    lock (r) (muestra ? r.Inicios : r.IniciosApertura).Add(ms);
                    if (muestra)
                    {
                        await Carga.Enviar(ws, "{\"t\":\"salir\"}");
                        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, default);
                        return;
                    }
                }
                if (desde >= 0)
                {
                    if (reloj.Midiendo(desde)) lock (r) r.Latencias.Add(Stopwatch.GetElapsedTime(desde, ahora).TotalMilliseconds);
                    desde = -1;
                }
                if (Carga.Jugada(e) is not { } jugada) continue;
                desde = Stopwatch.GetTimestamp();
                if (reloj.Midiendo(desde))
                    lock (r)
                    {
                        r.Comandos++;
                        r.TamComando = Math.Max(r.TamComando, Encoding.UTF8.GetByteCount(jugada));
                    }
                await Carga.Enviar(ws, jugada);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception x) when (x is WebSocketException or IOException or ObjectDisposedException)
        {
            if (!reloj.Fin.IsCancellationRequested) lock (r) r.Errores++;
        }
        finally
        {
            ws.Abort();
        }
    }

    // An echo socket at the game's pace: a command every interval (spread ±50 % so that sockets do not beat in
    // step), timed to the first of the answers.
    static async Task Eco(Uri destino, long cuando, double intervaloMs, byte[] pregunta, Reloj reloj, Acumulado r, Random azar)
    {
        using var ws = new ClientWebSocket();
        // At the end every socket is cut, so that no read outlives the run.
        using var corte = reloj.Fin.Token.Register(ws.Abort);
        try
        {
            await Esperar(cuando, reloj.Fin.Token);
            await ws.ConnectAsync(destino, reloj.Fin.Token);
            var n = int.Parse(destino.Query.Split('&')[0].Split('=')[1]);
            var buffer = new byte[1 << 16];
            var siguiente = Stopwatch.GetTimestamp() + (long)(azar.NextDouble() * intervaloMs / 1000 * Stopwatch.Frequency);
            while (!reloj.Fin.IsCancellationRequested)
            {
                await Esperar(siguiente, reloj.Fin.Token);
                var desde = Stopwatch.GetTimestamp();
                siguiente = desde + (long)((0.5 + azar.NextDouble()) * intervaloMs / 1000 * Stopwatch.Frequency);
                await ws.SendAsync(pregunta, WebSocketMessageType.Text, true, default);
                for (var i = 0; i < n; i++)
                {
                    var largo = await Carga.Leer(ws, buffer);
                    if (largo < 0) return;
                    var ahora = Stopwatch.GetTimestamp();
                    if (!reloj.Midiendo(desde)) continue;
                    lock (r)
                    {
                        if (i == 0)
                        {
                            r.Comandos++;
                            r.Latencias.Add(Stopwatch.GetElapsedTime(desde, ahora).TotalMilliseconds);
                        }
                        r.Estados++;
                        r.BytesEstados += largo;
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception x) when (x is WebSocketException or IOException or ObjectDisposedException)
        {
            if (!reloj.Fin.IsCancellationRequested) lock (r) r.Errores++;
        }
        finally
        {
            ws.Abort();
        }
    }
}
