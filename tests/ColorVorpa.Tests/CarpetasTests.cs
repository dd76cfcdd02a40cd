// An older release kept preferences, data and the download record in the XDG places on every system:
// on Windows and macOS the first start of this one moves them where the system expects them.
using Engine;

namespace ColorVorpa.Tests;

public sealed class CarpetasTests : IDisposable
{
    readonly string casa = Directory.CreateTempSubdirectory("cv-casa").FullName;

    void Vieja(string ruta, string texto)
    {
        var f = Path.Combine(casa, ruta);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllText(f, texto);
    }

    [Theory]
    [InlineData(UserFolders.System.Windows)]
    [InlineData(UserFolders.System.MacOS)]
    [InlineData(UserFolders.System.Linux)]
    public void Lo_que_dejo_una_version_anterior_se_mueve_una_vez(UserFolders.System sistema)
    {
        Vieja(".config/colorvorpa/default/preferencias.json", "{\"apodo\":\"Ana\"}");
        Vieja(".local/share/colorvorpa/servidor.db", "cuentas");
        Vieja(".local/state/colorvorpa/descargas.json", "[]");
        // This system's places, made real under the test's home.
        var nuevas = sistema == UserFolders.System.MacOS
            ? new UserFolders(Path.Combine(casa, "soporte"), Path.Combine(casa, "soporte"), Path.Combine(casa, "soporte"), Path.Combine(casa, "registros"))
            : new UserFolders(Path.Combine(casa, "roaming"), Path.Combine(casa, "local"), Path.Combine(casa, "local"), Path.Combine(casa, "local", "logs"));
        var movidos = Carpetas.Mudar(sistema, nuevas, casa);
        if (sistema == UserFolders.System.Linux)
        {
            // There the old places are the new ones: nothing moves.
            Assert.Empty(movidos);
            Assert.True(File.Exists(Path.Combine(casa, ".local/share/colorvorpa/servidor.db")));
            return;
        }
        Assert.Equal(["default", "descargas.json", "servidor.db"], movidos.Order());
        Assert.Equal("{\"apodo\":\"Ana\"}", File.ReadAllText(Path.Combine(nuevas.Config, "default", "preferencias.json")));
        Assert.Equal("cuentas", File.ReadAllText(Path.Combine(nuevas.Data, "servidor.db")));
        Assert.Equal("[]", File.ReadAllText(Path.Combine(nuevas.State, "descargas.json")));
        Assert.False(Directory.Exists(Path.Combine(casa, ".config", "colorvorpa")));
        // A later start finds nothing more to move, and a new preferences file is never replaced.
        Vieja(".config/colorvorpa/default/preferencias.json", "{\"apodo\":\"viejo\"}");
        Assert.Empty(Carpetas.Mudar(sistema, nuevas, casa));
        Assert.Equal("{\"apodo\":\"Ana\"}", File.ReadAllText(Path.Combine(nuevas.Config, "default", "preferencias.json")));
    }

    public void Dispose()
    {
        try { Directory.Delete(casa, true); } catch (IOException) { }
    }
}
