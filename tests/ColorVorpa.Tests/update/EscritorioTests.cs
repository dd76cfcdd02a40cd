// The Windows shortcut --escritorio writes, read back the way the shell reads a link: its target, the
// folder it starts in and the icon it shows.
using System.Text;

namespace ColorVorpa.Tests;

public sealed class EscritorioTests
{
    [Theory]
    [InlineData(@"C:\Users\ana\Juegos\ColorVorpa\1.4\ColorVorpa.exe")]
    // A name outside the system's code page keeps its Unicode path.
    [InlineData(@"D:\Usuarios\Begoña Ñúñez\ColorVorpa\1.4\ColorVorpa.exe")]
    public void Un_acceso_directo_apunta_al_programa_desde_su_carpeta_y_con_su_icono(string exe)
    {
        var lnk = Escritorio.Lnk(exe);
        Assert.Equal(0x4C, BitConverter.ToInt32(lnk, 0));
        Assert.Equal(new Guid("00021401-0000-0000-C000-000000000046"), new Guid(lnk.AsSpan(4, 16)));
        int banderas = BitConverter.ToInt32(lnk, 20);
        // Link info, name, working folder, icon, Unicode strings; no item list, no arguments.
        Assert.Equal(0x02 | 0x04 | 0x10 | 0x40 | 0x80, banderas);

        int info = 0x4C, tamano = BitConverter.ToInt32(lnk, info);
        int U(int desde) => BitConverter.ToInt32(lnk, info + desde);
        Assert.True(U(4) >= 0x24, "sin rutas Unicode");
        Assert.Equal(1, U(8));
        // The volume: a fixed drive.
        Assert.Equal(3, BitConverter.ToInt32(lnk, info + U(12) + 4));
        string Ansi(int desde) => Encoding.ASCII.GetString(lnk, info + desde, Array.IndexOf(lnk, (byte)0, info + desde) - info - desde);
        string Unicode(int desde)
        {
            int fin = info + desde;
            while (lnk[fin] != 0 || lnk[fin + 1] != 0) fin += 2;
            return Encoding.Unicode.GetString(lnk, info + desde, fin - info - desde);
        }
        Assert.Equal(exe, Unicode(U(28)) + Unicode(U(32)));
        Assert.Equal(exe.Length, (Ansi(U(16)) + Ansi(U(24))).Length);
        Assert.True(U(16) + exe.Length < tamano && U(32) < tamano);

        // The strings after the link info: description, working folder, icon, each counted in UTF-16 units.
        var textos = new List<string>();
        int at = info + tamano;
        for (int i = 0; i < 3; i++)
        {
            int n = BitConverter.ToUInt16(lnk, at);
            textos.Add(Encoding.Unicode.GetString(lnk, at + 2, 2 * n));
            at += 2 + 2 * n;
        }
        Assert.Equal(["Juego de cartas en línea para dos a cuatro jugadores", exe[..exe.LastIndexOf('\\')], exe], textos);
        // Then the terminal block and nothing more.
        Assert.Equal(at + 4, lnk.Length);
        Assert.Equal(0, BitConverter.ToInt32(lnk, at));
    }
}
