// Where a release build lives and how a newer one is put beside it. A release archive unpacks to
//   ColorVorpa/actual          the name of the version folder the launcher starts
//   ColorVorpa/<version>/      one whole build, never written again while it may run
//   ColorVorpa/colorvorpa …    the launcher (a script that reads "actual")
// A build run from source has no "actual" beside its folder and installs nothing.
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace ColorVorpa;

public sealed class Instalacion
{
    public const string Carpeta = "ColorVorpa";
    /// <summary>The macOS application bundle a release unpacks to; the same layout lives inside it.</summary>
    public const string Aplicacion = "Color Vorpa.app";

    /// <summary>The folder of a release archive for <paramref name="rid"/> that holds the pointer and the
    /// version folders: inside the application bundle on macOS.</summary>
    public static string CarpetaDe(string rid) => rid.StartsWith("osx", StringComparison.Ordinal) ? Aplicacion + "/Contents/MacOS" : Carpeta;
    public const string Puntero = "actual";

    /// <summary>The folder that holds the version folders, the pointer and the launcher.</summary>
    public string Raiz { get; }

    public Instalacion(string raiz) => Raiz = Path.GetFullPath(raiz);

    /// <summary>The version folder this process runs from (tests stand in another).</summary>
    internal string EnMarcha { get; init; } = AppContext.BaseDirectory;

    /// <summary>The options this run was started with, handed on to the new version.</summary>
    public static string[] Opciones = [];

    /// <summary>The build's platform as release archives name it: linux-x64, win-x64, osx-arm64…</summary>
    public static string Rid
    {
        get
        {
            var so = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
            return so + "-" + RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        }
    }

    /// <summary>The game's executable inside a version folder.</summary>
    public static string Ejecutable(string rid) => rid.StartsWith("win", StringComparison.Ordinal) ? "ColorVorpa.exe" : "ColorVorpa";

    /// <summary>The release install this process runs from, or null for a build run from source.</summary>
    public static Instalacion? Actual()
    {
        var carpeta = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        var raiz = Path.GetDirectoryName(carpeta);
        return raiz != null && File.Exists(Path.Combine(raiz, Puntero)) ? new Instalacion(raiz) : null;
    }

