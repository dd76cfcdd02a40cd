/*
 * Plays many matches at once against a running cluster and turns what the players saw into printed
 * figures and an exit code. `Correr` sets the order: accounts and friendships first, then all
 * tables opened, then the matches with the kill running beside them, and last a second look at the
 * accounts. Each `Jugador` is one loop that reads a message and answers it, and a closed socket
 * sends it to `Volver`. The players and the kill task meet only in `Corrida`, whose counters and
 * kill time are changed through `Interlocked`.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Bench.Servidor;

// The cluster run: accounts and friendships spread over every node, a thousand tables of one scripted player
// each, one node killed mid-run; the players it held come back through the others. Exit 1 names the check
// that failed.
public static class Nodos
{
    const string Api = "ludomira/api/quorel/cartas/";
    // A player cut off retries this often, for this long, before its table counts as lost.
    static readonly TimeSpan PausaReintento = TimeSpan.FromMilliseconds(300);
    static readonly TimeSpan PlazoVuelta = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Bounds only the wait for the first message after a reconnection. When it runs out the socket
    /// is aborted, `Recibir` gives null and `Volver` moves on.
    /// </summary>
    static readonly TimeSpan PlazoPrimerMensaje = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Compared as a whole with the message text of the node's refusal, so it must match the
    /// server's wording to the letter.
    /// </summary>
    const string PartidaEmpezada = "La partida ya empezó";

    /// <summary>
    /// A null `Matar` means a run without a kill. `MatarConTerminadas` is a fraction of `Mesas`,
    /// not a count.
    /// </summary>
    sealed record Opciones(Uri[] Nodos, int? Matar, int Mesas, double LimiteSeg, double MatarConTerminadas);

    public static async Task<int> Correr(string[] args)
    {
        if (Leer(args) is not { } op)
        {
            Console.Error.WriteLine("uso: nodos --nodos URL,URL,… [--matar PID] [--mesas 1000] [--limite-seg 240] [--matar-con-terminadas 0.05]");
            return 2;
        }
        // The pool adds threads above its minimum only slowly. With this many sockets,
        // continuations would queue meanwhile and the queueing would show up as node latency.
        ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
        var reloj = Stopwatch.StartNew();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
        var fallos = new List<string>();

        CuentaCreada[] cuentas;
        // Everything later needs these accounts, so a failure here ends the run at once.
        // `TaskCanceledException` is how `HttpClient` reports its 15 s timeout.
        try
        {
            cuentas = await CrearCuentas(http, op);
            Console.WriteLine($"accounts created: {cuentas.Length} over {op.Nodos.Length} nodes ({reloj.Elapsed.TotalSeconds:F1} s)");
            var amistades = await HacerAmigos(http, op, cuentas);
            Console.WriteLine($"friendships made: {amistades} ({reloj.Elapsed.TotalSeconds:F1} s)");
        }
        catch (Exception x) when (x is InvalidOperationException or HttpRequestException or TaskCanceledException)
        {
            Console.WriteLine($"FAIL: accounts and friendships: {x.Message}");
            return 1;
        }

        var corrida = new Corrida(op, http);
        var inicio = reloj.Elapsed;
        // The position in `cuentas` is the player's identity: with 3 nodes, account 7 was created
        // on node 1 and its table opens there too.
        var jugadores = cuentas.Select((c, i) => new Jugador(corrida, i, c.Token, i % op.Nodos.Length)).ToArray();
        // Every table opens before any starts, so that the kill finds them all in the middle of their matches.
        using (var abrir = new SemaphoreSlim(64))
            await Task.WhenAll(jugadores.Select(j => Task.Run(() => j.Abrir(abrir))));
        Console.WriteLine($"tables open: {jugadores.Count(j => j.Perdido is null)} ({reloj.Elapsed.TotalSeconds:F1} s)");
        // A player whose table did not open is not played, but it stays in `jugadores` and so
        // still counts among the unfinished below.
        var partidas = jugadores.Where(j => j.Perdido is null).Select(j => Task.Run(j.Jugar)).ToArray();
        // The cap covers the whole run: with 240 s and 30 s spent on accounts and opening, the
        // matches get 210 s. A negative rest becomes zero below, because `Task.Delay` refuses
        // negative spans.
        var limite = TimeSpan.FromSeconds(op.LimiteSeg) - reloj.Elapsed;
        var todas = Task.WhenAll(partidas);
        var verdugo = op.Matar is { } pid ? Task.Run(() => corrida.MatarCuando(pid, jugadores, todas)) : Task.CompletedTask;
        if (await Task.WhenAny(todas, Task.Delay(limite > TimeSpan.Zero ? limite : TimeSpan.Zero)) != todas)
        {
            fallos.Add($"the run exceeded its cap of {op.LimiteSeg:F0} s");
            corrida.Parar(jugadores);
            // The stopped players get up to 5 s to leave their loops, so that their figures settle
            // before they are read.
            await Task.WhenAny(todas, Task.Delay(5000));
        }
        // Awaited before the figures are read, so that the kill time is final and an exception in
        // the kill task surfaces here.
        await verdugo;
        var juego = reloj.Elapsed - inicio;

        var terminadas = jugadores.Count(j => j.Terminada);
        Console.WriteLine($"tables finished: {terminadas}/{op.Mesas}");
        Console.WriteLine($"tables decided while their player was away: {jugadores.Count(j => j.DecididaAusente)} (the return refused with \"{PartidaEmpezada}\" or the table closed)");
        if (terminadas < op.Mesas)
        {
            fallos.Add($"{op.Mesas - terminadas} tables did not finish");
            foreach (var j in jugadores.Where(j => !j.Terminada).Take(5)) Console.WriteLine($"  unfinished: {j.Describir()}");
        }
        // `P` picks by position, so the latencies must be in ascending order.
        var lat = jugadores.SelectMany(j => j.Latencias).Order().ToArray();
        Console.WriteLine($"command to snapshot latency: p50 {P(lat, 50):F1} ms, p99 {P(lat, 99):F1} ms over {lat.Length} commands ({lat.Length / juego.TotalSeconds:F0} commands/s)");
        var fueraDeAsiento = jugadores.Where(j => j.OtroAsiento).ToArray();
        if (fueraDeAsiento.Length > 0) fallos.Add($"{fueraDeAsiento.Length} players came back in another seat, e.g. {fueraDeAsiento[0].Describir()}");
        var perdidos = jugadores.Where(j => j.Perdido is not null).ToArray();
        if (perdidos.Length > 0) fallos.Add($"{perdidos.Length} players were not seated again within {PlazoVuelta.TotalSeconds:F0} s, e.g. {perdidos[0].Describir()}: {perdidos[0].Perdido}");
        if (op.Matar is not null) corrida.InformarMuerte(jugadores, fallos);
        if (corrida.Malformados > 0) fallos.Add($"{corrida.Malformados} messages from the nodes were not JSON");

        // Runs after the kill, so it shows what the surviving nodes still know of every account,
        // including those created on the dead one.
        var (validas, conAmigo) = await Revisar(http, op, cuentas);
        Console.WriteLine($"accounts valid: {validas}/{cuentas.Length}, friendships kept: {conAmigo}/{cuentas.Length}");
        if (validas < cuentas.Length) fallos.Add($"{cuentas.Length - validas} accounts are no longer valid");
        if (conAmigo < cuentas.Length) fallos.Add($"{cuentas.Length - conAmigo} accounts lost their friend");
        Console.WriteLine($"run time: {reloj.Elapsed.TotalSeconds:F1} s (matches {juego.TotalSeconds:F1} s)");
        foreach (var f in fallos) Console.WriteLine($"FAIL: {f}");
        return fallos.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Reads pairs of `--name value`. Null, which `Correr` turns into the usage text and exit code
    /// 2, comes from a name without dashes, an odd count or missing nodes. A repeated name keeps
    /// its last value, unknown names are ignored, and a number that does not parse throws.
    /// </summary>
    static Opciones? Leer(string[] args)
    {
        var valores = new Dictionary<string, string>();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--")) return null;
            valores[args[i][2..]] = args[i + 1];
        }
        // The loop above passes over a last argument without a partner; the parity test refuses it
        // here.
        if (args.Length % 2 != 0 || !valores.TryGetValue("nodos", out var nodos)) return null;
        // The closing slash matters: when a relative path is joined to a base, `Uri` drops
        // whatever follows the base's last slash, so a base ending in `/x` would lose its `x`.
        var uris = nodos.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(u => new Uri(u.EndsWith('/') ? u : u + "/")).ToArray();
        if (uris.Length == 0) return null;
        int? matar = valores.TryGetValue("matar", out var m) ? int.Parse(m) : null;
        return new Opciones(uris, matar,
            valores.TryGetValue("mesas", out var n) ? int.Parse(n) : 1000,
            valores.TryGetValue("limite-seg", out var l) ? double.Parse(l) : 240,
            valores.TryGetValue("matar-con-terminadas", out var f) ? double.Parse(f) : 0.05);
    }

    /// <summary>
    /// Takes the value at position n·p/100, rounded down, from an ascending array: of 200 values
    /// p50 is index 100 and p99 index 198. The `Min` keeps p = 100 inside the array, and an empty
    /// array gives NaN instead of throwing.
    /// </summary>
    internal static double P(double[] orden, int p) =>
        orden.Length == 0 ? double.NaN : orden[Math.Min(orden.Length - 1, (int)(orden.Length * p / 100.0))];

    sealed record CuentaCreada(string Token, string Codigo);

    /// <summary>
    /// The two kinds of failure mean different things to the callers: `InvalidOperationException`
    /// is a node that answered with a refusal, `HttpRequestException` one that could not be
    /// reached.
    /// </summary>
    static async Task<JsonElement> Post(HttpClient http, Uri nodo, string ruta, string cuerpo)
    {
        using var r = await http.PostAsync(new Uri(nodo, Api + ruta), new StringContent(cuerpo, Encoding.UTF8, "application/json"));
        var texto = await r.Content.ReadAsStringAsync();
        if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"{ruta} on {nodo}: {(int)r.StatusCode} {texto}");
        // The document is not disposed, because the element returned still reads from its memory.
        return JsonDocument.Parse(texto).RootElement;
    }

    // Account i is made on node i mod n.
    static async Task<CuentaCreada[]> CrearCuentas(HttpClient http, Opciones op)
    {
        using var cupo = new SemaphoreSlim(32);
        // `WhenAll` returns results in the order of the tasks, not of their completion, so
        // `cuentas[i]` is account i. The friend pairs and the starting nodes depend on that.
        return await Task.WhenAll(Enumerable.Range(0, op.Mesas).Select(async i =>
        {
            await cupo.WaitAsync();
            try
            {
                var e = await Post(http, op.Nodos[i % op.Nodos.Length], "cuenta", $"{{\"apodo\":\"Nodo{i}\"}}");
                return new CuentaCreada(e.GetProperty("token").GetString()!, e.GetProperty("codigo").GetString()!);
            }
            finally
            {
                cupo.Release();
            }
        }));
    }

    // Pairs (2k, 2k+1): the request goes through one node, the acceptance through the next.
    static async Task<int> HacerAmigos(HttpClient http, Opciones op, CuentaCreada[] cuentas)
    {
        using var cupo = new SemaphoreSlim(32);
        var n = op.Nodos.Length;
        // Pairs run side by side, but within a pair the acceptance waits for the request to be
        // answered. Pair k = 3 on 3 nodes is accounts 6 and 7, asked through node 0 and accepted
        // through node 1. With an odd total the last account gets no friend.
        await Task.WhenAll(Enumerable.Range(0, cuentas.Length / 2).Select(async k =>
        {
            await cupo.WaitAsync();
            try
            {
                var (a, b) = (cuentas[2 * k], cuentas[2 * k + 1]);
                await Post(http, op.Nodos[2 * k % n], "amigos/agregar", $"{{\"token\":\"{a.Token}\",\"codigo\":\"{b.Codigo}\"}}");
                await Post(http, op.Nodos[(2 * k + 1) % n], "amigos/aceptar", $"{{\"token\":\"{b.Token}\",\"codigo\":\"{a.Codigo}\"}}");
            }
            finally
            {
                cupo.Release();
            }
        }));
        return cuentas.Length / 2;
    }

    /// <summary>
    /// Flipping the lowest bit gives the other half of the pair: 6 gives 7 and 7 gives 6. Of 5
    /// accounts, number 4 would pair with 5, which does not exist, so it gets -1. It must agree
    /// with the pairs made in `HacerAmigos`.
    /// </summary>
    static int Amigo(int i, int total) => (i ^ 1) < total ? i ^ 1 : -1;

    // Every account answers "/yo" through a node that still lives, and lists its friend.
    static async Task<(int validas, int conAmigo)> Revisar(HttpClient http, Opciones op, CuentaCreada[] cuentas)
    {
        using var cupo = new SemaphoreSlim(32);
        var resultados = await Task.WhenAll(cuentas.Select(async (c, i) =>
        {
            await cupo.WaitAsync();
            try
            {
                // Tries each node once, starting after the one that created the account: account 4
                // on 3 nodes asks 2, 0, 1. Only an unreachable node leads to the next try; a
                // refusal settles the account as not valid.
                for (var intento = 0; intento < op.Nodos.Length; intento++)
                {
                    var nodo = op.Nodos[(i + 1 + intento) % op.Nodos.Length];
                    try
                    {
                        var yo = await Post(http, nodo, "yo", $"{{\"token\":\"{c.Token}\",\"jugando\":0}}");
                        var amigo = Amigo(i, cuentas.Length);
                        // An account without a pair counts as having kept its friend, so that the
                        // total can reach the number of accounts.
                        var tiene = amigo < 0 || yo.GetProperty("amigos").EnumerateArray()
                            .Any(a => a.GetProperty("codigo").GetString() == cuentas[amigo].Codigo);
                        return (valida: true, tiene);
                    }
                    catch (HttpRequestException)
                    {
                        // That node is the dead one: the next.
                    }
                    catch (InvalidOperationException e)
                    {
                        Console.WriteLine($"  account {i}: {e.Message}");
                        return (valida: false, tiene: false);
                    }
                }
                // Reached when no node could be contacted; the account then fails both checks.
                return (valida: false, tiene: false);
            }
            finally
            {
                cupo.Release();
            }
        }));
        return (resultados.Count(r => r.valida), resultados.Count(r => r.tiene));
    }

    // What the players share: the nodes, the moment of the kill and the way to stop them all.
    sealed class Corrida(Opciones op, HttpClient http)
    {
        public Opciones Op { get; } = op;
        public HttpClient Http { get; } = http;
        public readonly CancellationTokenSource Fin = new();
        // Stopwatch timestamp of the kill; 0 before it.
        long muerte;
        public long Muerte => Interlocked.Read(ref muerte);
        /// <summary>
        /// A field rather than a property, because `Interlocked` and `Volatile` need a reference to
        /// it. Tables decided in their player's absence count here too.
        /// </summary>
        public int Terminadas;
        public long Comandos;
        // Messages that were not JSON.
        public int Malformados;
        // Why no node was killed, when none was.
        string sinMuerte = "every table finished before the kill point";

        public async Task MatarCuando(int pid, Jugador[] jugadores, Task todas)
        {
            // At least one table must have finished: 1000 tables at 0.05 wait for 50, while 10
            // tables would give 0.5, rounded up to 1.
            var umbral = Math.Max(1, (int)Math.Ceiling(Op.Mesas * Op.MatarConTerminadas));
            while (!todas.IsCompleted && Volatile.Read(ref Terminadas) < umbral)
                await Task.Delay(20);
            // With every match over there is nothing left to interrupt. `Muerte` stays 0 and
            // `InformarMuerte` reports the default reason.
            if (todas.IsCompleted) return;
            Process p;
            try
            {
                p = Process.GetProcessById(pid);
            }
            catch (ArgumentException)
            {
                sinMuerte = $"there is no process {pid}";
                return;
            }
            using var _ = p;
            // The counts, the time and the players' marks are all taken before the kill. Were the
            // kill first, a snapshot from another node could arrive while `muerte` was still 0,
            // and its wait would be counted as ordinary latency.
            var terminadasAlMatar = Volatile.Read(ref Terminadas);
            var comandosAlMatar = Interlocked.Read(ref Comandos);
            Interlocked.Exchange(ref muerte, Stopwatch.GetTimestamp());
            foreach (var j in jugadores) j.AnotarMuerte();
            // SIGKILL: the node gets no chance to hand anything over.
            p.Kill();
            Console.WriteLine($"killed node process {pid} with {Op.Mesas - terminadasAlMatar} tables unfinished, after {comandosAlMatar} commands");
        }

        public void InformarMuerte(Jugador[] jugadores, List<string> fallos)
        {
            // Zero can stand for "no kill" because the field is written only once, just before the
            // process is killed.
            if (Muerte == 0)
            {
                fallos.Add($"no node was killed: {sinMuerte}");
                return;
            }
            // Tables on all nodes are in this list, not only those of the dead one. A table whose
            // node survived contributes the short wait for its next snapshot, which pulls the
            // median down; the maximum shows the slowest recovery.
            var vivas = jugadores.Where(j => j.VivaAlMatar).ToArray();
            // A table that finished in the instant of the kill had its last snapshot before it.
            var sinEstado = vivas.Count(j => j.EsperaTrasMuerte is null && !j.Terminada);
            // `OfType<double>` drops the nulls of tables without a later snapshot; those are
            // counted in `sinEstado`.
            var orden = vivas.Select(j => j.EsperaTrasMuerte).OfType<double>().Order().ToArray();
            Console.WriteLine($"after the kill: every unfinished table had a snapshot again within {(orden.Length == 0 ? double.NaN : orden[^1]):F0} ms (p50 {P(orden, 50):F0} ms, {orden.Length} tables)");
            Console.WriteLine($"players reconnected: {jugadores.Count(j => j.Vueltas > 0)} ({jugadores.Sum(j => j.Vueltas)} reconnections)");
            if (sinEstado > 0) fallos.Add($"{sinEstado} tables unfinished at the kill never had a snapshot again");
        }

        public void Parar(Jugador[] jugadores)
        {
            // Cancelled before the sockets are cut: a player whose read then ends finds `Fin` set
            // and leaves, instead of starting a reconnection.
            Fin.Cancel();
            foreach (var j in jugadores) j.Cortar();
        }
    }

    // One account's table: opened on its node, played to the end, rejoined through another node when cut off.
    sealed class Jugador(Corrida corrida, int indice, string token, int nodo)
    {
        /// <summary>
        /// Reused for every message of this player, which works because its reads follow one
        /// another and `Recibir` hands out clones.
        /// </summary>
        readonly byte[] buffer = new byte[1 << 16];
        ClientWebSocket? ws;
        string? mesa;
        /// <summary>
        /// Stays -1 until a snapshot of a started match gives the seat. It is not overwritten
        /// afterwards, so `Volver` can compare it with the seat given on return.
        /// </summary>
        int asiento = -1;
        string ultimaFase = "";
        /// <summary>
        /// Stopwatch timestamp of the latest snapshot handled by `Atender`; 0 means none yet.
        /// </summary>
        long ultimoEstado;
        // Stopwatch timestamp of the command that waits for its snapshot; -1 when none.
        long desde = -1;

        public List<double> Latencias { get; } = [];
        public bool Terminada { get; private set; }
        // Decided while its player was away: the end was never seen in a snapshot.
        public bool DecididaAusente { get; private set; }
        /// <summary>
        /// Goes up once per cut, when `Volver` begins, however many nodes it tries and whether or
        /// not it gets the seat back.
        /// </summary>
        public int Vueltas { get; private set; }
        public bool OtroAsiento { get; private set; }
        /// <summary>
        /// Null while all is well, otherwise the reason the player gave up. Set during opening, it
        /// also keeps the player out of the matches.
        /// </summary>
        public string? Perdido { get; private set; }
        // Whether the table was still running at the kill, and how long after it its next snapshot came.
        volatile bool vivaAlMatar;
        public bool VivaAlMatar => vivaAlMatar;
        public double? EsperaTrasMuerte { get; private set; }

        /// <summary>
        /// Called from the kill task while the player's own loop runs, hence the volatile field.
        /// </summary>
        public void AnotarMuerte() => vivaAlMatar = !Terminada;

        public string Describir() =>
            $"table {mesa ?? "?"} of account {indice} (node {nodo}, seat {asiento}, phase '{ultimaFase}', last snapshot {(ultimoEstado == 0 ? "never" : $"{Stopwatch.GetElapsedTime(ultimoEstado).TotalSeconds:F1} s ago")}, {Vueltas} reconnections)";

        /// <summary>
        /// Aborting makes a pending read end, so a player waiting for a message notices the stop.
        /// </summary>
        public void Cortar() => ws?.Abort();

        public async Task Abrir(SemaphoreSlim abrir)
        {
            await abrir.WaitAsync();
            try
            {
                // `NUEVA` takes the place of a table code. The code in the first snapshot is kept
                // in `mesa`, since `Volver` needs it to ask for the same table.
                ws = await Conectar(nodo, "NUEVA");
                if (ws is null || await Recibir() is not { } primero || primero.GetProperty("t").GetString() != "estado")
                    Perdido = "could not open its table";
                else mesa = primero.GetProperty("mesa").GetString();
            }
            finally
            {
                abrir.Release();
            }
        }

        public async Task Jugar()
        {
            try
            {
                await JugarHastaElFin();
            }
            catch (Exception x) when (x is KeyNotFoundException or InvalidOperationException or FormatException)
            {
                // A message without the fields every snapshot has: the table's fault, told by name.
                Perdido = $"unexpected message: {x.Message}";
            }
        }

        async Task JugarHastaElFin()
        {
            // Sent once per table, not after a reconnection, where the player rejoins the match by
            // its code.
            await Mandar("{\"t\":\"empezar\",\"bots\":1}");
            while (!corrida.Fin.IsCancellationRequested)
            {
                var e = await Recibir();
                // Tested before the null below, because the stop itself closes the socket and must
                // not be taken for a cut.
                if (corrida.Fin.IsCancellationRequested) return;
                if (e is null)
                {
                    if (!await Volver()) return;
                    continue;
                }
                var tipo = e.Value.GetProperty("t").GetString();
                // Only an error with `salir` at 1 ends the connection and leads to a reconnection.
                // With any other error the loop simply reads on.
                if (tipo == "error" && e.Value.GetProperty("salir").GetInt32() == 1)
                {
                    ws!.Abort();
                    if (!await Volver()) return;
                    continue;
                }
                if (tipo == "estado" && await Atender(e.Value)) return;
            }
        }

        // One snapshot: the latency of the command it answers, the end of the match, the next command.
        async Task<bool> Atender(JsonElement e)
        {
            // Taken before any field is read, so that the client's own work is not measured.
            var ahora = Stopwatch.GetTimestamp();
            // Read once, so that both tests below judge by the same value. With a command sent at
            // 100 ms, the kill at 120 and the snapshot at 150, the 30 ms go to `EsperaTrasMuerte`
            // and nothing goes to `Latencias`.
            var muerte = corrida.Muerte;
            if (muerte != 0 && VivaAlMatar && EsperaTrasMuerte is null)
                EsperaTrasMuerte = Stopwatch.GetElapsedTime(muerte, ahora).TotalMilliseconds;
            // A command sent before the kill and answered after it measures the failover, reported on its own.
            if (desde >= 0 && (muerte == 0 || desde > muerte)) Latencias.Add(Stopwatch.GetElapsedTime(desde, ahora).TotalMilliseconds);
            // Whatever snapshot comes first closes the pending command; later ones without a new
            // command add no latency.
            desde = -1;
            ultimoEstado = ahora;
            ultimaFase = e.GetProperty("fase").GetString() ?? "";
            if (e.GetProperty("empezada").GetInt32() == 1 && asiento < 0) asiento = e.GetProperty("yo").GetInt32();
            // Either sign is enough to end the match. The true returned makes the caller's loop
            // stop, and closing the socket here leaves nothing to read.
            if (ultimaFase == "fin" || e.GetProperty("campeon").GetInt32() >= 0)
            {
                Terminada = true;
                Interlocked.Increment(ref corrida.Terminadas);
                ws!.Abort();
                return true;
            }
            // No command for this snapshot: the player stays connected and waits for the next one.
            if (Carga.Jugada(e) is not { } jugada) return false;
            // Stamped before the send, so that the latency includes it and a quick answer cannot
            // arrive ahead of the stamp.
            desde = Stopwatch.GetTimestamp();
            Interlocked.Increment(ref corrida.Comandos);
            await Mandar(jugada);
            return false;
        }

        async Task Mandar(string texto)
        {
            try
            {
                // A failed send is swallowed so that cuts are handled in one place: the next
                // `Recibir` gives null and the loop goes to `Volver`.
                await Carga.Enviar(ws!, texto);
            }
            catch (Exception x) when (x is WebSocketException or IOException or ObjectDisposedException)
            {
                // The receive that follows sees the closed socket.
            }
        }

        // Cut off: the same token and table through the other nodes in turn until a snapshot seats us again.
        async Task<bool> Volver()
        {
            // The command in flight was lost with the socket, so the first snapshot on the new one
            // must not be timed against it.
            desde = -1;
            Vueltas++;
            var plazo = Stopwatch.StartNew();
            var ultimo = "";
            // The deadline is checked between attempts, so one begun just before it still runs to
            // its end.
            for (var intento = 1; plazo.Elapsed < PlazoVuelta && !corrida.Fin.IsCancellationRequested; intento++)
            {
                // Counting from 1 starts with the neighbour: from node 1 of 3 the order is 2, 0,
                // 1, 2. `nodo` changes only on success, so the round keeps its starting point.
                var otro = (nodo + intento) % corrida.Op.Nodos.Length;
                ws = await Conectar(otro, mesa!);
                JsonElement? primero = null;
                if (ws is not null)
                {
                    // A node that takes the connection but never answers is left for the next.
                    using var espera = new CancellationTokenSource(PlazoPrimerMensaje);
                    // Disposed at the end of this block, so the timer can no longer abort the
                    // socket once the first message is in.
                    using var _ = espera.Token.Register(ws.Abort);
                    primero = await Recibir();
                }
                if (primero is { } e)
                {
                    // A snapshot with `yo` below 0 gives no seat, so it is treated like a refusal
                    // and the search goes on.
                    if (e.GetProperty("t").GetString() == "estado" && e.GetProperty("yo").GetInt32() >= 0)
                    {
                        nodo = otro;
                        if (asiento >= 0 && e.GetProperty("yo").GetInt32() != asiento) OtroAsiento = true;
                        // `Atender` says true when the match is over, while `Volver` says true
                        // when there is more to play, hence the negation. This first snapshot may
                        // already be the last.
                        return !await Atender(e);
                    }
                    ultimo = e.GetRawText();
                    if (await DecididaEnAusencia(e))
                    {
                        ws?.Abort();
                        DecididaAusente = true;
                        // Counted as finished, so that the kill threshold and the final check
                        // include the table although no last snapshot was seen.
                        Terminada = true;
                        Interlocked.Increment(ref corrida.Terminadas);
                        return false;
                    }
                }
                ws?.Abort();
                await Task.Delay(PausaReintento);
            }
            // A search ended by the stop of the whole run is not recorded as a lost seat.
            if (!corrida.Fin.IsCancellationRequested) Perdido = ultimo.Length > 0 ? $"last answer {ultimo}" : "no node answered";
            return false;
        }

        // With instant bots the seat's bot can finish the match before its player is back; the table then refuses
        // the return as a started match, and the account holds no seat in a running one any more.
        async Task<bool> DecididaEnAusencia(JsonElement e)
        {
            if (e.GetProperty("t").GetString() != "error") return false;
            // A table whose match ended meanwhile may also have closed: its code names no table any more.
            var m = e.GetProperty("m").GetString();
            // The text alone does not settle it; the account is asked below whether it still has a
            // table.
            if (m != PartidaEmpezada && m != $"No existe la sala {mesa}") return false;
            foreach (var n in corrida.Op.Nodos)
                try
                {
                    var yo = await Post(corrida.Http, n, "yo", $"{{\"token\":\"{token}\",\"jugando\":0}}");
                    // The first node that answers decides. If the account still names a `mesa`,
                    // the match is not taken as over and `Volver` keeps trying.
                    return !yo.TryGetProperty("mesa", out _);
                }
                catch (HttpRequestException)
                {
                    // A dead node: the next.
                }
            // With no node reachable nothing is known, so the player goes on looking for its seat.
            return false;
        }

        async Task<ClientWebSocket?> Conectar(int n, string pedido)
        {
            var s = new ClientWebSocket();
            // Replacing `http` by `ws` also turns `https` into `wss`, so the socket keeps the
            // scheme's encryption.
            var uri = new Uri(corrida.Op.Nodos[n].ToString().Replace("http", "ws") + Api + $"ws?apodo=x&v=4&mesa={pedido}&token={token}");
            // Ends the attempt after 3 s or when the run is stopped, whichever comes first. Both
            // give null, as an unreachable node does.
            using var tiempo = CancellationTokenSource.CreateLinkedTokenSource(corrida.Fin.Token);
            tiempo.CancelAfter(TimeSpan.FromSeconds(3));
            try
            {
                await s.ConnectAsync(uri, tiempo.Token);
                return s;
            }
            catch (Exception x) when (x is WebSocketException or IOException or OperationCanceledException or HttpRequestException)
            {
                s.Dispose();
                return null;
            }
        }

        // The next message, or null when the socket closed or failed.
        async Task<JsonElement?> Recibir()
        {
            int largo;
            try
            {
                largo = await Carga.Leer(ws!, buffer);
            }
            catch (Exception x) when (x is IOException or ObjectDisposedException or OperationCanceledException)
            {
                largo = -1;
            }
            if (largo < 0) return null;
            try
            {
                using var doc = JsonDocument.Parse(buffer.AsMemory(0, largo));
                // The clone outlives the document, which is disposed here, and the buffer, which
                // the next message overwrites.
                return doc.RootElement.Clone();
            }
            catch (JsonException)
            {
                Interlocked.Increment(ref corrida.Malformados);
                // Text that is not JSON is counted and skipped, so a null still means only that
                // the socket ended.
                return await Recibir();
            }
        }
    }
}
