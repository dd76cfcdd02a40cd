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
        using var run = Start(dll, workDir, args, xdgHome);
        if (!run.Process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            run.Process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(dll)} did not finish in 2 minutes");
        }
        return (run.Process.ExitCode, run.Output());
    }

    /// <summary>A running program and what it printed so far.</summary>
    public sealed class Running(Process process, string dll, string? authority = null) : IDisposable
    {
        readonly System.Text.StringBuilder output = new();
        public Process Process { get; } = process;

        internal void Collect(Process p)
        {
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        public string Output()
        {
            if (Process.HasExited) Process.WaitForExit();
            lock (output) return output.ToString();
        }

        /// <summary>The program's own process id: under xvfb-run the started process is only its wrapper.</summary>
        public int ProgramId()
        {
            if (Process.StartInfo.FileName == "dotnet") return Process.Id;
            var pending = new Queue<int>([Process.Id]);
            while (pending.Count > 0)
            {
                int pid = pending.Dequeue();
                string cmd = "";
                try { cmd = File.ReadAllText($"/proc/{pid}/cmdline"); } catch (IOException) { }
                if (pid != Process.Id && cmd.StartsWith("dotnet\0", StringComparison.Ordinal) && cmd.Contains(dll)) return pid;
                string[] tasks = [];
                // A helper of xvfb-run may end while it is looked at.
                try { tasks = Directory.GetDirectories($"/proc/{pid}/task"); } catch (IOException) { }
                foreach (var task in tasks)
                {
                    string children = "";
                    try { children = File.ReadAllText(Path.Combine(task, "children")); } catch (IOException) { }
                    foreach (var c in children.Split(' ', StringSplitOptions.RemoveEmptyEntries)) pending.Enqueue(int.Parse(c));
                }
            }
            return -1;
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
            if (authority != null) File.Delete(authority);
        }
    }

    /// <summary>Starts the program as <see cref="Dotnet"/> does and returns at once.</summary>
    public static Running Start(string dll, string workDir, string[] args, string? xdgHome = null)
    {
        if (!File.Exists(dll)) throw new FileNotFoundException("build the solution first", dll);
        if (!HasDisplay && XvfbRun == null)
            throw new InvalidOperationException("CI=true but there is no display and no xvfb-run: install xvfb and xauth");
        string? authority = null;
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
            psi.Environment["XDG_STATE_HOME"] = Path.Combine(xdgHome, "state");
        }
        if (HasDisplay) psi.FileName = "dotnet";
        else
        {
            psi.FileName = XvfbRun!;
            // An authority file of our own: otherwise xvfb-run makes and removes a folder of its own, and when that
            // removal fails under load it reports its own exit code instead of the program's.
            authority = Path.Combine(Path.GetTempPath(), "cv-xauth-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(authority, []);
            foreach (var a in new[] { "-a", "-f", authority, "-s", "-screen 0 1920x1080x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var run = new Running(Process.Start(psi)!, dll, authority);
        run.Collect(run.Process);
        return run;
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

/// <summary>A theory that needs a window; skipped with the reason where none can be had.</summary>
public sealed class VisualTheoryAttribute : TheoryAttribute
{
    public VisualTheoryAttribute()
    {
        if (VisualRun.SkipReason is string why) Skip = why;
    }
}