    /// <summary>The version folder the launcher starts now.</summary>
    public string? Apuntada()
    {
        try { return File.ReadAllText(Path.Combine(Raiz, Puntero)).Trim(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Unpacks a release archive (.tar.gz or .zip) into a new version folder beside the
    /// others and points the launcher at it; returns that folder's executable. Any entry that is a
    /// link, absolute, or climbs with "..", and an archive without a build, fail the whole install
    /// and leave nothing behind. The folder of the running version is never written.</summary>
    public string Instalar(string archivo, string rid)
    {
        var temporal = Path.Combine(Raiz, ".instalando-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Directory.CreateDirectory(temporal);
            if (archivo.EndsWith(".zip", StringComparison.OrdinalIgnoreCase)) DesempaquetarZip(archivo, temporal);
            else DesempaquetarTar(archivo, temporal);

            var paquete = Path.Combine(temporal, CarpetaDe(rid));
            var version = LeerPuntero(paquete);
            return Colocar(Path.Combine(paquete, version), version, rid);
        }
        finally
        {
            try { Directory.Delete(temporal, true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Moves a complete version folder, built beside the others, into place as
    /// <paramref name="version"/> and points the launcher at it; returns its executable. The version
    /// that was running is remembered as the one before.</summary>
    public string Colocar(string carpeta, string version, string rid)
    {
        if (!NombreValido(version)) throw new InvalidDataException("nombre de versión no válido: " + version);
        var nueva = Path.Combine(Raiz, version);
        var exe = Path.Combine(nueva, Ejecutable(rid));
        if (!File.Exists(Path.Combine(carpeta, Ejecutable(rid))))
            throw new InvalidDataException("el paquete no trae " + version + "/" + Ejecutable(rid));
        if (Mismo(nueva, EnMarcha)) throw new InvalidDataException("la versión " + version + " es la que está en marcha");
        // Another window of the same install (another profile) got there first: start that one.
        if (Mismo(nueva, Path.Combine(Raiz, Apuntada() ?? "")) && File.Exists(exe)) return exe;
        // A folder of that name left by an earlier, interrupted install is replaced.
        if (Directory.Exists(nueva)) Directory.Delete(nueva, true);
        Directory.Move(carpeta, nueva);
        if (Apuntada() is { } antes && NombreValido(antes)) Escribir(Anterior, antes);
        Escribir(Puntero, version);
        Rotular(version);
        return exe;
    }

    // Inside a macOS bundle, Finder shows the version its Info.plist names.
    void Rotular(string version)
    {
        var plist = Path.Combine(Path.GetDirectoryName(Raiz)!, "Info.plist");
        if (!File.Exists(plist) || Path.GetFileName(Raiz) != "MacOS") return;
        try
        {
            var texto = File.ReadAllText(plist);
            var nuevo = System.Text.RegularExpressions.Regex.Replace(texto, "(<key>CFBundleShortVersionString</key>\\s*<string>)[^<]*(</string>)",
                m => m.Groups[1].Value + System.Security.SecurityElement.Escape(version) + m.Groups[2].Value);
            if (nuevo != texto) File.WriteAllText(plist, nuevo);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The version that ran before the current one, kept as a way back.</summary>
    public const string Anterior = "anterior";

    /// <summary>Whether this process may create files in the install folder.</summary>
    public bool Escribible()
    {
        var prueba = Path.Combine(Raiz, ".escribible-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            File.WriteAllBytes(prueba, []);
            File.Delete(prueba);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Once the version the launcher points at has started well, removes every other version
    /// folder but the one before it. Only folders holding the game's executable count as versions.</summary>
    public List<string> Limpiar(string rid, string enMarcha)
    {
        var quitadas = new List<string>();
        var apuntada = Apuntada();
        if (apuntada == null || !Mismo(Path.Combine(Raiz, apuntada), enMarcha)) return quitadas;
        string? anterior = null;
        try { anterior = File.ReadAllText(Path.Combine(Raiz, Anterior)).Trim(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        foreach (var d in Directory.EnumerateDirectories(Raiz))
        {
            var nombre = Path.GetFileName(d);
            if (nombre.StartsWith('.') || nombre == apuntada || nombre == anterior || !File.Exists(Path.Combine(d, Ejecutable(rid)))) continue;
            try
            {
                Directory.Delete(d, true);
                quitadas.Add(nombre);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return quitadas;
    }

    /// <summary>Starts the executable with these options and returns without waiting.</summary>
    public static void Arrancar(string ejecutable, string[] opciones)
    {
        var inicio = new ProcessStartInfo(ejecutable) { UseShellExecute = false, WorkingDirectory = Path.GetDirectoryName(ejecutable)! };
        foreach (var o in opciones) inicio.ArgumentList.Add(o);
        using var _ = Process.Start(inicio);
    }

    // Replaced in one step, so a launcher never reads half a name.
    void Escribir(string archivo, string version)
    {
        var tmp = Path.Combine(Raiz, archivo + ".tmp");
        File.WriteAllText(tmp, version + "\n");
        File.Move(tmp, Path.Combine(Raiz, archivo), overwrite: true);
    }

    // The archive's own pointer names its version folder: one plain folder name.
    static string LeerPuntero(string paquete)
    {
        var ruta = Path.Combine(paquete, Puntero);
        if (!File.Exists(ruta)) throw new InvalidDataException("el paquete no trae " + Puntero);
        var v = File.ReadAllText(ruta).Trim();
        if (!NombreValido(v)) throw new InvalidDataException("nombre de versión no válido: " + v);
        return v;
    }

    /// <summary>A version names a folder beside the others: one plain name.</summary>
    public static bool NombreValido(string v) =>
        v.Length is > 0 and <= 40 && v is not "." and not ".." && !v.StartsWith('.') && v.IndexOfAny(['/', '\\', ':']) < 0
        && v.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    static bool Mismo(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    #region Unpacking

    /// <summary>Where an entry lands inside <paramref name="destino"/>; throws for a name that is
    /// absolute, has a drive, climbs out with "..", or would land anywhere else.</summary>
    internal static string Destino(string destino, string nombre)
    {
        var partes = nombre.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (nombre.StartsWith('/') || nombre.StartsWith('\\') || nombre.Contains(':') || nombre.Contains('\0')
            || partes.Any(p => p == ".."))
            throw new InvalidDataException("entrada fuera de la carpeta: " + nombre);
        var raiz = Path.TrimEndingDirectorySeparator(Path.GetFullPath(destino)) + Path.DirectorySeparatorChar;
        var dentro = partes.Where(p => p != ".").ToArray();
        // "./" is the folder itself.
        if (dentro.Length == 0) return raiz;
        var ruta = Path.GetFullPath(Path.Combine(raiz, Path.Combine(dentro)));
        if (!ruta.StartsWith(raiz, StringComparison.Ordinal)) throw new InvalidDataException("entrada fuera de la carpeta: " + nombre);
        return ruta;
    }

    static void DesempaquetarTar(string archivo, string destino)
    {
        using var f = File.OpenRead(archivo);
        using var gz = new GZipStream(f, CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } e)
        {
            var ruta = Destino(destino, e.Name);
            switch (e.EntryType)
            {
                case TarEntryType.Directory:
                    Directory.CreateDirectory(ruta);
                    break;
                case TarEntryType.RegularFile or TarEntryType.V7RegularFile:
                    Directory.CreateDirectory(Path.GetDirectoryName(ruta)!);
                    // A name met twice would overwrite the first: a package never holds that.
                    if (File.Exists(ruta)) throw new InvalidDataException("entrada repetida: " + e.Name);
                    e.ExtractToFile(ruta, overwrite: false);
                    break;
                // Links could point anywhere: a release never holds them.
                default:
                    throw new InvalidDataException("entrada no permitida (" + e.EntryType + "): " + e.Name);
            }
        }
    }

    static void DesempaquetarZip(string archivo, string destino)
    {
        using var zip = ZipFile.OpenRead(archivo);
        foreach (var e in zip.Entries)
        {
            var ruta = Destino(destino, e.FullName);
            // The upper half of the attributes holds a Unix mode; its type bits mark a link.
            int tipo = (e.ExternalAttributes >> 16) & 0xF000;
            if (tipo is not (0 or 0x8000 or 0x4000)) throw new InvalidDataException("entrada no permitida: " + e.FullName);
            if (e.FullName.EndsWith('/') || tipo == 0x4000) { Directory.CreateDirectory(ruta); continue; }
            Directory.CreateDirectory(Path.GetDirectoryName(ruta)!);
            if (File.Exists(ruta)) throw new InvalidDataException("entrada repetida: " + e.FullName);
            e.ExtractToFile(ruta, overwrite: false);
        }
    }

    #endregion
}
