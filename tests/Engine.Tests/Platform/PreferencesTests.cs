/*
 * Checks that the preferences store survives a save and reopen, and that damaged or unreadable
 * files lead to warnings instead of exceptions. Each test works on a path in its own temporary
 * directory, collects warnings in a list through the callback given to Open and Save, and has the
 * directory removed by Dispose.
 */
namespace Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "engine-prefs-" + Guid.NewGuid().ToString("N"));
    readonly List<string> warnings = new();

    /// <summary>
    /// Neither directory exists at first, so Save has to create both.
    /// </summary>
    string File_ => Path.Combine(dir, "perfil", "prefs.json");

    public void Dispose()
    {
        // Delete throws if the directory is missing, as it is after the in-memory test.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Save_writes_a_private_file_atomically_and_reopening_reads_it_back()
    {
        var p = Preferences.Open(File_, warnings.Add);
        Assert.Equal("", p.GetString("token"));
        Assert.False(p.HasKey("token"));
        p.SetString("token", "a\"b ñ 😀");
        p.SetString("borrar", "x");
        p.DeleteKey("borrar");
        Assert.False(File.Exists(File_));               // nothing is written before Save
        Assert.True(p.Save(warnings.Add));

        // File.GetUnixFileMode is not supported on Windows.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(File_));
        // No temporary file may remain beside the saved one.
        Assert.Equal(["prefs.json"], Directory.GetFiles(Path.GetDirectoryName(File_)!).Select(Path.GetFileName));
        var again = Preferences.Open(File_, warnings.Add);
        Assert.Equal("a\"b ñ 😀", again.GetString("token"));
        Assert.False(again.HasKey("borrar"));
        // This also covers the first Open, where a missing file is no cause for a warning.
        Assert.Empty(warnings);
    }

    /// <summary>
    /// The cases are cut-off JSON, a root that is not an object, a value that is not a string, and
    /// text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"token\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{\"token\": 5}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_gives_an_empty_store_with_one_warning_and_is_kept(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File_)!);
        File.WriteAllText(File_, content);
        var p = Preferences.Open(File_, warnings.Add);
        Assert.Equal("", p.GetString("token"));
        Assert.Single(warnings);
        Assert.Contains(File_, warnings[0]);
        // The unreadable content is kept under a second name, so the save below does not destroy
        // it.
        Assert.Equal(content, File.ReadAllText(File_ + ".broken"));
        // The store is usable and saving replaces the broken file.
        p.SetString("token", "t");
        Assert.True(p.Save());
        Assert.Equal("t", Preferences.Open(File_).GetString("token"));
    }

    [Fact]
    public void An_unreadable_file_gives_an_empty_store_with_one_warning()
    {
        Directory.CreateDirectory(File_);              // a directory where the file should be
        var p = Preferences.Open(File_, warnings.Add);
        Assert.Equal("", p.GetString("token"));
        Assert.Single(warnings);
        // Saving over it fails with a warning and false, not an exception.
        warnings.Clear();
        Assert.False(p.Save(warnings.Add));
        Assert.Single(warnings);
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    [Fact]
    public void In_memory_store_never_touches_the_disk()
    {
        var p = Preferences.InMemory();
        p.SetString("k", "v");
        // Save reports success here too, so callers need not treat this store differently.
        Assert.True(p.Save());
        Assert.Equal("v", p.GetString("k"));
        Assert.Equal("fallback", p.GetString("missing", "fallback"));
    }
}
