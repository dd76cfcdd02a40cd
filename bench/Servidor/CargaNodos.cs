using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Bench.Servidor;

// Capacity on several nodes: server processes pinned to their own cores, tables of one paced scripted player
// (and instant bots) added step by step until the command→snapshot p99 passes a bound; one node against
// three under the same bound, the bounds being one node's p99 at a reference load times each factor.
//   dotnet run --project bench -c Release -- carga-nodos [--nucleos 0-1,2-3,4-5] [--generador 6-14]
//     [--intervalo-ms 75] [--segundos 5] [--referencia 200] [--factores 1,2,4] [--crecer 1.25] [--maximo 20000]
//     [--cluster redis://HOST:PORT] [--programa DIR/Servidor.dll]
// With --cluster the nodes form one cluster (the database for accounts from COLORVORPA_Servidor__Datos);
// without it they are independent servers, each with its own SQLite file.
public static class CargaNodos
{
    const string Api = "ludomira/api/quorel/cartas/";

    sealed record Opciones(string[] Nucleos, string Generador, double IntervaloMs, double Segundos, int Referencia,
        double[] Factores, double Crecer, int Maximo, string? Cluster, string Programa);

    public static async Task<int> Correr(string[] args)
    {
        var v = new Dictionary<string, string>();
        for (var i = 0; i + 1 < args.Length; i += 2) v[args[i].TrimStart('-')] = args[i + 1];
        string Valor(string k, string d) => v.TryGetValue(k, out var x) ? x : d;
        var op = new Opciones(Valor("nucleos", "0-1,2-3,4-5").Split(','), Valor("generador", "6-14"),
            double.Parse(Valor("intervalo-ms", "75")), double.Parse(Valor("segundos", "5")), int.Parse(Valor("referencia", "200")),
            Valor("factores", "1,2,4").Split(',').Select(double.Parse).ToArray(), double.Parse(Valor("crecer", "1.25")), int.Parse(Valor("maximo", "20000")),
            v.GetValueOrDefault("cluster"), Path.GetFullPath(Valor("programa", Path.Combine(AppContext.BaseDirectory, "Servidor.dll"))));

        // The load generator keeps to its own cores, away from the nodes'.
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("carga-nodos pins processes with taskset: Linux only");
        Process.GetCurrentProcess().ProcessorAffinity = (nint)Mascara(op.Generador);
        ThreadPool.SetMinThreads(64, 64);
        Console.WriteLine($"nodes on cores {string.Join(" | ", op.Nucleos)}, load generator on {op.Generador} ({(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC); one command every {op.IntervaloMs} ms per table, {op.Segundos} s per step, {(op.Cluster is null ? "independent nodes" : "cluster " + op.Cluster)}");

        // The bounds: one node's p99 at the reference load, times each factor. Each layout's curve is measured once,
        // up to the largest bound, and read at every bound.
        double p99Referencia;
        List<Medida> uno;
        var techo = op.Factores.Max();
        await using (var nodo = await Grupo.Iniciar(op, op.Nucleos[..1]))
        {
            // A cold node measures its JIT: a first window at the reference load is thrown away; of three more
            // (the machine is shared) the median p99 is the reference.
            await nodo.Medir(op.Referencia);
            var ventanas = new[] { await nodo.Medir(op.Referencia), await nodo.Medir(op.Referencia), await nodo.Medir(op.Referencia) };
            var referencia = ventanas.OrderBy(m => m.P99).ElementAt(1);
            p99Referencia = referencia.P99;
            Console.WriteLine($"reference: 1 node, {referencia}");
            uno = await nodo.Curva(p99Referencia * techo, Siguiente(op.Referencia, op.Crecer), [referencia]);
        }
        // Between two layouts the cluster forgets the nodes of the first.
        if (op.Cluster is not null) await Redis(op.Cluster, "FLUSHALL");
        List<Medida> varios;
        await using (var nodos = await Grupo.Iniciar(op, op.Nucleos))
            varios = await nodos.Curva(p99Referencia * techo, op.Referencia, []);
        foreach (var f in op.Factores)
        {
            var cota = p99Referencia * f;
            var (a, b) = (Capacidad(uno, cota), Capacidad(varios, cota));
            Console.WriteLine($"capacity at p99 <= {cota:F2} ms ({f:0.##}x the reference): 1 node {a} tables, {op.Nucleos.Length} nodes {b} tables, ratio {b / (double)a:F2}x");
        }
        return 0;
    }

