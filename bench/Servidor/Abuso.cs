using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Bench.Servidor;

// The server program under abuse, as a hostile peer would try it over loopback. Each probe starts its own
// server process and prints its figures; another build is measured the same way with --programa:
//   dotnet run --project bench -c Release -- abuso [conexiones] [bloqueo] [wal] [inundacion] [rapida] [codigos] [--programa DIR/Servidor.dll]
public static class Abuso
{
    // Instant bots and long time limits: a table with one scripted player never waits for anything.
    static readonly Dictionary<string, string> Rapidas = new()
    {
        ["BotMin"] = "0", ["BotMax"] = "0", ["TurnoSeg"] = "600", ["ColorSeg"] = "600", ["RetoSeg"] = "600", ["PausaSeg"] = "0",
        ["Meta"] = "1000000", ["EsperaSeg"] = "15",
        // The per-address caps would stop a single loopback prober first.
        ["CuentasPorMinuto"] = "0", ["ConexionesPorDireccion"] = "0", ["SalasPorDireccion"] = "0",
    };

    public static async Task<int> Correr(string[] args)
    {
        var i = Array.IndexOf(args, "--programa");
        var programa = i >= 0 ? Path.GetFullPath(args[i + 1]) : Path.Combine(AppContext.BaseDirectory, "Servidor.dll");
        var elegidas = args.Where((a, j) => !a.StartsWith("--") && (j == 0 || args[j - 1] != "--programa")).ToHashSet();
        ThreadPool.SetMinThreads(64, 64);
        Console.WriteLine($"server: {programa}");
        var pruebas = new Dictionary<string, Func<string, Task>>
        {
            ["conexiones"] = Conexiones, ["bloqueo"] = Bloqueo, ["wal"] = Wal, ["inundacion"] = Inundacion, ["rapida"] = Rapida,
            ["codigos"] = Codigos,
        };
        foreach (var (nombre, correr) in pruebas)
            if (elegidas.Count == 0 || elegidas.Contains("todo") || elegidas.Contains(nombre))
            {
                Console.WriteLine($"--- {nombre}");
                await correr(programa);
            }
        return 0;
    }

