// One private X display for a whole scenario: several real client windows side by side, driven by
// real pointer and keyboard events (xdotool), each ending with a capture of its last frame.
using System.Diagnostics;
using Pruebas.Visual;

namespace ColorVorpa.Tests;

sealed class PantallaVirtual : IDisposable
{
    public const int Ancho = 1280, Alto = 720;
    readonly Process xvfb;
    readonly List<Process> clientes = new();
    readonly string display, xauthority;

    /// <summary>Why real-input tests cannot run here, or null when they can. In CI they always run (and fail).</summary>
    public static string? SinHerramientas =>
        VisualRun.SkipReason ?? (File.Exists("/usr/bin/xdotool") || EnCi ? null : "no xdotool (install xdotool)");

    static bool EnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public PantallaVirtual()
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {2 * Ancho + 40}x{Alto + 40}x24", "sh", "-c", "echo \"$DISPLAY $XAUTHORITY\"; exec sleep 600" })
            psi.ArgumentList.Add(a);
        xvfb = Process.Start(psi)!;
        var linea = xvfb.StandardOutput.ReadLine() ?? throw new InvalidOperationException("xvfb-run printed nothing");
        var partes = linea.Split(' ');
        (display, xauthority) = (partes[0], partes.Length > 1 ? partes[1] : "");
    }

    /// <summary>Starts the client in its own folders; its window goes to column <paramref name="columna"/>.
    /// Standard output lines are collected in <paramref name="salida"/>.</summary>
    public Process Cliente(string hogar, int columna, List<string> salida, params string[] args) =>
        Programa("dotnet", [VisualRun.Output("src/ColorVorpa", "ColorVorpa"), .. args], hogar, columna, salida);

    /// <summary>Starts <paramref name="programa"/> (a released build, say) the same way; with
    /// <paramref name="esperarVentana"/> false it returns at once, for a program whose window comes later.</summary>
    public Process Programa(string programa, string[] args, string hogar, int columna, List<string> salida, bool esperarVentana = true)
    {
        var psi = new ProcessStartInfo(programa) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Entorno(psi);
        psi.Environment["HOME"] = hogar;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(hogar, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(hogar, "data");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(hogar, "state");
        psi.Environment.Remove("COLORVORPA_SERVIDOR");
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (salida) salida.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (salida) salida.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        clientes.Add(p);
        if (esperarVentana) Ventana(p, columna);
        return p;
    }

    /// <summary>Waits for the process's window and places it in its column.</summary>
    public void Ventana(Process p, int columna)
    {
        var ventana = Buscar(p);
        Xdotool("windowmove", ventana, (columna * (Ancho + 20)).ToString(), "0");
        ventanas[p.Id] = ventana;
        // The window is mapped before its first frame (shaders, font) is drawn and input is read.
        Thread.Sleep(3000);
    }

    /// <summary>Moves and resizes the process's window as a player dragging it would.</summary>
    public void Colocar(Process p, int x, int y, int ancho, int alto)
    {
        Xdotool("windowsize", ventanas[p.Id], ancho.ToString(), alto.ToString());
        Xdotool("windowmove", ventanas[p.Id], x.ToString(), y.ToString());
    }

    /// <summary>Where the process's window is and its size, waiting for it to be shown; it is not moved.</summary>
    public (int x, int y, int ancho, int alto) Geometria(Process p)
    {
        var ventana = ventanas.TryGetValue(p.Id, out var v) ? v : Buscar(p);
        ventanas[p.Id] = ventana;
        var valores = Xdotool("getwindowgeometry", "--shell", ventana).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).Where(l => l.Length == 2).ToDictionary(l => l[0], l => int.Parse(l[1]));
        return (valores["X"], valores["Y"], valores["WIDTH"], valores["HEIGHT"]);
    }

    /// <summary>A process a program under test started itself, once it is there.</summary>
    public void Seguir(Process p) => clientes.Add(p);

    readonly Dictionary<int, string> ventanas = new();

    /// <summary>A real click: the pointer moves over the window point, the button is held a moment.</summary>
    public void Clic(Process cliente, float x, float y)
    {
        Xdotool("mousemove", "--window", ventanas[cliente.Id], ((int)x).ToString(), ((int)y).ToString());
        // Held over several frames: a loaded machine may draw only a few a second.
        Thread.Sleep(250);
        Xdotool("mousedown", "1");
        Thread.Sleep(300);
        Xdotool("mouseup", "1");
        Thread.Sleep(300);
    }

    /// <summary>A click with no hold at all: press and release reach the window together, as a
    /// touchpad's tap often does.</summary>
    public void ClicAlInstante(Process cliente, float x, float y)
    {
        Xdotool("mousemove", "--window", ventanas[cliente.Id], ((int)x).ToString(), ((int)y).ToString());
        Thread.Sleep(250);
        Xdotool("click", "1");
        Thread.Sleep(300);
    }

    /// <summary>Types into the window under the pointer (the display has no window manager).</summary>
    public void Escribir(string texto) => Xdotool("type", "--delay", "100", texto);

    /// <summary>Presses a key <paramref name="veces"/> times, each held across frames so none is missed.</summary>
    public void Tecla(string tecla, int veces = 1)
    {
        for (int i = 0; i < veces; i++)
        {
            Xdotool("keydown", tecla);
            Thread.Sleep(150);
            Xdotool("keyup", tecla);
            Thread.Sleep(100);
        }
    }

    void Entorno(ProcessStartInfo psi)
    {
        psi.Environment["DISPLAY"] = display;
        if (xauthority.Length > 0) psi.Environment["XAUTHORITY"] = xauthority;
    }

    string Xdotool(params string[] args)
    {
        var (codigo, salida, errores) = Correr(args);
        if (codigo != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: {errores}");
        return salida;
    }

    // Its output read while it runs, so that the time limit holds even for a command that never ends.
    (int codigo, string salida, string errores) Correr(string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Entorno(psi);
        using var p = Process.Start(psi)!;
        var salida = p.StandardOutput.ReadToEndAsync();
        var errores = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        return (p.ExitCode, salida.Result, errores.Result);
    }

    // The process's first visible window, looked for again and again rather than waited for: a program that
    // ends before showing one fails here at once instead of leaving the test waiting for ever.
    string Buscar(Process p)
    {
        var reloj = Stopwatch.StartNew();
        while (true)
        {
            var (codigo, salida, _) = Correr(["search", "--onlyvisible", "--pid", p.Id.ToString()]);
            if (codigo == 0 && salida.Trim().Length > 0) return salida.Split('\n')[0].Trim();
            if (p.HasExited) throw new InvalidOperationException($"the program ended (exit code {p.ExitCode}) before showing a window");
            if (reloj.Elapsed > TimeSpan.FromMinutes(3)) throw new TimeoutException("no window of process " + p.Id + " after 3 minutes");
            Thread.Sleep(250);
        }
    }

    public void Dispose()
    {
        foreach (var p in clientes)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { if (!xvfb.HasExited) xvfb.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
}

/// <summary>A fact that drives real windows with xdotool; skipped with the reason where that cannot be had.</summary>
public sealed class EntradaRealFactAttribute : FactAttribute
{
    public EntradaRealFactAttribute()
    {
        if (PantallaVirtual.SinHerramientas is string por) Skip = por;
    }
}

/// <summary>The same for a table of cases.</summary>
public sealed class EntradaRealTheoryAttribute : TheoryAttribute
{
    public EntradaRealTheoryAttribute()
    {
        if (PantallaVirtual.SinHerramientas is string por) Skip = por;
    }
}
