// Key-value store private to the program: a JSON file per profile, written atomically (mode 0600)
// on explicit Save. A missing key reads as empty; a broken file starts empty and is kept aside.
using System.Text.Json;

namespace Engine;

public sealed class Preferences
{
    readonly string? path;
    readonly Dictionary<string, string> values;

    Preferences(string? path, Dictionary<string, string> values)
    {
        this.path = path;
        this.values = values;
    }

    public static Preferences InMemory() => new(null, new());

    /// <summary>The folder of a profile inside the system's preferences folder of <paramref name="app"/>.</summary>
    public static string ProfileFolder(string app, string profile) => Path.Combine(UserFolders.Of(app).Config, profile);

    /// <summary>Opens the store kept in <paramref name="file"/>. A missing file gives an empty store; a file
    /// that cannot be read or parsed gives an empty store too, with one warning (to <paramref name="warn"/>,
    /// else standard error), and is copied aside as <c>.broken</c> so the next save loses nothing.</summary>
    public static Preferences Open(string file, Action<string>? warn = null)
    {
        warn ??= Console.Error.WriteLine;
        try
        {
            if (!File.Exists(file) && !Directory.Exists(file)) return new Preferences(file, new());
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file));
            return new Preferences(file, values ?? new());
        }
        catch (Exception ex) when (IsFileFault(ex))
        {
            string kept = "";
            try
            {
                File.Copy(file, file + ".broken", overwrite: true);
                kept = $"; the old file is kept as {file}.broken";
            }
            catch (Exception copy) when (IsFileFault(copy)) { }
            warn($"[Preferences] {file} could not be read ({ex.Message}); starting empty{kept}");
            return new Preferences(file, new());
        }
    }

    static bool IsFileFault(Exception ex) =>
        ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException;

    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;
    public void SetString(string key, string value) => values[key] = value ?? "";
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);

    /// <summary>Writes the store atomically (a private temporary file renamed over the old one), mode 0600.
    /// False, with one warning, when the file cannot be written; the old file is then left as it was.</summary>
    public bool Save(Action<string>? warn = null)
    {
        if (path == null) return true;
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                JsonSerializer.Serialize(fs, values);
                fs.Flush(true);
            }
            // A leftover temporary file keeps its old mode through FileMode.Create.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (IsFileFault(ex))
        {
            try { File.Delete(tmp); } catch (Exception del) when (IsFileFault(del)) { }
            (warn ?? Console.Error.WriteLine)($"[Preferences] {path} could not be saved ({ex.Message})");
            return false;
        }
    }
}
