/*
 * Launches the server through bash on a free loopback port with a temporary folder for its
 * database, and hands back an instance once HTTP answers. From then on the two output streams feed
 * the counters and the recent lines through callbacks, while callers read memory, exit state and
 * totals from the live process. Disposal kills the process, waits for it and then removes the
 * folder, so read the process figures before that.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Bench.Servidor;

// The server program as a child process, with its own descriptor limit and database, its log lines counted.
internal sealed class ServidorHijo : IAsyncDisposable
{
    readonly Process proceso;
    readonly string carpeta;
    long lineas, bytes;

    ServidorHijo(Process proceso, string carpeta, Uri direccion)
    {
        this.proceso = proceso;
        this.carpeta = carpeta;
        Direccion = direccion;
        // Handlers go on before reading begins so no line is missed. Both pipes must keep
        // draining, or the child would block once one filled up.
        proceso.OutputDataReceived += (_, e) => Contar(e.Data);
        proceso.ErrorDataReceived += (_, e) => Contar(e.Data);
        proceso.BeginOutputReadLine();
        proceso.BeginErrorReadLine();
    }

    public Uri Direccion { get; }
    public string Datos => Path.Combine(carpeta, "servidor.db");
    public long Lineas => Interlocked.Read(ref lineas);
    public long Bytes => Interlocked.Read(ref bytes);
    public bool Vivo => !proceso.HasExited;
    public int? Salida => proceso.HasExited ? proceso.ExitCode : null;
    public string? UltimaLinea { get; private set; }

    // The server process's resident memory now, in MB.
    public double MemoriaMb
    {
        get
        {
            // Process caches its figures, so without a refresh repeated reads would return the
            // same old value.
            proceso.Refresh();
            return proceso.WorkingSet64 / 1048576.0;
        }
    }

    /// <summary>
    /// Runs on callback threads, possibly for both streams at once, hence the interlocked counters
    /// and the concurrent queue. A null line marks the end of a stream.
    /// </summary>
    void Contar(string? linea)
    {
        if (linea is null) return;
        Interlocked.Increment(ref lineas);
        // The reader strips the line ending, so one is added back: 9 characters count as 10.
        Interlocked.Add(ref bytes, linea.Length + 1);
        UltimaLinea = linea;
        ultimas.Enqueue(linea);
        while (ultimas.Count > 40) ultimas.TryDequeue(out _);
    }

    readonly System.Collections.Concurrent.ConcurrentQueue<string> ultimas = new();

    // The last lines the server wrote, to show why it died.
    public IEnumerable<string> Ultimas => ultimas;

    // `programa` is the server's dll (another build can be measured the same way); options go by environment so
    // that a build without one of them still starts.
    public static async Task<ServidorHijo> Iniciar(string programa, int? descriptores, IDictionary<string, string> opciones)
    {
        var carpeta = Path.Combine(Path.GetTempPath(), "cv-abuso-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(carpeta);
        var puerto = PuertoLibre();
        var limite = descriptores is { } n ? $"ulimit -n {n} && " : "";
        // The limit set in the shell carries over to what it runs. `exec` then replaces bash with
        // dotnet, so memory, exit code and kill apply to the server itself.
        var inicio = new ProcessStartInfo("bash")
        {
            ArgumentList = { "-c", $"{limite}exec dotnet '{programa}' --urls http://127.0.0.1:{puerto} --datos '{Path.Combine(carpeta, "servidor.db")}'" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (k, v) in opciones) inicio.Environment["COLORVORPA_Servidor__" + k] = v;
        var p = Process.Start(inicio)!;
        var hijo = new ServidorHijo(p, carpeta, new Uri($"http://127.0.0.1:{puerto}/"));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // Up to 200 tries, 100 ms apart after a failed connection, about 20 seconds if refusals
        // are immediate. Any HTTP status counts as started, even 404.
        for (var i = 0; i < 200; i++)
        {
            try
            {
                await http.GetAsync(new Uri(hijo.Direccion, "ludomira/apk/colorvorpa.json"));
                return hijo;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
        }
        throw new InvalidOperationException("the server did not start: " + hijo.UltimaLinea);
    }

    static int PuertoLibre()
    {
        // Port 0 makes the system pick a free port; the listener is closed on return so the server
        // can bind it.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (!proceso.HasExited) proceso.Kill(entireProcessTree: true);
        // The server must be gone before its folder is deleted, as it may still hold the database
        // open.
        await proceso.WaitForExitAsync();
        proceso.Dispose();
        try
        {
            Directory.Delete(carpeta, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
