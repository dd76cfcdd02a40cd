// Runs a program in its own process with a display: the current one, else a private Xvfb.
// raylib allows one window per process, so every windowed check happens in a child process.
using System.Diagnostics;

namespace Pruebas.Visual;

public static class VisualRun
{
    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    static string? XvfbRun => new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
    static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why windowed tests cannot run here, or null when they can. In CI they always run (and fail).</summary>
    public static string? SkipReason =>
        HasDisplay || XvfbRun != null || InCi ? null : "no display and no xvfb-run (install xvfb and xauth)";

    /// <summary>The build output of another project of the repository, in the same configuration as this one.</summary>
    public static string Output(string projectDir, string assembly)
    {
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var dir = new DirectoryInfo(here);
        var tail = new List<string>();
        while (dir != null && dir.Name != "bin") { tail.Insert(0, dir.Name); dir = dir.Parent; }
        var root = dir?.Parent?.Parent?.Parent ?? throw new InvalidOperationException("test output is not under bin/");
        return Path.Combine([root.FullName, projectDir, "bin", .. tail, assembly + ".dll"]);
    }

    /// <summary>Runs the program; with <paramref name="xdgHome"/> its config and data folders live under it,
    /// so a run never touches the user's own preferences or game data.</summary>
    public static (int ExitCode, string Output) Dotnet(string dll, string workDir, string[] args, string? xdgHome = null)
    {
        if (!File.Exists(dll)) throw new FileNotFoundException("build the solution first", dll);
        if (!HasDisplay && XvfbRun == null)
            throw new InvalidOperationException("CI=true but there is no display and no xvfb-run: install xvfb and xauth");
        var psi = new ProcessStartInfo
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (xdgHome != null)
        {
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(xdgHome, "config");
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(xdgHome, "data");
        }
        if (HasDisplay) psi.FileName = "dotnet";
        else
        {
            psi.FileName = XvfbRun!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(dll)} did not finish in 2 minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>A fact that needs a window; skipped with the reason where none can be had.</summary>
public sealed class VisualFactAttribute : FactAttribute
{
    public VisualFactAttribute()
    {
        if (VisualRun.SkipReason is string why) Skip = why;
    }
}
