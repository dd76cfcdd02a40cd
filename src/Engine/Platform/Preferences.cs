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

    /// <summary>The folder of a profile: $XDG_CONFIG_HOME/&lt;app&gt;/&lt;profile&gt;/ (else ~/.config).</summary>
    public static string ProfileFolder(string app, string profile)
    {
        var root = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, app, profile);
    }

    public static Preferences Open(string file)
    {
        var values = new Dictionary<string, string>();
        try
        {
            if (File.Exists(file))
                values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file)) ?? new();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Console.Error.WriteLine($"Preferences file {file} could not be read ({ex.Message}); starting empty, the old file is kept as .broken");
            try { File.Copy(file, file + ".broken", overwrite: true); } catch (IOException) { }
            values = new();
        }
        return new Preferences(file, values);
    }

    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;
    public void SetString(string key, string value) => values[key] = value ?? "";
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);

    public void Save()
    {
        if (path == null) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            JsonSerializer.Serialize(fs, values);
            fs.Flush(true);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
    }
}
