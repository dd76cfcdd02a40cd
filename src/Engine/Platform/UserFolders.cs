// Where a desktop program keeps its files, the way each system expects: XDG folders on Linux, the roaming
// and local application data folders on Windows, Application Support and Logs on macOS. The system and its
// environment are parameters, so each system's answer can be checked on any machine.
namespace Engine;

public sealed record UserFolders(string Config, string Data, string State, string Logs)
{
    public enum System { Linux, Windows, MacOS }

    public static System Current => OperatingSystem.IsWindows() ? System.Windows : OperatingSystem.IsMacOS() ? System.MacOS : System.Linux;

    /// <summary>This process's folders for <paramref name="app"/> (lower-cased on Linux).</summary>
    public static UserFolders Of(string app) => For(Current, app, Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static UserFolders For(System system, string app, Func<string, string?> env, string home)
    {
        // An unset or relative value is ignored, as the base-directory rules say.
        string Root(string variable, params string[] fallback)
        {
            var v = env(variable);
            return !string.IsNullOrEmpty(v) && IsRooted(system, v) ? v : Join(system, [home, .. fallback]);
        }
        switch (system)
        {
            case System.Windows:
                var roaming = Root("APPDATA", "AppData", "Roaming");
                var local = Join(system, Root("LOCALAPPDATA", "AppData", "Local"), app);
                return new(Join(system, roaming, app), local, local, Join(system, local, "logs"));
            case System.MacOS:
                var support = Join(system, home, "Library", "Application Support", app);
                return new(support, support, support, Join(system, home, "Library", "Logs", app));
            default:
                var name = app.ToLowerInvariant();
                var state = Join(system, Root("XDG_STATE_HOME", ".local", "state"), name);
                return new(Join(system, Root("XDG_CONFIG_HOME", ".config"), name), Join(system, Root("XDG_DATA_HOME", ".local", "share"), name), state, state);
        }
    }

    /// <summary>Where releases before per-system folders kept everything, on this machine: the XDG layout
    /// under the home folder, whatever the system.</summary>
    public static UserFolders Old(string app, string home)
    {
        var name = app.ToLowerInvariant();
        var state = Path.Combine(home, ".local", "state", name);
        return new(Path.Combine(home, ".config", name), Path.Combine(home, ".local", "share", name), state, state);
    }

    static bool IsRooted(System system, string p) =>
        system == System.Windows ? p.Length >= 3 && char.IsAsciiLetter(p[0]) && p[1] == ':' && p[2] is '\\' or '/' || p.StartsWith(@"\\", StringComparison.Ordinal) : p.StartsWith('/');

    // Joined with the system's own separator, not this machine's.
    static string Join(System system, params string[] parts)
    {
        var sep = system == System.Windows ? '\\' : '/';
        return string.Join(sep, parts.Select((p, i) => i == 0 ? p.TrimEnd('/', '\\') : p.Trim('/', '\\')));
    }

    /// <summary>Moves what an older release left in <paramref name="from"/> into <paramref name="to"/>,
    /// once: entries already in the new place win and the old ones stay where they are. Returns what moved.</summary>
    public static List<string> Move(string from, string to)
    {
        var moved = new List<string>();
        if (!Directory.Exists(from) || Path.GetFullPath(from) == Path.GetFullPath(to)) return moved;
        Directory.CreateDirectory(to);
        foreach (var entry in Directory.EnumerateFileSystemEntries(from))
        {
            var target = Path.Combine(to, Path.GetFileName(entry));
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                if (Directory.Exists(entry)) Directory.Move(entry, target);
                else File.Move(entry, target);
                moved.Add(Path.GetFileName(entry));
            }
            // Another disk: copied, then the old one removed.
            catch (IOException) when (Directory.Exists(entry))
            {
                Copy(entry, target);
                Directory.Delete(entry, true);
                moved.Add(Path.GetFileName(entry));
            }
        }
        if (!Directory.EnumerateFileSystemEntries(from).Any()) Directory.Delete(from);
        return moved;
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.EnumerateDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
