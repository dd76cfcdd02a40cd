using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Bench.Servidor;

// The server at the pace of real play, black box: the server as its own process on its own cores, the load from
// several processes on the others; tables opened at a fixed rate, a warm-up, then a measured window. Every table
// has one scripted player answering at once and three bots at their real delays (or `--rapido F` times faster);
// the figure is command → next snapshot. Match start is timed on every table of the opening burst and on sample
// tables opened through the window at full load. A Kestrel WebSocket echo as its own process, at the same socket
// count and message rate, is the floor; with `--anterior COMMIT` that commit's server runs too. Rounds alternate
// the order of the servers (the machine may be shared); the summary is the median over rounds of each figure and
// of each round's ratios.
//   dotnet run -c Release --project bench -- ritmo TABLES SECONDS [--rapido F] [--anterior COMMIT] [--rondas 3]
//     [--calentar 10] [--abrir 500] [--procesos 6] [--muestras 50] [--nucleos-servidor 0-7] [--nucleos-carga 8-N]
//     [--entorno-nuevo VAR=VALUE,...]   (environment for the new server only: runtime settings tried against the same build)
//     [--variantes NAME:VAR=VALUE,...;NAME2:...]   (more servers of the new build in every round, each with its own
//     environment, compared with "new") [--eco 0]   (no echo runs)
//     [--tipos N]   (each game server's N most allocated types in the window, per command)
public static class Ritmo
{
    sealed record Opciones(int Mesas, double Segundos, double Rapido, string? Anterior, int Rondas, double Calentar,
        double Abrir, int Procesos, int Muestras, string NucleosServidor, string NucleosCarga, string[] EntornoNuevo,
        (string nombre, string[] entorno)[] Variantes, bool ConEco, int Tipos);

    // One run's figures; null where the run has none (the echo has no match start).
    sealed record Medida(string Quien, double ComandosPorSeg, double P50, double P99, double P999,
        double? InicioP50, double? InicioP99, double? AperturaP50, double? AperturaP99, double RssPorMesaKiB,
        double CpuPorComandoUs, double? BytesPorComando, double[]? Pausas, double EstadosPorComando, int TamComando,
        double TamEstado, long Comandos, int Errores, int? Descriptores = null, string? Desglose = null, int? Montones = null,
        IReadOnlyDictionary<string, double>? MaximosPorClase = null, long? Presupuesto0 = null, double? MontonPorMesaKiB = null,
        double[]? Lentas = null)
    {
        // Past p99 a figure is a handful of samples: how many took 1, 2 and 4 ms or longer tells a steady tail from a
        // few stalls.
        public static readonly double[] Umbrales = [1, 2, 4];

        public double? PausaMax => Pausas is { Length: > 0 } p ? p[^1] : Pausas is null ? null : 0;

        public override string ToString() =>
            $"{Quien,-8} {ComandosPorSeg,7:F0} cmd/s  p50 {P50,6:F2}  p99 {P99,6:F2}  p99.9 {P999,6:F2} ms" +
            (InicioP99 is { } i ? $"  start p50/p99 {InicioP50:F1}/{i:F1} ms (opening {AperturaP50:F1}/{AperturaP99:F1})" : "") +
            (double.IsNaN(RssPorMesaKiB) ? "" : $"  RSS/table {RssPorMesaKiB:F1} KiB") + (MontonPorMesaKiB is { } h ? $" (GC heap {h:F1})" : "") + (Descriptores is { } fd ? $"  {fd} fds" : "") + $"  cpu/cmd {CpuPorComandoUs:F0} µs" +
            (Lentas is { } l ? "  slow " + string.Join(" ", Umbrales.Select((u, i) => $"≥{u}ms {l[i]:F0}")) : "") +
            (BytesPorComando is { } b ? $"  alloc/cmd {b / 1024:F1} KiB" : "  alloc/cmd n/a") +
            (Pausas switch { null => "  GC pauses n/a", [] => "  GC pauses 0", var p => $"  GC pauses {p.Length} (p99 {Q(p, 99):F1}, max {PausaMax:F1} ms; {Desglose}; {Montones} heaps, gen0 budget {Presupuesto0 / 1048576.0:F1} MB per heap)" }) +
            (Errores > 0 ? $"  {Errores} socket errors" : "");
    }

