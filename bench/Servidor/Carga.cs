/*
 * Measures what the game server costs by driving it and a bare echo server with the same closed
 * loop: send a message, wait for the answer, record the time. Correr runs the steps in a fixed
 * order, because the echo needs the message sizes that the game run returns and both runs leave
 * their CPU time in the same static field. Jugar plays each table by reading snapshots with Leer,
 * choosing a command with Jugada and sending it with Enviar. The last step skips the network and
 * joins tables directly through Salon, comparing the live heap before and after.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Servidor;
using Servidor.Mesas;
using Servidor.Nodos;

namespace Bench.Servidor;

// The server under load: N tables of one scripted client and three instant bots over loopback WebSocket,
// beside a raw Kestrel echo of the same message sizes; then the memory of idle tables.
public static class Carga
{
    public static async Task<int> Correr(string[] args)
    {
        // Positional arguments: table count, then seconds per measurement; "50 5" runs 50 tables
        // for 5 s.
        var mesas = args.Length > 0 ? int.Parse(args[0]) : 200;
        var segundos = args.Length > 1 ? double.Parse(args[1]) : 10;
        // Clients and servers share this thread pool, which adds threads only slowly above its
        // minimum; a low floor would show up as latency at the start. With 8 cores the floor is
        // 32.
        ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
        Console.WriteLine($"{mesas} tables, {segundos} s per measurement, {Environment.ProcessorCount} cores");

        var (cmds, lat, tamComando, tamEstado) = await Servidor(mesas, segundos);
        // Copied now because Eco overwrites cpuJuego with its own figure.
        var cpuServidor = cpuJuego;
        Informe("server", cmds, lat, segundos);
        Console.WriteLine($"snapshots per command: {estadosRecibidos / (double)cmds:F2}");
        var (ecos, latEco) = await Eco(mesas, segundos, tamComando, tamEstado);
        Informe("echo  ", ecos, latEco, segundos);
        // Both sides run in this process: the CPU of the whole exchange while it is measured.
        Console.WriteLine($"cpu per command: server {cpuServidor.TotalMicroseconds / cmds:F0} µs, echo {cpuJuego.TotalMicroseconds / ecos:F0} µs");
        Console.WriteLine($"message sizes: command {tamComando} B, snapshot {tamEstado} B");
        Console.WriteLine($"ratio server/echo: p50 {P(lat, 50) / P(latEco, 50):F2}x, p99 {P(lat, 99) / P(latEco, 99):F2}x, throughput {cmds / (double)ecos:F2}x");
        Console.WriteLine($"memory per idle table: {MemoriaPorMesa(2000) / 1024.0:F1} KiB");
        return 0;
    }

    // CPU of the process during the last measured exchange.
    static TimeSpan cpuJuego;
    /// <summary>
    /// Sum over the tables: each Jugar adds its own count once, on leaving its loop, so the total
    /// is complete only after Servidor has awaited them.
    /// </summary>
    static long estadosRecibidos;

    static void Informe(string nombre, long cuantos, List<double> lat, double segundos) =>
        Console.WriteLine($"{nombre}: {cuantos / segundos:F0} commands/s, p50 {P(lat, 50):F3} ms, p99 {P(lat, 99):F3} ms");

    /// <summary>
    /// Percentile by rank on a sorted copy, so the caller's list keeps its order. With 200 samples,
    /// p50 reads index 100 and p99 index 198; the Min keeps p = 100 inside the array.
    /// </summary>
    static double P(List<double> xs, int p)
    {
        if (xs.Count == 0) return double.NaN;
        var orden = xs.Order().ToArray();
        return orden[Math.Min(orden.Length - 1, (int)(orden.Length * p / 100.0))];
    }

    /// <summary>
    /// Returns the commands sent, the latencies in ms, the largest command and the mean snapshot
    /// size in bytes; the last two set the echo's message sizes.
    /// </summary>
    static async Task<(long, List<double>, int, int)> Servidor(int mesas, double segundos)
    {
        var datos = Path.Combine(Path.GetTempPath(), $"cv-carga-{Guid.NewGuid():N}.db");
        await using var s = await ServidorIncrustado.Iniciar(new OpcionesServidor
        {
            Datos = datos, EsperaSeg = 0, BotMin = 0, BotMax = 0, TurnoSeg = 600, ColorSeg = 600, RetoSeg = 600,
            PausaSeg = 0, Meta = 1_000_000, Semilla = 1, ComandosPorSegundo = 1_000_000, ColaEnvio = 4096,
            // Every table's player comes from this one address.
            CuentasPorMinuto = 0, ConexionesPorDireccion = 0, SalasPorDireccion = 0,
        });
        using var http = new HttpClient { BaseAddress = s.Direccion };
        var clientes = new List<ClientWebSocket>();
        for (var i = 0; i < mesas; i++)
        {
            var r = await http.PostAsync("ludomira/api/quorel/cartas/cuenta", new StringContent($"{{\"apodo\":\"Carga{i}\"}}"));
            var token = (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString();
            var ws = new ClientWebSocket();
            await ws.ConnectAsync(new Uri(s.Direccion.ToString().Replace("http", "ws") + $"ludomira/api/quorel/cartas/ws?apodo=x&v=4&mesa=NUEVA&token={token}"), default);
            // The first message is taken off the socket before the start command goes out; its
            // content is not used.
            await Leer(ws, new byte[1 << 16]);
            await Enviar(ws, "{\"t\":\"empezar\",\"bots\":1}");
            clientes.Add(ws);
        }
        // Started only once every table is open, so accounts and handshakes stay out of the
        // window; all the players share this one clock.
        var fin = Stopwatch.StartNew();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        // Process-wide, so the figure printed per command includes the clients' allocations as
        // well as the server's.
        var asignado = GC.GetTotalAllocatedBytes();
        var resultados = await Task.WhenAll(clientes.Select(ws => Task.Run(() => Jugar(ws, fin, segundos))));
        cpuJuego = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        Console.WriteLine($"allocated per command: {(GC.GetTotalAllocatedBytes() - asignado) / (double)resultados.Sum(r => r.cmds):F0} B, gen0 {GC.CollectionCount(0)}");
        foreach (var ws in clientes) ws.Abort();
        var todas = resultados.SelectMany(r => r.lat).ToList();
        return (resultados.Sum(r => r.cmds), todas, resultados.Max(r => r.tamComando), (int)resultados.Average(r => r.tamEstado));
    }

    /// <summary>
    /// One table's loop. A command's latency runs from just before its send to the next "estado"
    /// message. A command still unanswered when the loop ends counts in cmds but leaves no latency,
    /// so the two can differ by one per table.
    /// </summary>
    static async Task<(long cmds, List<double> lat, int tamComando, double tamEstado)> Jugar(ClientWebSocket ws, Stopwatch reloj, double segundos)
    {
        var buffer = new byte[1 << 16];
        var lat = new List<double>();
        long enviados = 0, bytes = 0, mensajes = 0;
        var tam = 0;
        // Timestamp of the command awaiting its snapshot; -1 when none is pending.
        long desde = -1;
        while (reloj.Elapsed.TotalSeconds < segundos)
        {
            var largo = await Leer(ws, buffer);
            if (largo < 0) break;
            // The parsed element reads straight from buffer, so it must be finished with before
            // the next Leer overwrites those bytes.
            var e = JsonDocument.Parse(buffer.AsMemory(0, largo)).RootElement;
            if (e.GetProperty("t").GetString() != "estado") continue;
            bytes += largo;
            mensajes++;
            if (desde >= 0)
            {
                lat.Add(Stopwatch.GetElapsedTime(desde).TotalMilliseconds);
                desde = -1;
            }
            // Null means this snapshot asks nothing of the player, so the loop just waits for the
            // next one.
            if (Jugada(e) is not { } jugada) continue;
            tam = Math.Max(tam, Encoding.UTF8.GetByteCount(jugada));
            desde = Stopwatch.GetTimestamp();
            await Enviar(ws, jugada);
            enviados++;
        }
        Interlocked.Add(ref estadosRecibidos, mensajes);
        return (enviados, lat, tam, mensajes == 0 ? 0 : bytes / (double)mensajes);
    }

    // The scripted player: only what the snapshot allows.
    internal static string? Jugada(JsonElement e)
    {
        // The player's own seat, which also indexes the per-seat arrays cartas and avisos.
        var yo = e.GetProperty("yo").GetInt32();
        var fase = e.GetProperty("fase").GetString();
        // The seat that must act is in a different field depending on the phase; -1 matches no
        // seat, so in other phases the player stays silent.
        var decide = fase switch { "turno" or "reto" => e.GetProperty("turno").GetInt32(), "color" => e.GetProperty("elige").GetInt32(), _ => -1 };
        if (decide != yo || e.GetProperty("empezada").GetInt32() == 0) return null;
        // Tested before the phase branches, since each of those returns; with two cards or fewer
        // and a zero in avisos, this goes out ahead of any other move.
        if (e.GetProperty("cartas")[yo].GetInt32() <= 2 && e.GetProperty("avisos")[yo].GetInt32() == 0) return "{\"t\":\"vorpa\"}";
        if (fase == "color") return "{\"t\":\"color\",\"c\":2}";
        if (fase == "reto") return "{\"t\":\"aceptar\"}";
        var jugables = e.GetProperty("jugables");
        if (jugables.GetArrayLength() > 0)
        {
            var c = jugables[0].GetInt32();
            // Codes from 64 up carry a colour with the play: 70 gives
            // {"t":"jugar","c":70,"color":1}, while 12 is sent without one.
            return c >= 64 ? $"{{\"t\":\"jugar\",\"c\":{c},\"color\":1}}" : $"{{\"t\":\"jugar\",\"c\":{c}}}";
        }
        // With nothing playable the turn can take two snapshots: a negative robada draws, and a
        // later one of zero or more passes.
        return e.GetProperty("robada").GetInt32() >= 0 ? "{\"t\":\"pasar\"}" : "{\"t\":\"robar\"}";
    }

    /// <summary>
    /// The baseline: every client sends tamPregunta bytes and gets tamRespuesta back, with no game
    /// logic between. The count returned equals the number of latencies, as only completed
    /// exchanges are recorded.
    /// </summary>
    static async Task<(long, List<double>)> Eco(int clientes, double segundos, int tamPregunta, int tamRespuesta)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can be read only after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.UseWebSockets();
        // One array serves every connection; it is only read once filled.
        var respuesta = new byte[tamRespuesta];
        Array.Fill(respuesta, (byte)'a');
        app.Map("/eco", async (HttpContext ctx) =>
        {
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[4096];
            while (await Leer(ws, buffer) >= 0) await ws.SendAsync(respuesta, WebSocketMessageType.Text, true, default);
        });
        await app.StartAsync();
        var direccion = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // If the game run sent no command the size is 0, and the question still carries one byte.
        var pregunta = new byte[Math.Max(1, tamPregunta)];
        Array.Fill(pregunta, (byte)'a');
        var sockets = new List<ClientWebSocket>();
        for (var i = 0; i < clientes; i++)
        {
            var ws = new ClientWebSocket();
            await ws.ConnectAsync(new Uri(direccion.Replace("http", "ws") + "/eco"), default);
            sockets.Add(ws);
        }
        var reloj = Stopwatch.StartNew();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var resultados = await Task.WhenAll(sockets.Select(ws => Task.Run(async () =>
        {
            var buffer = new byte[1 << 16];
            var lat = new List<double>();
            while (reloj.Elapsed.TotalSeconds < segundos)
            {
                var desde = Stopwatch.GetTimestamp();
                await ws.SendAsync(pregunta, WebSocketMessageType.Text, true, default);
                if (await Leer(ws, buffer) < 0) break;
                lat.Add(Stopwatch.GetElapsedTime(desde).TotalMilliseconds);
            }
            return lat;
        })));
        cpuJuego = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        foreach (var ws in sockets) ws.Abort();
        await app.StopAsync();
        var todas = resultados.SelectMany(l => l).ToList();
        return (todas.Count, todas);
    }

    // Tables that started and now wait for their human, with sockets that swallow every send.
    static long MemoriaPorMesa(int cuantas)
    {
        var op = new OpcionesServidor
        {
            Datos = Path.Combine(Path.GetTempPath(), $"cv-memoria-{Guid.NewGuid():N}.db"),
            EsperaSeg = 0, BotMin = 0, BotMax = 0, TurnoSeg = 600, ColorSeg = 600, RetoSeg = 600, Semilla = 3, SalasPorCuenta = 0, SalasPorDireccion = 0,
        };
        // Blocks on the async calls because this method is synchronous; Correr calls it inside its
        // output string.
        var s = ServidorIncrustado.Iniciar(op).GetAwaiter().GetResult();
        var salon = s.Servicios.GetRequiredService<Salon>();
        var granos = s.Servicios.GetRequiredService<Orleans.IGrainFactory>();
        // Taken with the server already running, so its fixed cost drops out of the difference.
        var antes = Medir();
        // Keeps the connections and receivers reachable: Orleans holds observer objects only
        // weakly, so without this list they could be collected before the second measurement.
        var conexiones = new List<object>();
        for (var i = 0; i < cuantas; i++)
        {
            var c = new Conexion(new SocketMudo(), 256, new Jugador(i + 1, $"Mudo{i}"));
            _ = c.EnviarTodo();
            var receptor = new Receptor(c);
            var yo = granos.CreateObjectReference<IAsiento>(receptor);
            var (mesa, _) = salon.Entrar("NUEVA", c.Jugador, yo).GetAwaiter().GetResult();
            mesa!.Ordenar(yo, new global::Servidor.Reglas.Comando(global::Servidor.Reglas.TipoComando.Empezar, Bots: 1)).GetAwaiter().GetResult();
            conexiones.Add(c);
            conexiones.Add(receptor);
        }
        // Lets work still going on after the start commands settle before the heap is read.
        Thread.Sleep(2000);
        var despues = Medir();
        GC.KeepAlive(conexiones);
        s.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Whole bytes per table, including the connection and receiver kept alive for it.
        return (despues - antes) / cuantas;
    }

    // The live heap after a full collection.
    internal static long Medir()
    {
        // The first pass finds objects with finalizers, the wait lets those run, and the second
        // pass frees what they were holding.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    // A peer that reads everything at once.
    internal sealed class SocketMudo : WebSocket
    {
        public override WebSocketCloseStatus? CloseStatus => null;
        public override string? CloseStatusDescription => null;
        /// <summary>
        /// Stays Open even after Abort or a close, so the sending side never sees this peer leave.
        /// </summary>
        public override WebSocketState State => WebSocketState.Open;
        public override string? SubProtocol => null;
        public override void Abort() { }
        public override Task CloseAsync(WebSocketCloseStatus s, string? d, CancellationToken ct) => Task.CompletedTask;
        public override Task CloseOutputAsync(WebSocketCloseStatus s, string? d, CancellationToken ct) => Task.CompletedTask;
        public override void Dispose() { }
        public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> b, CancellationToken ct) => throw new NotSupportedException();
        public override Task SendAsync(ArraySegment<byte> b, WebSocketMessageType t, bool fin, CancellationToken ct) => Task.CompletedTask;
    }

    /// <summary>
    /// Joins the fragments of one message at the start of buffer and returns its length, or -1 on a
    /// close message or a WebSocketException; other exceptions reach the caller. The buffer does
    /// not grow, so it must be larger than the longest message expected.
    /// </summary>
    internal static async Task<int> Leer(WebSocket ws, byte[] buffer)
    {
        var largo = 0;
        ValueWebSocketReceiveResult r;
        try
        {
            do
            {
                // Each fragment lands after the previous ones: 5000 bytes and then 3000 give a
                // length of 8000.
                r = await ws.ReceiveAsync(buffer.AsMemory(largo), default);
                if (r.MessageType == WebSocketMessageType.Close) return -1;
                largo += r.Count;
            } while (!r.EndOfMessage);
        }
        catch (WebSocketException)
        {
            return -1;
        }
        return largo;
    }

    /// <summary>
    /// Sends the text as one complete message. A WebSocket allows a single send at a time, so
    /// callers await this before sending again.
    /// </summary>
    internal static Task Enviar(WebSocket ws, string texto) => ws.SendAsync(Encoding.UTF8.GetBytes(texto).AsMemory(), WebSocketMessageType.Text, true, default).AsTask();
}