    // The largest table count whose p99 kept within the bound (a lone spike below it, on a shared machine, does
    // not end the reading).
    static int Capacidad(List<Medida> curva, double cota) => curva.Where(m => m.P99 <= cota).Select(m => m.Mesas).DefaultIfEmpty(0).Max();

    static int Siguiente(int mesas, double crecer) => Math.Max(mesas + 1, (int)(mesas * crecer));

    // "0-3" or "12,13" as an affinity mask.
    internal static long Mascara(string nucleos)
    {
        long m = 0;
        foreach (var parte in nucleos.Split(','))
        {
            var r = parte.Split('-');
            var (a, b) = (int.Parse(r[0]), int.Parse(r[^1]));
            for (var c = a; c <= b; c++) m |= 1L << c;
        }
        return m;
    }

    // One inline command to the cluster's Redis and its whole answer.
    static async Task<string> Redis(string cluster, string comando)
    {
        var u = new Uri(cluster);
        using var c = new TcpClient();
        await c.ConnectAsync(u.Host, u.Port);
        var s = c.GetStream();
        await s.WriteAsync(Encoding.ASCII.GetBytes(comando + "\r\n"));
        var leido = new List<byte>();
        var buffer = new byte[8192];
        while (true)
        {
            var n = await s.ReadAsync(buffer);
            if (n == 0) break;
            leido.AddRange(buffer.AsSpan(0, n));
            var texto = Encoding.ASCII.GetString(leido.ToArray());
            var fin = texto.IndexOf("\r\n", StringComparison.Ordinal);
            if (fin < 0) continue;
            // A bulk answer ("$LEN") is whole once its LEN bytes are in; any other ends with its first line.
            if (texto[0] != '$' || leido.Count >= fin + 2 + int.Parse(texto[1..fin]) + 2) return texto;
        }
        return Encoding.ASCII.GetString(leido.ToArray());
    }

