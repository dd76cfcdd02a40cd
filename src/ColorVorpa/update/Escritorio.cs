// --escritorio: the game in the system's menu and on the desktop. Windows gets shortcuts (.lnk) in the
// Start menu and on the desktop pointing at the running executable, rewritten at each start of a newer
// version so they follow updates; Linux gets the applications-menu entry the launcher also writes.
using System.Text;

namespace ColorVorpa;

public static class Escritorio
{
    public const string Nombre = "Color Vorpa";
    const string Descripcion = "Juego de cartas en línea para dos a cuatro jugadores";

    /// <summary>Where the shortcuts go on Windows: the user's Start menu programs and desktop.</summary>
    public static string[] AccesosWindows() =>
    [
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Programs), Nombre + ".lnk"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.DesktopDirectory), Nombre + ".lnk"),
    ];

    /// <summary>Adds the game to the menu (and on Windows the desktop); the message for the player.</summary>
    public static string Crear(string ejecutable)
    {
        if (OperatingSystem.IsWindows())
        {
            var accesos = AccesosWindows();
            foreach (var a in accesos) Escribir(a, ejecutable);
            return "Color Vorpa está en el menú Inicio y en el escritorio (" + string.Join(", ", accesos) + ")";
        }
        if (OperatingSystem.IsMacOS()) return "Arrastra Color Vorpa.app a la carpeta Aplicaciones para tenerlo en el Launchpad";
        var raiz = Path.GetDirectoryName(Path.GetDirectoryName(ejecutable)!)!;
        var apps = Path.Combine(Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } d && Path.IsPathRooted(d)
            ? d : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"), "applications");
        Directory.CreateDirectory(apps);
        var entrada = Path.Combine(apps, "colorvorpa.desktop");
        File.WriteAllText(entrada, Entrada(Path.Combine(raiz, "colorvorpa"), Path.Combine(raiz, "colorvorpa.png")));
        return "Color Vorpa está en el menú de aplicaciones (" + entrada + ")";
    }

    /// <summary>At the start of a release on Windows: shortcuts made earlier follow this version.</summary>
    public static void Seguir(string ejecutable)
    {
        if (!OperatingSystem.IsWindows()) return;
        foreach (var a in AccesosWindows())
            try
            {
                if (File.Exists(a) && !File.ReadAllBytes(a).SequenceEqual(Lnk(ejecutable))) Escribir(a, ejecutable);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Console.Error.WriteLine("[Escritorio] " + ex.Message); }
    }

    static void Escribir(string acceso, string ejecutable)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(acceso)!);
        File.WriteAllBytes(acceso + ".tmp", Lnk(ejecutable));
        File.Move(acceso + ".tmp", acceso, overwrite: true);
    }

    public static string Entrada(string lanzador, string icono) => $"""
        [Desktop Entry]
        Type=Application
        Name={Nombre}
        Comment={Descripcion}
        Exec="{lanzador}"
        Icon={icono}
        Terminal=false
        Categories=Game;CardGame;

        """;

    /// <summary>A Windows shell link to <paramref name="ejecutable"/> (an absolute Windows path), started in
    /// its own folder, with its own icon: a header and the link's local path and strings, no item list.</summary>
    public static byte[] Lnk(string ejecutable)
    {
        var carpeta = ejecutable[..Math.Max(0, ejecutable.LastIndexOf('\\'))];
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        // Header: size, the class id of shell links, flags (link info, name, working folder, icon, Unicode).
        w.Write(0x4C);
        w.Write(new Guid("00021401-0000-0000-C000-000000000046").ToByteArray());
        w.Write(0x02 | 0x04 | 0x10 | 0x40 | 0x80);
        w.Write(0x20);           // a file
        w.Write(new byte[24]);   // creation, access and write times
        w.Write(0);              // file size
        w.Write(0);              // icon index
        w.Write(1);              // shown normally
        w.Write((short)0);
        w.Write(new byte[10]);

        // Link info: a fixed local volume and the target's path, in the system's code page and in UTF-16.
        var ansi = Encoding.ASCII.GetBytes(new string(ejecutable.Select(c => c < 128 ? c : '?').ToArray()) + "\0");
        var unicode = Encoding.Unicode.GetBytes(ejecutable + "\0");
        const int cabecera = 0x24, volumen = 0x11;
        int ruta = cabecera + volumen, sufijo = ruta + ansi.Length, rutaU = sufijo + 1, sufijoU = rutaU + unicode.Length;
        w.Write(sufijoU + 2);
        w.Write(cabecera);
        w.Write(1);              // volume id and local base path
        w.Write(cabecera);
        w.Write(ruta);
        w.Write(0);              // no network path
        w.Write(sufijo);
        w.Write(rutaU);
        w.Write(sufijoU);
        w.Write(volumen);
        w.Write(3);              // a fixed drive
        w.Write(0);
        w.Write(0x10);
        w.Write((byte)0);
        w.Write(ansi);
        w.Write((byte)0);
        w.Write(unicode);
        w.Write((short)0);

        foreach (var texto in new[] { Descripcion, carpeta, ejecutable })
        {
            w.Write((ushort)texto.Length);
            w.Write(Encoding.Unicode.GetBytes(texto));
        }
        w.Write(0);              // no extra data
        return m.ToArray();
    }
}
