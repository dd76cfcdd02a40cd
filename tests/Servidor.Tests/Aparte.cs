using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Servidor.Tests;

// The server program itself in a child process, as an operator starts it: its command line, its environment,
// everything it prints kept for the test. Stopped with SIGTERM like a service manager would, killed if it hangs.
internal sealed class Aparte : IAsyncDisposable
{
    readonly Process proceso;
    readonly ConcurrentQueue<string> lineas = new();

    Aparte(Process proceso)
    {
        this.proceso = proceso;
        proceso.OutputDataReceived += (_, e) => { if (e.Data is { } l) lineas.Enqueue(l); };
        proceso.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lineas.Enqueue(l); };
        proceso.BeginOutputReadLine();
        proceso.BeginErrorReadLine();
    }

    // Every line printed so far, standard output and error together.
    public IReadOnlyList<string> Lineas => lineas.ToArray();
    public string Salida => string.Join('\n', lineas);
    public bool Terminado => proceso.HasExited;
    public int Codigo => proceso.ExitCode;

    // `padre`: a program that starts the server as its child (its arguments: dotnet's), as a service manager would.
    public static Aparte Iniciar(IEnumerable<string> argumentos, IReadOnlyDictionary<string, string>? entorno = null, string? padre = null)
    {
        var inicio = new ProcessStartInfo(padre ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        inicio.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Servidor.dll"));
        foreach (var a in argumentos) inicio.ArgumentList.Add(a);
        foreach (var (k, v) in entorno ?? new Dictionary<string, string>()) inicio.Environment[k] = v;
        return new Aparte(Process.Start(inicio)!);
    }

    // Until the program ends by itself; false when it still runs after `plazo`.
    public async Task<bool> Esperar(TimeSpan plazo)
    {
        using var limite = new CancellationTokenSource(plazo);
        try
        {
            await proceso.WaitForExitAsync(limite.Token);
            // The last lines of its output may still be on their way.
            proceso.WaitForExit();
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    // Stops it as a service manager does; what it printed on the way out is kept.
    public async Task Parar()
    {
        if (proceso.HasExited) return;
        kill(proceso.Id, 15);
        if (!await Esperar(TimeSpan.FromSeconds(30))) proceso.Kill(entireProcessTree: true);
        await proceso.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await Parar();
        proceso.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);
}
