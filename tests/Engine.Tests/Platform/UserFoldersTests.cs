// Each system's folders for a program, with the system and its environment given, not this machine's.
namespace Engine.Tests.Platform;

/// <summary>
/// Checks the folders chosen for each system, then the move from an old folder to a new one. The
/// first test works on strings alone; the second needs real files and keeps them under a temporary
/// root of its own.
/// </summary>
public sealed class UserFoldersTests
{
    /// <summary>
    /// Windows falls back to AppData under the home when the variables are unset, and macOS ignores
    /// the XDG ones. Linux writes the program's name in lower case, accepts a trailing slash ("/d/"
    /// gives "/d/colorvorpa") and passes over a relative path such as "relativo" for the default.
    /// </summary>
    [Theory]
    [InlineData(UserFolders.System.Windows, @"C:\Users\ana", "APPDATA=D:\\Perfil\\Roaming;LOCALAPPDATA=D:\\Perfil\\Local",
        @"D:\Perfil\Roaming\ColorVorpa", @"D:\Perfil\Local\ColorVorpa", @"D:\Perfil\Local\ColorVorpa\logs")]
    [InlineData(UserFolders.System.Windows, @"C:\Users\ana", "",
        @"C:\Users\ana\AppData\Roaming\ColorVorpa", @"C:\Users\ana\AppData\Local\ColorVorpa", @"C:\Users\ana\AppData\Local\ColorVorpa\logs")]
    [InlineData(UserFolders.System.MacOS, "/Users/ana", "XDG_CONFIG_HOME=/x",
        "/Users/ana/Library/Application Support/ColorVorpa", "/Users/ana/Library/Application Support/ColorVorpa", "/Users/ana/Library/Logs/ColorVorpa")]
    [InlineData(UserFolders.System.Linux, "/home/ana", "",
        "/home/ana/.config/colorvorpa", "/home/ana/.local/share/colorvorpa", "/home/ana/.local/state/colorvorpa")]
    [InlineData(UserFolders.System.Linux, "/home/ana", "XDG_CONFIG_HOME=/c;XDG_DATA_HOME=/d/;XDG_STATE_HOME=relativo",
        "/c/colorvorpa", "/d/colorvorpa", "/home/ana/.local/state/colorvorpa")]
    public void Each_system_keeps_preferences_data_and_logs_where_it_expects_them(UserFolders.System system, string home, string env,
        string config, string data, string logs)
    {
        // An empty env gives an empty dictionary, so each lookup returns null, as for an unset
        // variable. The split stops at the first "=", which leaves any later one in the value.
        var vars = env.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1]);
        var f = UserFolders.For(system, "ColorVorpa", v => vars.GetValueOrDefault(v), home);
        Assert.Equal((config, data, logs), (f.Config, f.Data, f.Logs));
    }

    [Fact]
    public void Moving_keeps_what_the_new_place_has_and_the_old_folder_goes_once_empty()
    {
        var root = Directory.CreateTempSubdirectory("cv-carpetas").FullName;
        try
        {
            var from = Path.Combine(root, "vieja");
            var to = Path.Combine(root, "nueva");
            Directory.CreateDirectory(Path.Combine(from, "default"));
            File.WriteAllText(Path.Combine(from, "default", "preferencias.json"), "viejo");
            File.WriteAllText(Path.Combine(from, "servidor.db"), "cuentas");
            File.WriteAllText(Path.Combine(from, "otra.txt"), "vieja");
            // The new folder already holds an otra.txt, which sets up the name clash.
            Directory.CreateDirectory(to);
            File.WriteAllText(Path.Combine(to, "otra.txt"), "nueva");

            // Move returns the names of the top-level entries it moved, a folder counting as one;
            // they are sorted so that the order of the listing does not matter.
            Assert.Equal(["default", "servidor.db"], UserFolders.Move(from, to).Order());
            Assert.Equal(("viejo", "cuentas", "nueva"), (File.ReadAllText(Path.Combine(to, "default", "preferencias.json")),
                File.ReadAllText(Path.Combine(to, "servidor.db")), File.ReadAllText(Path.Combine(to, "otra.txt"))));
            // What the new place already had keeps the old one, which stays; a second start moves nothing.
            Assert.Equal(["otra.txt"], Directory.GetFileSystemEntries(from).Select(Path.GetFileName));
            Assert.Empty(UserFolders.Move(from, to));
            // With the clashing file gone the old folder is empty, so the next call has nothing to
            // report but still removes the folder.
            File.Delete(Path.Combine(from, "otra.txt"));
            Assert.Empty(UserFolders.Move(from, to));
            Assert.False(Directory.Exists(from));
        }
        finally
        {
            // Runs after a failed assertion too, so no temporary files stay behind.
            Directory.Delete(root, true);
        }
    }
}