    // Seconds of CPU the Redis server has used so far.
    static async Task<double> CpuRedis(string cluster) =>
        (await Redis(cluster, "INFO cpu")).Split("\r\n")
            .Where(l => l.StartsWith("used_cpu_user:") || l.StartsWith("used_cpu_sys:"))
            .Sum(l => double.Parse(l[(l.IndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture));

    // `CpuRedis`: the cluster's Redis, in cores (it runs on one).
    readonly record struct Medida(int Mesas, double P50, double P99, double ComandosPorSeg, double CpuGenerador, double? CpuRedis)
    {
        public override string ToString() =>
            $"{Mesas} tables: p50 {P50:F2} ms, p99 {P99:F2} ms, {ComandosPorSeg:F0} commands/s, load generator {CpuGenerador:P0} of its cores" +
            (CpuRedis is { } r ? $", Redis {r:P0} of a core" : "");
    }

    // The nodes of one layout and the tables open on them.
    sealed class Grupo : IAsyncDisposable
    {
        readonly Opciones op;
        readonly List<(Process proceso, Uri direccion, string carpeta)> nodos = [];
        readonly List<Mesa> mesas = [];
        readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(15) };
        readonly CancellationTokenSource fin = new();

        Grupo(Opciones op) => this.op = op;

        public static async Task<Grupo> Iniciar(Opciones op, string[] nucleos)
        {
            var g = new Grupo(op);
            try
            {
                foreach (var n in nucleos) g.nodos.Add(Nodo(op, n));
                foreach (var (p, d, carpeta) in g.nodos) await g.Listo(p, d, carpeta);
            }
            catch
            {
                await g.DisposeAsync();
                throw;
            }
            return g;
        }

        static (Process, Uri, string) Nodo(Opciones op, string nucleos)
        {
            var carpeta = Path.Combine(Path.GetTempPath(), "cv-carga-nodos-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(carpeta);
            var puerto = global::Servidor.Nodos.Puertos.Libre();
            var inicio = new ProcessStartInfo("taskset")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in (string[])["-c", nucleos, "dotnet", op.Programa, "--urls", $"http://127.0.0.1:{puerto}",
                         "--bot-min", "0", "--bot-max", "0", "--meta", "1000000", "--espera-seg", "0", "--pausa-seg", "0",
                         "--turno-seg", "600", "--color-seg", "600", "--reto-seg", "600", "--comandos-por-segundo", "1000",
                         "--cola-envio", "4096", "--cuentas-por-minuto", "0", "--conexiones-por-direccion", "0",
                         "--salas-por-direccion", "0", "--salas-por-cuenta", "0", "--codigos-por-minuto", "0"])
                inicio.ArgumentList.Add(a);
            if (op.Cluster is not null)
                foreach (var a in (string[])["--cluster", op.Cluster, "--puerto-silo", global::Servidor.Nodos.Puertos.Libre().ToString(), "--ip-silo", "127.0.0.1"])
                    inicio.ArgumentList.Add(a);
            else inicio.Environment["COLORVORPA_Servidor__Datos"] = Path.Combine(carpeta, "servidor.db");
            var p = Process.Start(inicio)!;
            // Its log goes to a file, so a node that dies can be read and a full pipe never stalls it.
            var log = new StreamWriter(Path.Combine(carpeta, "nodo.log")) { AutoFlush = true };
            p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.WriteLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.WriteLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return (p, new Uri($"http://127.0.0.1:{puerto}/"), carpeta);
        }

        // Ready: /salud answers 200 once the node has joined its cluster.
        async Task Listo(Process p, Uri d, string carpeta)
        {
            for (var i = 0; i < 600; i++)
            {
                if (p.HasExited) throw new InvalidOperationException($"a node exited at start ({p.ExitCode}):\n{Ultimas(carpeta)}");
                try
                {
                    using var r = await http.GetAsync(new Uri(d, "salud"));
                    if (r.StatusCode == HttpStatusCode.OK) return;
                }
                catch (HttpRequestException)
                {
                }
                await Task.Delay(200);
            }
            throw new TimeoutException($"the node at {d} never became ready");
        }

        // The last lines a node wrote, to show why it died.
        static string Ultimas(string carpeta)
        {
            using var f = new FileStream(Path.Combine(carpeta, "nodo.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var r = new StreamReader(f);
            return string.Join('\n', r.ReadToEnd().Split('\n').TakeLast(20));
        }

        // Tables are added in steps of `op.Crecer` until the p99 passes `techo`; every step, in order.
        public async Task<List<Medida>> Curva(double techo, int desde, List<Medida> curva)
        {
            for (var n = desde; n <= op.Maximo; n = Siguiente(n, op.Crecer))
            {
                var m = await Medir(n);
                Console.WriteLine($"  {nodos.Count} node{(nodos.Count > 1 ? "s" : "")}, {m}");
                if (m.P99 > techo)
                {
                    // The machine is shared: a step over the bound is measured once more before it ends the curve.
                    m = await Medir(n);
                    Console.WriteLine($"  {nodos.Count} node{(nodos.Count > 1 ? "s" : "")}, again: {m}");
                }
                curva.Add(m);
                if (m.P99 > techo) break;
            }
            return curva;
        }

        public async Task<Medida> Medir(int cuantas)
        {
            await Abrir(cuantas);
            // Warm-up at the new count, then one measured window.
            await Task.Delay(TimeSpan.FromSeconds(2));
            foreach (var m in mesas) lock (m.Latencias) m.Latencias.Clear();
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var redis = op.Cluster is null ? 0 : await CpuRedis(op.Cluster);
            var reloj = Stopwatch.StartNew();
            Mesa.Midiendo = true;
            await Task.Delay(TimeSpan.FromSeconds(op.Segundos));
            Mesa.Midiendo = false;
            var pared = reloj.Elapsed;
            cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
            double? cpuRedis = op.Cluster is null ? null : (await CpuRedis(op.Cluster) - redis) / pared.TotalSeconds;
            foreach (var (p, d, carpeta) in nodos)
                if (p.HasExited) throw new InvalidOperationException($"the node at {d} died ({p.ExitCode}):\n{Ultimas(carpeta)}");
            var todas = mesas.SelectMany(m => { lock (m.Latencias) return m.Latencias.ToArray(); }).Order().ToArray();
            var nucleosGenerador = BitOperations.PopCount((ulong)Mascara(op.Generador));
            return new Medida(mesas.Count, Nodos.P(todas, 50), Nodos.P(todas, 99), todas.Length / pared.TotalSeconds,
                cpu / (pared * nucleosGenerador), cpuRedis);
        }

        // Accounts and tables up to `cuantas`, table i on node i mod n.
        async Task Abrir(int cuantas)
        {
            using var cupo = new SemaphoreSlim(32);
            var nuevas = await Task.WhenAll(Enumerable.Range(mesas.Count, Math.Max(0, cuantas - mesas.Count)).Select(async i =>
            {
                await cupo.WaitAsync();
                try
                {
                    var nodo = nodos[i % nodos.Count].direccion;
                    var token = await CrearCuenta(nodo, $"Capacidad{i}");
                    var ws = new ClientWebSocket();
                    await ws.ConnectAsync(new Uri(nodo.ToString().Replace("http", "ws") + Api + $"ws?apodo=x&v=4&mesa=NUEVA&token={token}"), default);
                    var mesa = new Mesa(ws, op.IntervaloMs);
                    if (await Carga.Leer(ws, mesa.Buffer) < 0) throw new InvalidOperationException("a table closed on opening");
                    await Carga.Enviar(ws, "{\"t\":\"empezar\",\"bots\":1}");
                    return mesa;
                }
                finally
                {
                    cupo.Release();
                }
            }));
            foreach (var m in nuevas) _ = Task.Run(() => m.Jugar(fin.Token));
            mesas.AddRange(nuevas);
        }

        // A pooled connection the server has just closed fails once: a second try opens a new one.
        async Task<string> CrearCuenta(Uri nodo, string apodo)
        {
            for (var intento = 1; ; intento++)
                try
                {
                    using var r = await http.PostAsync(new Uri(nodo, Api + "cuenta"), new StringContent($"{{\"apodo\":\"{apodo}\"}}"));
                    r.EnsureSuccessStatusCode();
                    return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
                }
                catch (HttpRequestException) when (intento < 3)
                {
                    await Task.Delay(100);
                }
        }

        public async ValueTask DisposeAsync()
        {
            fin.Cancel();
            foreach (var m in mesas) m.Ws.Abort();
            foreach (var (p, _, carpeta) in nodos)
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync();
                p.Dispose();
                try
                {
                    Directory.Delete(carpeta, recursive: true);
                }
                catch (IOException)
                {
                }
            }
            http.Dispose();
        }
    }

    // One paced player: it answers its turn no sooner than the interval after its previous command.
    sealed class Mesa(ClientWebSocket ws, double intervaloMs)
    {
        public static volatile bool Midiendo;
        public ClientWebSocket Ws { get; } = ws;
        public byte[] Buffer { get; } = new byte[1 << 16];
        public List<double> Latencias { get; } = [];

        public async Task Jugar(CancellationToken fin)
        {
            long desde = -1, anterior = 0;
            var intervalo = TimeSpan.FromMilliseconds(intervaloMs);
            while (!fin.IsCancellationRequested)
            {
                int largo;
                try
                {
                    largo = await Carga.Leer(Ws, Buffer);
                }
                catch (Exception x) when (x is IOException or ObjectDisposedException or OperationCanceledException)
                {
                    return;
                }
                if (largo < 0) return;
                // Disposed, so that its buffers go back to the pool: the generator's own garbage would show as latency.
                using var doc = JsonDocument.Parse(Buffer.AsMemory(0, largo));
                var e = doc.RootElement;
                if (e.GetProperty("t").GetString() != "estado") continue;
                if (desde >= 0)
                {
                    if (Midiendo) lock (Latencias) Latencias.Add(Stopwatch.GetElapsedTime(desde).TotalMilliseconds);
                    desde = -1;
                }
                if (Carga.Jugada(e) is not { } jugada) continue;
                var espera = intervalo - Stopwatch.GetElapsedTime(anterior);
                if (anterior != 0 && espera > TimeSpan.Zero) await Task.Delay(espera, fin).ContinueWith(_ => { });
                desde = anterior = Stopwatch.GetTimestamp();
                try
                {
                    await Carga.Enviar(Ws, jugada);
                }
                catch (Exception x) when (x is WebSocketException or IOException or ObjectDisposedException)
                {
                    return;
                }
            }
        }
    }
}
