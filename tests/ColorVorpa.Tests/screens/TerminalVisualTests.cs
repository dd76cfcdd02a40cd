// The player's terminal holds the client's own Spanish lines only: from its start, through a quick match
// against bots with its built-in server, to the signal that ends it. The libraries' lines go to the log file.
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Pruebas.Visual;

namespace ColorVorpa.Tests;

public class TerminalVisualTests
{
    // What the web host, the cluster runtime or .NET print in their own words.
    static readonly Regex Ajena = new(@"\b(info|warn|fail|crit|dbug|trce): |Orleans|Microsoft\.|Exception|Unhandled|Now listening|Application started| the | is | was ",
        RegexOptions.IgnoreCase);

    [Fact]
    public void The_built_in_server_s_own_lines_reach_the_terminal_and_the_libraries_only_the_log_file()
    {
        var terminal = new StringWriter();
        var archivo = new List<string>();
        using var r = new RegistroDelServidor(terminal, archivo.Add);
        r.CreateLogger("Servidor.Mesas.Mesa").LogWarning("[Mesa] K7QX: {Que}", "jugador sin respuesta");
        r.CreateLogger("Orleans.Runtime.Catalog").LogWarning("Grain deactivation took too long");
        r.CreateLogger("Microsoft.AspNetCore.Server.Kestrel").LogError(new IOException("reset"), "Connection reset");
        r.CreateLogger("ServidorX").LogWarning("not ours");
        Assert.Equal(["[Mesa] K7QX: jugador sin respuesta"], terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Equal(["[Orleans.Runtime.Catalog] Warning: Grain deactivation took too long",
            "[Microsoft.AspNetCore.Server.Kestrel] Error: Connection reset: reset", "[ServidorX] Warning: not ours"], archivo);
    }

    [EntradaRealFact]
    public void A_quick_match_and_its_end_print_only_our_Spanish_lines()
    {
        var raiz = Directory.CreateTempSubdirectory("cv-terminal-").FullName;
        using var x = new PantallaVirtual();
        var salida = new List<string>();
        var cliente = x.Cliente(raiz, 0, salida, "--ventana", "1280x720");
        var prefs = Path.Combine(raiz, "config", "colorvorpa", "default", "preferencias.json");
        // The nickname field has the focus and Enter sends it; on the menu Enter is the quick match.
        for (int intento = 0; intento < 4 && !Tiene(prefs); intento++)
        {
            x.Escribir("Terminal");
            x.Tecla("Return");
            SpinWait.SpinUntil(() => Tiene(prefs), TimeSpan.FromSeconds(8));
        }
        Assert.True(Tiene(prefs), "no account; output: " + Copia(salida));
        x.Tecla("Return");
        // Bots fill the table; they and the server's clock play on for a while.
        Thread.Sleep(15_000);
        // Leaving the table, then the end of the program, where the built-in server stops.
        x.Tecla("Escape");
        x.Tecla("Return");
        Thread.Sleep(2_000);
        Senal(cliente.Id);
        Assert.True(cliente.WaitForExit(30_000), "the client did not end");
        cliente.WaitForExit();

        string[] lineas;
        lock (salida) lineas = salida.Where(l => l.Trim().Length > 0).ToArray();
        Assert.DoesNotContain(lineas, l => Ajena.IsMatch(l));
        // The match was played: the log file holds its lines.
        var diario = Path.Combine(raiz, "state", "colorvorpa", Diario.Nombre);
        Assert.True(File.Exists(diario), "no log file at " + diario);
        try { Directory.Delete(raiz, recursive: true); } catch (IOException) { }
    }

    static bool Tiene(string prefs) => File.Exists(prefs) && File.ReadAllText(prefs).Contains("Terminal");

    static string Copia(List<string> l) { lock (l) return string.Join(" | ", l); }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int kill(int pid, int sig);

    static void Senal(int pid) => kill(pid, 15);
}