    // 2,100 plain TCP connections that send nothing against a server limited to 2,048 descriptors.
    static async Task Conexiones(string programa)
    {
        await using var s = await ServidorHijo.Iniciar(programa, 2048, Rapidas);
        var token = await Cuenta(s, "Vigia");
        // The watcher gets its connection before the flood starts, so its silence reflects the
        // load and not a failed join.
        using var vigia = new Vigia(s, token);
        await Task.Delay(1000);
        // Filled from parallel callbacks, and it holds the sockets open until the probe closes
        // them below.
        var sockets = new ConcurrentBag<Socket>();
        var fallidas = 0;
        await Parallel.ForAsync(0, 2100, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (_, ct) =>
        {
            var so = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // An attempt that hangs for 3 s is cancelled and counted as failed, just like a
                // refused one, so the loop ends even when the server stops accepting.
                using var limite = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                await so.ConnectAsync(s.Direccion.Host, s.Direccion.Port, limite.Token);
                sockets.Add(so);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                Interlocked.Increment(ref fallidas);
                so.Dispose();
            }
        });
        await Task.Delay(5000);
        var durante = await Responde(s);
        Console.WriteLine($"connected {sockets.Count}, failed {fallidas}; alive after 5 s: {s.Vivo} (exit {s.Salida}); a request meanwhile: {durante}");
        // Idle connections are the server's to close.
        await Task.Delay(20_000);
        Console.WriteLine($"25 s on, still held by the prober: alive {s.Vivo}, request: {await Responde(s)}");
        // Releasing the sockets lets the last request show whether the server recovers once the
        // pressure is gone.
        foreach (var so in sockets) so.Dispose();
        await Task.Delay(1000);
        // Reiniciar is not called in this probe, so the silence covers the watcher's whole life,
        // its own connection included.
        Console.WriteLine($"after closing them: alive {s.Vivo}, request: {await Responde(s)}, table's longest silence {vigia.Silencio:F2} s, " +
            $"snapshots {vigia.Mensajes}");
        if (!s.Vivo) Console.WriteLine("its last lines:\n  " + string.Join("\n  ", s.Ultimas));
    }

    // A 15-second write lock on the data file while 100 account requests arrive.
    static async Task Bloqueo(string programa)
    {
        await using var s = await ServidorHijo.Iniciar(programa, null, Rapidas);
        var tokens = new List<string>();
        // Accounts are made one by one before the lock is taken, because creating them needs the
        // database.
        for (var i = 0; i < 100; i++) tokens.Add(await Cuenta(s, $"Sondeo{i}"));
        var vigias = Enumerable.Range(0, 5).Select(i => new Vigia(s, tokens[i])).ToList();
        await Task.Delay(1000);
        // Clears the gap left by connecting and starting, so that only the time around the lock
        // counts.
        foreach (var v in vigias) v.Reiniciar();
        // Without pooling, disposing the connection really closes it and no handle on the server's
        // data file lingers.
        using var bloqueo = new SqliteConnection($"Data Source={s.Datos};Pooling=False");
        bloqueo.Open();
        using (var t = bloqueo.CreateCommand())
        {
            // BEGIN IMMEDIATE takes SQLite's write lock at once instead of at the first write, and
            // the busy timeout lets it wait up to 30 s for a write of the server's. The row is
            // never committed: the ROLLBACK below discards it.
            t.CommandText = "PRAGMA busy_timeout=30000; BEGIN IMMEDIATE; INSERT INTO avisos (cuenta, texto, tipo, creado) VALUES (1, 'x', 'x', 0);";
            t.ExecuteNonQuery();
        }
        var reloj = Stopwatch.StartNew();
        // The 60 s limit is well above the 15 s lock, so a request that merely waits for the lock
        // is not cut off by the client.
        using var http = new HttpClient { BaseAddress = s.Direccion, Timeout = TimeSpan.FromSeconds(60) };
        // ToList at the end starts the 100 requests now. Left lazy, they would start only in
        // WhenAll, after the lock is gone. Even indexes send "yo" with an existing token, odd ones
        // create an account: 50 of each.
        var peticiones = tokens.Select(async (token, i) =>
        {
            var desde = Stopwatch.GetTimestamp();
            var (ruta, cuerpo) = i % 2 == 0 ? ("yo", $"{{\"token\":\"{token}\",\"jugando\":0}}") : ("cuenta", $"{{\"apodo\":\"Nuevo{i}\"}}");
            try
            {
                using var r = await http.PostAsync("ludomira/api/quorel/cartas/" + ruta, new StringContent(cuerpo));
                return ((int)r.StatusCode, Stopwatch.GetElapsedTime(desde).TotalSeconds);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Status 0 stands for no HTTP answer at all, so it forms its own group in the
                // printed counts.
                return (0, Stopwatch.GetElapsedTime(desde).TotalSeconds);
            }
        }).ToList();
        // Waits only for what is left of the 15 s: if sending took 0.2 s, the delay is 14.8 s.
        await Task.Delay(TimeSpan.FromSeconds(15) - reloj.Elapsed);
        using (var t = bloqueo.CreateCommand())
        {
            t.CommandText = "ROLLBACK;";
            t.ExecuteNonQuery();
        }
        var resultados = await Task.WhenAll(peticiones);
        // Gives the tables 2 s after the release, so that snapshots held up by the lock still
        // reach the watchers.
        await Task.Delay(2000);
        // Prints for example "0: 3, 200: 97", ordered by status code.
        var estados = string.Join(", ", resultados.GroupBy(r => r.Item1).OrderBy(g => g.Key).Select(g => $"{g.Key}: {g.Count()}"));
        Console.WriteLine($"answers {estados}; slowest {resultados.Max(r => r.Item2):F2} s; longest table silence " +
            $"{vigias.Max(v => v.Silencio):F2} s over {vigias.Count} tables ({vigias.Sum(v => v.Mensajes)} snapshots)");
        foreach (var v in vigias) v.Dispose();
    }

    // 20,000 account creations as fast as 16 clients go; the largest write-ahead log seen.
    static async Task Wal(string programa)
    {
        await using var s = await ServidorHijo.Iniciar(programa, null, Rapidas);
        // SQLite keeps its write-ahead log beside the data file, under the same name with "-wal"
        // added.
        var wal = s.Datos + "-wal";
        // Written only by the polling task and read after that task has been awaited, so it needs
        // no lock.
        long mayor = 0;
        using var fin = new CancellationTokenSource();
        var vigilar = Task.Run(async () =>
        {
            while (!fin.IsCancellationRequested)
            {
                // A sample about every 50 ms: a peak that comes and goes between two samples is
                // missed.
                if (File.Exists(wal)) mayor = Math.Max(mayor, new FileInfo(wal).Length);
                await Task.Delay(50);
            }
        });
        var reloj = Stopwatch.StartNew();
        var fallos = 0;
        using var http = new HttpClient { BaseAddress = s.Direccion };
        await Parallel.ForAsync(0, 20_000, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            using var r = await http.PostAsync("ludomira/api/quorel/cartas/cuenta", new StringContent($"{{\"apodo\":\"Masa{i}\"}}"));
            // Up to 16 callbacks run at once, hence the interlocked count. Only error statuses are
            // counted; a connection error would end the probe.
            if (!r.IsSuccessStatusCode) Interlocked.Increment(ref fallos);
        });
        // Read before the poller is stopped, so its last delay does not lower the rate.
        var segundos = reloj.Elapsed.TotalSeconds;
        await fin.CancelAsync();
        await vigilar;
        Console.WriteLine($"20000 accounts in {segundos:F1} s ({20_000 / segundos:F0}/s), {fallos} refused; largest WAL {mayor / 1048576.0:F1} MB, " +
            $"main file {new FileInfo(s.Datos).Length / 1048576.0:F1} MB");

        // One client with the server's own throttle, as shipped.
        await using var normal = await ServidorHijo.Iniciar(programa, null, new Dictionary<string, string>());
        using var h2 = new HttpClient { BaseAddress = normal.Direccion };
        var creadas = 0;
        reloj.Restart();
        while (reloj.Elapsed.TotalSeconds < 5)
        {
            // Requests go one after another without a pause. The number in the name moves on only
            // after a success, so a refused name is tried again.
            using var r = await h2.PostAsync("ludomira/api/quorel/cartas/cuenta", new StringContent($"{{\"apodo\":\"Uno{creadas}x\"}}"));
            if (r.IsSuccessStatusCode) creadas++;
        }
        Console.WriteLine($"one client, default options: {creadas / reloj.Elapsed.TotalSeconds:F1} accounts/s created");
    }

    // Malformed frames as fast as one connection sends them for 20 s; the server's log lines counted.
    static async Task Inundacion(string programa)
    {
        await using var s = await ServidorHijo.Iniciar(programa, null, Rapidas);
        var token = await Cuenta(s, "Diluvio");
        // The watcher has its own account and table, so its silence shows what the flood does to
        // players who take no part in it.
        using var vigia = new Vigia(s, await Cuenta(s, "Vigia"));
        // Log counters are noted before the flood and subtracted at the end, which leaves out
        // start-up output.
        var antes = s.Lineas;
        var bytesAntes = s.Bytes;
        // An object cut off after its first key: valid UTF-8 in a text frame, but not complete
        // JSON.
        var basura = "{\"t\":"u8.ToArray();
        long enviadas = 0;
        var conexiones = 0;
        var reloj = Stopwatch.StartNew();
        // A dropped flooder comes straight back.
        while (reloj.Elapsed.TotalSeconds < 20)
        {
            using var ws = new ClientWebSocket();
            await ws.ConnectAsync(Ws(s, token, "NUEVA"), default);
            conexiones++;
            // Reads alongside the sending, so that the server's messages do not pile up and a
            // close from its side is noticed: the client socket updates its State when a receive
            // sees the close frame.
            var leer = Task.Run(async () =>
            {
                var b = new byte[1 << 16];
                try
                {
                    while (await Carga.Leer(ws, b) >= 0) { }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
                {
                }
            });
            try
            {
                while (reloj.Elapsed.TotalSeconds < 20 && ws.State == WebSocketState.Open)
                {
                    await ws.SendAsync(basura, WebSocketMessageType.Text, true, default);
                    enviadas++;
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
            {
            }
            // Aborting ends the pending receive; without it, awaiting the reader could wait for as
            // long as the server keeps the connection.
            ws.Abort();
            await leer;
        }
        var segundos = reloj.Elapsed.TotalSeconds;
        // Leaves time for late log lines to arrive. The duration was taken before this, so the
        // pause does not dilute the rates.
        await Task.Delay(1500);
        Console.WriteLine($"{enviadas / segundos:F0} malformed frames/s for {segundos:F1} s over {conexiones} connections; " +
            $"log {(s.Lineas - antes) / segundos:F1} lines/s, {(s.Bytes - bytesAntes) / 1048576.0:F2} MB; other table's longest silence {vigia.Silencio:F2} s");
    }

    // 400 simultaneous quick-match joins from distinct accounts, then 2,000 on one account.
    static async Task Rapida(string programa)
    {
        await using var s = await ServidorHijo.Iniciar(programa, null, Rapidas);
        var tokens = new List<string>();
        for (var i = 0; i < 400; i++) tokens.Add(await Cuenta(s, $"Prisa{i}"));
        // WhenAll enumerates the query and so starts the joins together, none waiting for
        // another's answer.
        Console.WriteLine($"400 accounts: {Resumen(await Task.WhenAll(tokens.Select(t => Unirse(s, t))))}");
        // Reuses the first account of the earlier burst, whose socket may still be open because
        // Unirse delays closing it.
        Console.WriteLine($"2000 joins, one account: {Resumen(await Task.WhenAll(Enumerable.Range(0, 2000).Select(_ => Unirse(s, tokens[0]))))}");
    }

    // 200,000 room codes guessed by one account from one address, 32 connections at a time, while 20 rooms wait;
    // the answers counted and the server's memory before, after and once it has rested.
    static async Task Codigos(string programa)
    {
        const int Intentos = 200_000, ALaVez = 32;
        await using var s = await ServidorHijo.Iniciar(programa, null, Rapidas);
        var salas = new List<(ClientWebSocket ws, string codigo)>();
        for (var i = 0; i < 20; i++)
        {
            var ws = new ClientWebSocket();
            await ws.ConnectAsync(Ws(s, await Cuenta(s, $"Sala{i}"), "NUEVA"), default);
            var b = new byte[1 << 16];
            var n = await Carga.Leer(ws, b);
            salas.Add((ws, JsonDocument.Parse(b.AsMemory(0, n)).RootElement.GetProperty("mesa").GetString()!));
        }
        var abiertas = salas.Select(x => x.codigo).ToHashSet();
        var token = await Cuenta(s, "Barrido");
        await Task.Delay(2000);
        var antes = s.MemoriaMb;
        var respuestas = new ConcurrentDictionary<string, int>();
        var siguiente = -1;
        var reloj = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, ALaVez).Select(_ => Task.Run(async () =>
        {
            var b = new byte[1 << 16];
            int i;
            while ((i = Interlocked.Increment(ref siguiente)) < Intentos)
            {
                var codigo = Codigo(i);
                string clase;
                using var ws = new ClientWebSocket();
                try
                {
                    await ws.ConnectAsync(Ws(s, token, codigo), default);
                    var n = await Carga.Leer(ws, b);
                    var e = n < 0 ? default : JsonDocument.Parse(b.AsMemory(0, n)).RootElement;
                    clase = n < 0 ? "closed" : e.GetProperty("t").GetString() == "estado" ? (abiertas.Contains(codigo) ? "found a room" : "seated")
                        : e.GetProperty("m").GetString()!.StartsWith("Demasiados", StringComparison.Ordinal) ? "refused, too many wrong codes"
                        : "no such room";
                    await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", default);
                }
                catch (Exception ex) when (ex is WebSocketException or HttpRequestException or IOException)
                {
                    clase = "connection failed";
                }
                respuestas.AddOrUpdate(clase, 1, (_, v) => v + 1);
            }
        })));
        var segundos = reloj.Elapsed.TotalSeconds;
        var despues = s.MemoriaMb;
        await Task.Delay(30_000);
        Console.WriteLine($"{Intentos} guesses in {segundos:F1} s ({Intentos / segundos:F0}/s): " +
            string.Join(", ", respuestas.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Value} {kv.Key}")));
        Console.WriteLine($"server memory: {antes:F0} MB before, {despues:F0} MB after, {s.MemoriaMb:F0} MB 30 s later");
        foreach (var (ws, _) in salas) ws.Dispose();
    }

    // The i-th code of the four-letter space, in a scattered order.
    static string Codigo(int i)
    {
        const string Alfabeto = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        var n = (int)((uint)i * 2654435761u % (32 * 32 * 32 * 32));
        return string.Concat(Enumerable.Range(0, 4).Select(k => Alfabeto[n >> (5 * k) & 31]));
    }

    /// <summary>
    /// Groups equal answers, most frequent first: seated, seated, closed becomes "2 seated, 1
    /// closed".
    /// </summary>
    static string Resumen(string[] r) => string.Join(", ", r.GroupBy(x => x).OrderByDescending(g => g.Count()).Select(g => $"{g.Count()} {g.Key}"));

    // The first answer to a quick-match join: "seated" or the refusal text; the socket stays open until all are in.
    static async Task<string> Unirse(ServidorHijo s, string token)
    {
        var ws = new ClientWebSocket();
        try
        {
            await ws.ConnectAsync(Ws(s, token, ""), default);
            var b = new byte[1 << 16];
            var largo = await Carga.Leer(ws, b);
            // A negative length from Carga.Leer means that the connection ended before an answer
            // came.
            if (largo < 0) return "closed";
            var e = JsonDocument.Parse(b.AsMemory(0, largo)).RootElement;
            var t = e.GetProperty("t").GetString();
            // Not awaited: the answer is returned at once, while the socket is disposed about 10 s
            // later and stays connected during the rest of the burst.
            _ = Task.Delay(10_000).ContinueWith(_ => ws.Dispose());
            return t == "estado" ? "seated" : $"\"{e.GetProperty("m").GetString()}\"";
        }
        catch (Exception e) when (e is WebSocketException or HttpRequestException)
        {
            ws.Dispose();
            return "connection failed";
        }
    }

    static Uri Ws(ServidorHijo s, string token, string mesa) =>
        new(s.Direccion.ToString().Replace("http", "ws") + $"ludomira/api/quorel/cartas/ws?apodo=x&v=4&mesa={mesa}&token={token}");

    /// <summary>
    /// Creates an account and returns its token. The status is not checked: an answer without a
    /// token makes GetProperty throw, which ends the probe.
    /// </summary>
    static async Task<string> Cuenta(ServidorHijo s, string apodo)
    {
        using var http = new HttpClient { BaseAddress = s.Direccion };
        var r = await http.PostAsync("ludomira/api/quorel/cartas/cuenta", new StringContent($"{{\"apodo\":\"{apodo}\"}}"));
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Returns the status code as text, or "no answer" after a failure or 5 s. The new HttpClient
    /// has no connection to reuse, so the server must accept a fresh one, and the request asks for
    /// an account instead of merely touching the port.
    /// </summary>
    static async Task<string> Responde(ServidorHijo s)
    {
        try
        {
            using var http = new HttpClient { BaseAddress = s.Direccion, Timeout = TimeSpan.FromSeconds(5) };
            using var r = await http.PostAsync("ludomira/api/quorel/cartas/cuenta", new StringContent("{\"apodo\":\"Despues\"}"));
            return ((int)r.StatusCode).ToString();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return "no answer";
        }
    }

    // One playing table (a scripted player and three instant bots); the longest gap between its snapshots.
    sealed class Vigia : IDisposable
    {
        readonly ClientWebSocket ws = new();
        readonly Task bucle;
        /// <summary>
        /// Timestamp of the last message, shared between the reading loop and the probe's thread,
        /// hence the interlocked access. It starts at construction, so connecting counts towards
        /// the first gap.
        /// </summary>
        long ultimo = Stopwatch.GetTimestamp();
        double silencio;

        public Vigia(ServidorHijo s, string token)
        {
            // Plays in the background. A failure in here stays in the task and Silencio simply
            // keeps growing, so a dead table shows up as a long silence.
            bucle = Task.Run(async () =>
            {
                await ws.ConnectAsync(Ws(s, token, "NUEVA"), default);
                var b = new byte[1 << 16];
                // The first message is read and dropped before the match is started; it counts
                // neither as a message nor as the end of a gap.
                await Carga.Leer(ws, b);
                await Carga.Enviar(ws, "{\"t\":\"empezar\",\"bots\":1}");
                int largo;
                while ((largo = await Carga.Leer(ws, b)) >= 0)
                {
                    var ahora = Stopwatch.GetTimestamp();
                    // Exchange stores the new time and hands back the old one in a single step.
                    // Messages at 1.0, 1.4 and 3.4 s give gaps of 0.4 and 2.0, so 2.0 is kept.
                    silencio = Math.Max(silencio, Stopwatch.GetElapsedTime(Interlocked.Exchange(ref ultimo, ahora), ahora).TotalSeconds);
                    Mensajes++;
                    var e = JsonDocument.Parse(b.AsMemory(0, largo)).RootElement;
                    // Other message types, and states in which Jugada finds no move, still count
                    // for the gap but get no reply.
                    if (e.GetProperty("t").GetString() != "estado" || Carga.Jugada(e) is not { } jugada) continue;
                    // Well under the per-seat command limit.
                    await Task.Delay(100);
                    await Carga.Enviar(ws, jugada);
                }
            });
        }

        public long Mensajes { get; private set; }

        // Silence so far, the time since the last snapshot included.
        public double Silencio => Math.Max(silencio, Stopwatch.GetElapsedTime(Interlocked.Read(ref ultimo)).TotalSeconds);

        /// <summary>
        /// Resets both the longest gap and the last timestamp; clearing only the first would let
        /// the time before the reset return with the next message.
        /// </summary>
        public void Reiniciar()
        {
            silencio = 0;
            Interlocked.Exchange(ref ultimo, Stopwatch.GetTimestamp());
        }

        /// <summary>
        /// Aborting makes the pending read fail, so the loop's exception is expected here and
        /// dropped. The socket is disposed after waiting up to 1 s for the loop to let go of it.
        /// </summary>
        public void Dispose()
        {
            ws.Abort();
            try
            {
                bucle.Wait(1000);
            }
            catch (AggregateException)
            {
            }
            ws.Dispose();
        }
    }
}