    public static async Task<int> Correr(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[0], out var mesas) || !double.TryParse(args[1], CultureInfo.InvariantCulture, out var segundos))
        {
            Console.Error.WriteLine("usage: ritmo TABLES SECONDS [--rapido F] [--anterior COMMIT] [--rondas N] [--calentar S] [--abrir PER_S] [--procesos N] [--muestras N] [--nucleos-servidor 0-7] [--nucleos-carga 8-15]");
            return 2;
        }
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("ritmo pins processes with taskset: Linux only");
        var v = new Dictionary<string, string>();
        for (var i = 2; i + 1 < args.Length; i += 2) v[args[i].TrimStart('-')] = args[i + 1];
        double D(string k, double d) => v.TryGetValue(k, out var x) ? double.Parse(x, CultureInfo.InvariantCulture) : d;
        var nucleos = Environment.ProcessorCount;
        var op = new Opciones(mesas, segundos, D("rapido", 1), v.GetValueOrDefault("anterior"), (int)D("rondas", 3), D("calentar", 10),
            D("abrir", 500), (int)D("procesos", 6), (int)D("muestras", 50), v.GetValueOrDefault("nucleos-servidor", $"0-{Math.Min(7, (nucleos + 1) / 2 - 1)}"),
            v.GetValueOrDefault("nucleos-carga", $"{Math.Min(8, (nucleos + 1) / 2)}-{nucleos - 1}"),
            v.GetValueOrDefault("entorno-nuevo", "").Split(',', StringSplitOptions.RemoveEmptyEntries),
            v.GetValueOrDefault("variantes", "").Split(';', StringSplitOptions.RemoveEmptyEntries)
                .Select(x => x.Split(':', 2)).Select(x => (x[0], x[1].Split(',', StringSplitOptions.RemoveEmptyEntries))).ToArray(),
            D("eco", 1) != 0, (int)D("tipos", 0));

        // The coordinator keeps to the load's cores too.
        Process.GetCurrentProcess().ProcessorAffinity = (nint)CargaNodos.Mascara(op.NucleosCarga);
        var nuevo = Path.Combine(AppContext.BaseDirectory, "Servidor.dll");
        var anterior = op.Anterior is { } c ? await Construir(c) : null;
        Console.WriteLine($"{op.Mesas} tables (+{op.Muestras} match-start samples), opened at {op.Abrir}/s, {op.Calentar} s warm-up, {op.Segundos} s measured, " +
                          $"bots {(op.Rapido == 1 ? "at real pace" : $"{op.Rapido}x faster")}; server on cores {op.NucleosServidor}, {op.Procesos} load processes on {op.NucleosCarga}; " +
                          $"{op.Rondas} rounds; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {nucleos} cores");

        var rondas = new List<Dictionary<string, Medida>>();
        for (var r = 1; r <= op.Rondas; r++)
        {
            Console.WriteLine($"round {r}:");
            var ronda = new Dictionary<string, Medida>();
            var servidores = new List<(string quien, string programa, string[] entorno)> { ("new", nuevo, op.EntornoNuevo) };
            if (anterior is not null) servidores.Add(("old", anterior, []));
            servidores.AddRange(op.Variantes.Select(x => (x.nombre, nuevo, x.entorno)));
            if (r % 2 == 0) servidores.Reverse();
            foreach (var (quien, programa, propio) in servidores) Mostrar(ronda[quien] = await Juego(op, quien, programa, propio));
            if (op.ConEco) Mostrar(ronda["echo"] = await Eco(op, ronda["new"]));
            rondas.Add(ronda);
        }
        Resumen(op, rondas);
        return 0;
    }

    static void Mostrar(Medida m) => Console.WriteLine("  " + m);

    // Medians over rounds: each figure, and each round's ratios (same-minute pairs).
    static void Resumen(Opciones op, List<Dictionary<string, Medida>> rondas)
    {
        double Mediana(IEnumerable<double?> xs)
        {
            var o = xs.Where(x => x is { } d && double.IsFinite(d)).Select(x => x!.Value).Order().ToArray();
            return o.Length == 0 ? double.NaN : o.Length % 2 == 1 ? o[o.Length / 2] : (o[o.Length / 2 - 1] + o[o.Length / 2]) / 2;
        }
        Console.WriteLine($"medians over {rondas.Count} rounds:");
        foreach (var quien in rondas[0].Keys.Order())
        {
            var ms = rondas.Select(r => r[quien]).ToList();
            var juego = quien != "echo";
            Console.WriteLine($"  {quien,-5} p50 {Mediana(ms.Select(m => (double?)m.P50)):F2}  p99 {Mediana(ms.Select(m => (double?)m.P99)):F2}  p99.9 {Mediana(ms.Select(m => (double?)m.P999)):F2} ms" +
                              (juego ? $"  match start p50 {Mediana(ms.Select(m => m.InicioP50)):F1} p99 {Mediana(ms.Select(m => m.InicioP99)):F1} ms, opening burst p50 {Mediana(ms.Select(m => m.AperturaP50)):F1} p99 {Mediana(ms.Select(m => m.AperturaP99)):F1} ms" : "") +
                              $"  {Mediana(ms.Select(m => (double?)m.ComandosPorSeg)):F0} cmd/s" +
                              (juego ? $"  RSS/table {Mediana(ms.Select(m => (double?)m.RssPorMesaKiB)):F1} KiB (GC heap {Mediana(ms.Select(m => m.MontonPorMesaKiB)):F1})  {Mediana(ms.Select(m => (double?)m.Descriptores)):F0} fds" : "") +
                              $"  cpu/cmd {Mediana(ms.Select(m => (double?)m.CpuPorComandoUs)):F0} µs  alloc/cmd {Mediana(ms.Select(m => m.BytesPorComando / 1024)):F1} KiB" +
                              $"  GC pause max {Mediana(ms.Select(m => m.PausaMax)):F1} ms (" +
                              string.Join(", ", Recolecciones.Clases.Select(c => (c, x: Mediana(ms.Select(m => m.MaximosPorClase?.GetValueOrDefault(c, double.NaN)))))
                                  .Where(x => !double.IsNaN(x.x)).Select(x => $"{x.c} {x.x:F1}")) + ")" +
                              $"  slow {string.Join("/", Medida.Umbrales.Select((_, i) => Mediana(ms.Select(m => m.Lentas?[i])).ToString("F0")))} (≥{string.Join("/", Medida.Umbrales)} ms)");
        }
        var nuevo = rondas.Select(r => r["new"]).ToList();
        Console.WriteLine($"  messages: command {nuevo[0].TamComando} B, snapshot {Mediana(nuevo.Select(m => (double?)m.TamEstado)):F0} B, {Mediana(nuevo.Select(m => (double?)m.EstadosPorComando)):F2} snapshots per command");
        Console.WriteLine("ratios (median of each round's):" + (op.ConEco ? $" new/echo p99 {Mediana(rondas.Select(r => (double?)(r["new"].P99 / r["echo"].P99))):F2}" : ""));
        foreach (var (variante, _) in op.Variantes)
        {
            double RazonV(Func<Medida, double?> f) => Mediana(rondas.Select(r => f(r[variante]) / f(r["new"])));
            Console.WriteLine($"  {variante}/new: p99 {RazonV(m => m.P99):F2}, p99.9 {RazonV(m => m.P999):F2}, RSS/table {RazonV(m => m.RssPorMesaKiB):F2}, " +
                              $"cpu/cmd {RazonV(m => m.CpuPorComandoUs):F2}, alloc/cmd {RazonV(m => m.BytesPorComando):F2}, GC pause max {RazonV(m => m.PausaMax):F2}");
        }
        if (!rondas[0].ContainsKey("old")) return;
        double Razon(Func<Medida, double?> f) => Mediana(rondas.Select(r => f(r["new"]) / f(r["old"])));
        Console.WriteLine($"  new/old: p99 {Razon(m => m.P99):F2}, p99.9 {Razon(m => m.P999):F2}, match-start p99 {Razon(m => m.InicioP99):F2}, " +
                          $"opening-burst match-start p99 {Razon(m => m.AperturaP99):F2}, RSS/table {Razon(m => m.RssPorMesaKiB):F2}, " +
                          $"cpu/cmd {Razon(m => m.CpuPorComandoUs):F2}, alloc/cmd {Razon(m => m.BytesPorComando):F2}, GC pause max {Razon(m => m.PausaMax):F2}");
        if (op.ConEco) Console.WriteLine($"  old/echo p99 {Mediana(rondas.Select(r => (double?)(r["old"].P99 / r["echo"].P99))):F2}");
    }

    // Another commit's server, built once from its own worktree into a folder kept for the next run.
    static async Task<string> Construir(string commit)
    {
        var raiz = (await Ejecutar("git", ["rev-parse", "--show-toplevel"], null)).Trim();
        var sha = (await Ejecutar("git", ["rev-parse", "--verify", commit + "^{commit}"], raiz)).Trim();
        var salida = Path.Combine(Path.GetTempPath(), $"cv-ritmo-{sha[..12]}");
        var programa = Path.Combine(salida, "bin", "Servidor.dll");
        if (File.Exists(programa)) return programa;
        var arbol = Path.Combine(salida, "arbol");
        if (Directory.Exists(arbol)) await Ejecutar("git", ["worktree", "remove", "--force", arbol], raiz);
        Console.WriteLine($"building the server of {sha[..12]} in {salida}");
        await Ejecutar("git", ["worktree", "add", "--detach", arbol, sha], raiz);
        try
        {
            await Ejecutar("dotnet", ["build", Path.Combine(arbol, "src", "Servidor", "Servidor.csproj"), "-c", "Release", "-o", Path.Combine(salida, "bin"), "-v", "q", "-nologo"], arbol);
        }
        finally
        {
            await Ejecutar("git", ["worktree", "remove", "--force", arbol], raiz);
        }
        return File.Exists(programa) ? programa : throw new FileNotFoundException($"the build of {sha[..12]} left no Servidor.dll", programa);
    }

    static async Task<string> Ejecutar(string programa, string[] args, string? carpeta)
    {
        var inicio = new ProcessStartInfo(programa) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = carpeta ?? Environment.CurrentDirectory };
        foreach (var a in args) inicio.ArgumentList.Add(a);
        using var p = Process.Start(inicio)!;
        var salida = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{programa} {string.Join(' ', args)} failed ({p.ExitCode}):\n{await salida}{await error}");
        return await salida;
    }

    // One server run: a fresh server (its own database), the load, the window's figures.
    static async Task<Medida> Juego(Opciones op, string quien, string programa, string[] propias)
    {
        var d = new global::Servidor.OpcionesServidor();
        string N(double x) => x.ToString(CultureInfo.InvariantCulture);
        var entorno = new Dictionary<string, string>
        {
            // Real delays, or F times faster; the scripted player answers at once, so no time limit runs out.
            ["BotMin"] = N(d.BotMin / op.Rapido), ["BotMax"] = N(d.BotMax / op.Rapido), ["PausaSeg"] = N(d.PausaSeg / op.Rapido),
            // The match goes on: the tables keep playing rounds through the window.
            ["Meta"] = "1000000", ["EsperaSeg"] = "0",
            // Every table's player comes from one address, at a rate no person keeps.
            ["CuentasPorMinuto"] = "0", ["ConexionesPorDireccion"] = "0", ["SalasPorDireccion"] = "0", ["SalasPorCuenta"] = "0", ["CodigosPorMinuto"] = "0",
        };
        var propio = propias.Select(x => x.Split('=', 2)).ToDictionary(x => x[0], x => x[1]);
        await using var s = await Proceso.Iniciar(op.NucleosServidor, ["dotnet", programa], entorno, datos: true, propio);
        await using var gc = Recolecciones.Iniciar(s.Pid);
        var rssInicial = s.Rss();
        var montonInicial = gc?.TrasUltima ?? 0;
        var (resultados, cpu, rss, desde, hasta) = await Cargar(op, s, []);
        var (pausas, bytes, desglose, maximos) = gc?.Entre(desde, hasta) ?? ([], 0, "", []);
        if (gc is not null && op.Tipos > 0)
        {
            var comandos = Math.Max(1, resultados.Sum(r => r.Comandos));
            foreach (var (tipo, b) in gc.Tipos(desde, hasta, op.Tipos)) Console.WriteLine($"    {quien} {b / (double)comandos,8:F0} B/cmd  {tipo}");
        }
        // Descriptors the server holds with every table open: what its open-files limit must allow.
        return Medir(op, quien, resultados, cpu, (rss - rssInicial) / 1024.0 / op.Mesas, gc is null ? null : (pausas, bytes)) with
        {
            Descriptores = s.Descriptores, Desglose = desglose, Montones = gc?.Montones, MaximosPorClase = maximos, Presupuesto0 = gc?.Presupuesto0,
            MontonPorMesaKiB = gc is null ? null : (gc.TrasUltima - montonInicial) / 1024.0 / op.Mesas,
        };
    }

    // The echo at the game's measured pace: the same sockets, commands per table and snapshots per command.
    static async Task<Medida> Eco(Opciones op, Medida juego)
    {
        await using var s = await Proceso.Iniciar(op.NucleosServidor, ["dotnet", typeof(Ritmo).Assembly.Location, "ritmo-eco"], new Dictionary<string, string>(), datos: false);
        await using var gc = Recolecciones.Iniciar(s.Pid);
        // Spread over every socket, the sample tables' too, so that the echo carries the game's message rate.
        var intervalo = juego.Comandos == 0 ? 1000 : op.Segundos * 1000 * (op.Mesas + op.Muestras) / juego.Comandos;
        var respuestas = Math.Max(1, (int)Math.Round(juego.EstadosPorComando));
        var (resultados, cpu, _, desde, hasta) = await Cargar(op, s,
            ["--eco", "--intervalo-ms", intervalo.ToString("F1", CultureInfo.InvariantCulture), "--respuestas", respuestas.ToString(),
             "--tam-comando", juego.TamComando.ToString(), "--tam-estado", ((int)juego.TamEstado).ToString()]);
        var (pausas, bytes, desglose, maximos) = gc?.Entre(desde, hasta) ?? ([], 0, "", []);
        return Medir(op, "echo", resultados, cpu, double.NaN, gc is null ? null : (pausas, bytes)) with
        {
            Desglose = desglose, Montones = gc?.Montones, MaximosPorClase = maximos, Presupuesto0 = gc?.Presupuesto0,
        };
    }

    static Medida Medir(Opciones op, string quien, List<RitmoCarga.Resultado> rs, TimeSpan cpu, double rssPorMesa, (double[] pausas, long bytes)? gc)
    {
        var lat = rs.SelectMany(r => r.Latencias).Order().ToArray();
        var inicios = rs.SelectMany(r => r.Inicios).Order().ToArray();
        var apertura = rs.SelectMany(r => r.IniciosApertura).Order().ToArray();
        var comandos = rs.Sum(r => r.Comandos);
        var estados = rs.Sum(r => r.Estados);
        double? Si(double[] xs, double p) => xs.Length == 0 ? null : Q(xs, p);
        return new Medida(quien, comandos / op.Segundos, Q(lat, 50), Q(lat, 99), Q(lat, 99.9), Si(inicios, 50), Si(inicios, 99),
            Si(apertura, 50), Si(apertura, 99), rssPorMesa, comandos == 0 ? double.NaN : cpu.TotalMicroseconds / comandos,
            gc is { } g && comandos > 0 ? g.bytes / (double)comandos : null, gc?.pausas, comandos == 0 ? 0 : estados / (double)comandos,
            rs.Max(r => r.TamComando), estados == 0 ? 0 : rs.Sum(r => r.TamEstado * r.Estados) / estados, comandos, rs.Sum(r => r.Errores))
        {
            Lentas = Medida.Umbrales.Select(u => (double)lat.Count(x => x >= u)).ToArray(),
        };
    }

    static double Q(double[] orden, double p) =>
        orden.Length == 0 ? double.NaN : orden[Math.Min(orden.Length - 1, (int)(orden.Length * p / 100.0))];

    // The load processes on their timeline; the server's CPU over the measured window and its RSS at its end.
    static async Task<(List<RitmoCarga.Resultado>, TimeSpan cpu, long rss, DateTime desde, DateTime hasta)> Cargar(Opciones op, Proceso s, string[] extra)
    {
        var carpeta = Directory.CreateTempSubdirectory("cv-ritmo-").FullName;
        var cargas = new List<(Process p, string salida)>();
        try
        {
            for (var k = 0; k < op.Procesos; k++)
            {
                var mesas = op.Mesas * (k + 1) / op.Procesos - op.Mesas * k / op.Procesos;
                var muestras = op.Muestras * (k + 1) / op.Procesos - op.Muestras * k / op.Procesos;
                var salida = Path.Combine(carpeta, $"carga{k}.json");
                var inicio = new ProcessStartInfo("taskset") { RedirectStandardInput = true, RedirectStandardOutput = true };
                foreach (var a in (string[])["-c", op.NucleosCarga, "dotnet", typeof(Ritmo).Assembly.Location, "ritmo-carga", "--url", s.Direccion.ToString(),
                             "--mesas", mesas.ToString(), "--desde", (k * (op.Mesas + op.Muestras)).ToString(),
                             "--abrir", (op.Abrir * mesas / op.Mesas).ToString(CultureInfo.InvariantCulture),
                             "--calentar", op.Calentar.ToString(CultureInfo.InvariantCulture), "--segundos", op.Segundos.ToString(CultureInfo.InvariantCulture),
                             "--muestras", muestras.ToString(), "--salida", salida, .. extra])
                    inicio.ArgumentList.Add(a);
                cargas.Add((Process.Start(inicio)!, salida));
            }
            foreach (var (p, _) in cargas) await Linea(p, "listo", s);
            var t0 = DateTimeOffset.UtcNow.AddSeconds(1);
            foreach (var (p, _) in cargas) await p.StandardInput.WriteLineAsync($"ya {t0.ToUnixTimeMilliseconds()}");
            var desde = t0.UtcDateTime.AddSeconds(op.Mesas / op.Abrir + op.Calentar);
            var hasta = desde.AddSeconds(op.Segundos);
            await Task.Delay(desde - DateTime.UtcNow);
            var cpu = s.Cpu();
            await Task.Delay(hasta - DateTime.UtcNow);
            cpu = s.Cpu() - cpu;
            var rss = s.Rss();
            s.ContarDescriptores();
            foreach (var (p, _) in cargas) await Linea(p, "hecho", s);
            // The runtime's events arrive a little late: the last of the window's have to be in before they are read.
            await Task.Delay(2000);
            var resultados = cargas.Select(c => JsonSerializer.Deserialize<RitmoCarga.Resultado>(File.ReadAllText(c.salida))!).ToList();
            return (resultados, cpu, rss, desde.ToLocalTime(), hasta.ToLocalTime());
        }
        finally
        {
            foreach (var (p, _) in cargas)
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync();
                p.Dispose();
            }
            Directory.Delete(carpeta, recursive: true);
        }
    }

    // The next line a load process writes that is `esperada`; it must not die, nor the server meanwhile.
    static async Task Linea(Process p, string esperada, Proceso s)
    {
        while (true)
        {
            var linea = await p.StandardOutput.ReadLineAsync();
            if (linea is null) throw new InvalidOperationException($"a load process ended ({(p.HasExited ? p.ExitCode : -1)}) before \"{esperada}\"");
            if (linea == esperada) return;
            Console.WriteLine("  load: " + linea);
            if (!s.Vivo) throw new InvalidOperationException("the server died:\n" + s.Ultimas());
        }
    }

    // A server (game or echo) as its own process, pinned with taskset; its log goes to a file so that a full pipe
    // never stalls it and a death can be read.
    sealed class Proceso : IAsyncDisposable
    {
        readonly Process proceso;
        readonly string carpeta;
        readonly StreamWriter log;

        Proceso(Process proceso, string carpeta, StreamWriter log, Uri direccion)
        {
            this.proceso = proceso;
            this.carpeta = carpeta;
            this.log = log;
            Direccion = direccion;
        }

        public Uri Direccion { get; }
        public int Pid => proceso.Id;
        public bool Vivo => !proceso.HasExited;

        public TimeSpan Cpu()
        {
            proceso.Refresh();
            return proceso.TotalProcessorTime;
        }

        // Open descriptors, counted at the end of the window.
        public int? Descriptores { get; private set; }

        public void ContarDescriptores()
        {
            try
            {
                Descriptores = Directory.GetFiles($"/proc/{Pid}/fd").Length;
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException)
            {
            }
        }

        public long Rss()
        {
            proceso.Refresh();
            return proceso.WorkingSet64;
        }

        public static async Task<Proceso> Iniciar(string nucleos, string[] orden, Dictionary<string, string> entorno, bool datos,
            Dictionary<string, string>? variables = null)
        {
            var carpeta = Directory.CreateTempSubdirectory("cv-ritmo-servidor-").FullName;
            var puerto = global::Servidor.Nodos.Puertos.Libre();
            var inicio = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
            var url = $"http://127.0.0.1:{puerto}";
            foreach (var a in (string[])["-c", nucleos, .. orden, .. datos ? ["--urls", url, "--datos", Path.Combine(carpeta, "servidor.db")] : new[] { url }])
                inicio.ArgumentList.Add(a);
            // Options by environment: a build that lacks one of them still starts.
            foreach (var (k, v) in entorno) inicio.Environment["COLORVORPA_Servidor__" + k] = v;
            foreach (var (k, v) in variables ?? []) inicio.Environment[k] = v;
            var p = Process.Start(inicio)!;
            var log = new StreamWriter(Path.Combine(carpeta, "log")) { AutoFlush = true };
            p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.WriteLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.WriteLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var s = new Proceso(p, carpeta, log, new Uri(url + "/"));
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            for (var i = 0; i < 600; i++)
            {
                if (p.HasExited) throw new InvalidOperationException($"the server exited at start ({p.ExitCode}):\n{s.Ultimas()}");
                try
                {
                    // Ready once joined (a build without the health check answers 404 once it serves).
                    using var r = await http.GetAsync(new Uri(s.Direccion, datos ? "salud" : ""));
                    if (r.StatusCode is HttpStatusCode.OK or HttpStatusCode.NotFound) return s;
                }
                catch (Exception x) when (x is HttpRequestException or TaskCanceledException)
                {
                }
                await Task.Delay(200);
            }
            await s.DisposeAsync();
            throw new TimeoutException("the server never became ready");
        }

        public string Ultimas()
        {
            using var f = new FileStream(Path.Combine(carpeta, "log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return string.Join('\n', new StreamReader(f).ReadToEnd().Split('\n').TakeLast(20));
        }

        public async ValueTask DisposeAsync()
        {
            if (!proceso.HasExited) proceso.Kill(entireProcessTree: true);
            await proceso.WaitForExitAsync();
            proceso.Dispose();
            lock (log) log.Dispose();
            try
            {
                Directory.Delete(carpeta, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
