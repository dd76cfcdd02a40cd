/*
 * Runs Servidor.dll under dotnet as a child process on loopback, with short waits, long turns and
 * no bots. Iniciar is the way in: it starts the process, polls salud over HTTP and hands the node
 * over only after a success status. Conectar then opens players' connections to the same address,
 * and Matar or disposal ends the process.
 */
using System.Diagnostics;
using Pruebas.Compartidas;

namespace Servidor.Tests.Nodos;

// A server node in a process of its own (the program the tests are built beside), so that it can die as a
// crashed machine does: killed, its sockets gone, nothing said to the others.
internal sealed class NodoAparte : IAsyncDisposable
{
    readonly Process proceso;
    readonly Uri direccion;

    NodoAparte(Process proceso, Uri direccion)
    {
        this.proceso = proceso;
        this.direccion = direccion;
    }

    public static async Task<NodoAparte> Iniciar(string cluster, string clave, string datos, params string[] mas)
    {
        var puerto = global::Servidor.Nodos.Puertos.Libre();
        var inicio = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Servidor.dll"), "--urls", $"http://127.0.0.1:{puerto}",
                "--cluster", cluster, "--clave-cluster", clave, "--puerto-silo", global::Servidor.Nodos.Puertos.Libre().ToString(),
                "--espera-seg", "0", "--turno-seg", "120", "--color-seg", "120", "--reto-seg", "120", "--pausa-seg", "0",
                "--bot-min", "0", "--bot-max", "0", "--semilla", "7" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The caller's options go last, after the fixed ones.
        foreach (var m in mas) inicio.ArgumentList.Add(m);
        // The address may carry a password: by environment, as an operator would pass it.
        inicio.Environment["COLORVORPA_Servidor__Datos"] = datos;
        var proceso = Process.Start(inicio)!;
        // The output is thrown away but must still be read: a redirected pipe that nobody drains
        // fills up and blocks the child on its next write.
        proceso.OutputDataReceived += (_, _) => { };
        proceso.ErrorDataReceived += (_, _) => { };
        proceso.BeginOutputReadLine();
        proceso.BeginErrorReadLine();
        var nodo = new NodoAparte(proceso, new Uri($"http://127.0.0.1:{puerto}/"));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var hasta = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // A process that exits early ends the wait at once instead of using up the 60 seconds. A
        // refused connection or the client's 2-second timeout only means another try.
        while (DateTime.UtcNow < hasta && !proceso.HasExited)
        {
            try
            {
                using var r = await http.GetAsync(new Uri(nodo.direccion, "salud"));
                if (r.IsSuccessStatusCode) return nodo;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        // The caller never gets this node, so its process has to be ended here.
        await nodo.DisposeAsync();
        throw new Xunit.Sdk.XunitException("the separate node never became ready");
    }

    public Task<ClienteCrudo> Conectar(string token, string mesa) =>
        ClienteCrudo.Conectar(ClienteCrudo.Direccion("http://" + direccion.Authority, token, mesa));

    public void Matar()
    {
        try
        {
            // Waiting for the exit means the process is gone when Matar returns. DisposeAsync
            // calls Matar again, so a test may kill the node midway and still dispose it.
            proceso.Kill(entireProcessTree: true);
            proceso.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
    }

    public ValueTask DisposeAsync()
    {
        Matar();
        proceso.Dispose();
        return ValueTask.CompletedTask;
    }
}
