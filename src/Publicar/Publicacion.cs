// A release: the client built self-contained for each platform, stamped with its version, laid
// out as the install the client updates itself in, packed, checked, and named in the manifest
// that the game server publishes as it is.
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using ColorVorpa;
using Servidor.Publicados;

namespace Publicar;

public sealed partial class Publicacion(string repositorio, string version, int codigo, string destino, string? novedades = null)
{
    public static readonly string[] Rids = ["linux-x64", "win-x64", "osx-x64", "osx-arm64"];
    public const string Manifiesto = Firma.Manifiesto;

    /// <summary>The release keys that sign the manifest; their public halves go into every build.</summary>
    public IReadOnlyList<ClavePublicacion> Claves { get; init; } = [];

    /// <summary>Where messages go while it works.</summary>
    public TextWriter Registro { get; init; } = Console.Out;

    /// <summary>A version becomes a folder name beside the running one: plain characters only.</summary>
    public static bool VersionValida(string v) => NombreSimple().IsMatch(v) && Instalacion.NombreValido(v);

    [GeneratedRegex("^[0-9A-Za-z._-]{1,40}$")]
    private static partial Regex NombreSimple();

    static bool EsWindows(string rid) => rid.StartsWith("win", StringComparison.Ordinal);

    public static string NombrePaquete(string version, string rid) =>
        "ColorVorpa-" + version + "-" + rid + (EsWindows(rid) ? ".zip" : ".tar.gz");

    static bool EsMac(string rid) => rid.StartsWith("osx", StringComparison.Ordinal);

    /// <summary>The launcher beside the version folders: what the player (or, on macOS, the bundle) starts every time.</summary>
    public static string Lanzador(string rid) => EsWindows(rid) ? "ColorVorpa.cmd" : "colorvorpa";

    /// <summary>The bundle's identifier on macOS.</summary>
    public const string IdPaquete = "com.nubrela.colorvorpa";

    /// <summary>Builds, packs and checks every platform, then writes the manifest; the paths of the packages.</summary>
    public List<string> Ejecutar(IReadOnlyList<string> rids)
    {
        if (!VersionValida(version)) throw new ArgumentException("VERSION debe ser un nombre simple (cifras, letras, '.', '-', '_'): " + version);
        if (codigo <= 0) throw new ArgumentException("CODIGO debe ser un número entero positivo");
        if (Claves.Count == 0) throw new ArgumentException("sin clave de publicación no se publica: los clientes no instalarían la versión");
        var desconocidas = rids.Except(Rids).ToList();
        if (desconocidas.Count > 0) throw new ArgumentException("plataforma desconocida: " + string.Join(", ", desconocidas));
        Directory.CreateDirectory(destino);

        var paquetes = new List<(string rid, string archivo, List<Aviso.Archivo> archivos)>();
        foreach (var rid in rids)
        {
            var trabajo = Directory.CreateTempSubdirectory("cv-publicar-" + rid + "-").FullName;
            try
            {
                var instalacion = Path.Combine(trabajo, "paquete", Instalacion.CarpetaDe(rid));
                Registro.WriteLine($"[{rid}] compilando {version} ({codigo})…");
                Compilar(rid, Path.Combine(instalacion, version), trabajo);
                Disponer(instalacion, rid);
                var archivos = Archivos(Path.Combine(instalacion, version), EsWindows(rid));
                var dobles = Dobles(archivos);
                if (dobles.Count > 0) throw new InvalidOperationException("[" + rid + "] archivos iguales con otro nombre: " + string.Join(", ", dobles));
                Piezas(Path.Combine(instalacion, version), archivos);
                var archivo = Path.Combine(destino, NombrePaquete(version, rid));
                Empaquetar(Path.Combine(trabajo, "paquete"), archivo, rid);
                var faltan = Faltan(rid, version, Listado(archivo));
                if (faltan.Count > 0) throw new InvalidOperationException(Path.GetFileName(archivo) + " no trae: " + string.Join(", ", faltan));
                var sobran = Sobran(Listado(archivo));
                if (sobran.Count > 0) throw new InvalidOperationException(Path.GetFileName(archivo) + " trae lo que el juego no usa: " + string.Join(", ", sobran));
                Registro.WriteLine($"[{rid}] {Path.GetFileName(archivo)}  {Tamano(new FileInfo(archivo).Length)}");
                paquetes.Add((rid, archivo, archivos));
            }
            finally
            {
                Directory.Delete(trabajo, true);
            }
        }
        EscribirManifiesto(paquetes);
        return paquetes.Select(p => p.archivo).ToList();
    }

    void Compilar(string rid, string salida, string trabajo)
    {
        var icono = Path.Combine(trabajo, "ColorVorpa.ico");
        if (EsWindows(rid)) File.WriteAllBytes(icono, Icono.Ico());
        var inicio = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["publish", Path.Combine(repositorio, "src", "ColorVorpa", "ColorVorpa.csproj"),
                     "-c", "Release", "-r", rid, "--self-contained", "true", "-o", salida,
                     // Its own build folders: a release never mixes with the working tree's builds.
                     "--artifacts-path", Path.Combine(trabajo, "artefactos"),
                     "-p:VersionJuegoNombre=" + version, "-p:VersionJuegoCodigo=" + codigo,
                     "-p:ClavesPublicacion=" + string.Join(' ', Claves.Select(c => c.Publica)),
                     // The texts are Spanish: only the libraries' Spanish messages travel.
                     "-p:DebugType=none", "-p:SatelliteResourceLanguages=es", "-nologo", "-v", "q"])
            inicio.ArgumentList.Add(a);
        // The executable shows the game's icon in Explorer, the taskbar and the shortcuts.
        if (EsWindows(rid)) inicio.ArgumentList.Add("-p:IconoWindows=" + icono);
        using var p = Process.Start(inicio)!;
        var salidaTexto = p.StandardOutput.ReadToEndAsync();
        var errores = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("dotnet publish -r " + rid + " falló:\n" + salidaTexto.Result + errores.Result);
    }

    // The pointer, the launcher and, on Linux, the menu entry and its icon.
    void Disponer(string instalacion, string rid)
    {
        File.WriteAllText(Path.Combine(instalacion, Instalacion.Puntero), version + "\n");
        var lanzador = Path.Combine(instalacion, Lanzador(rid));
        if (EsWindows(rid))
        {
            File.WriteAllText(lanzador, Textos.LanzadorWindows.ReplaceLineEndings("\r\n"));
            return;
        }
        File.WriteAllText(lanzador, rid.StartsWith("linux", StringComparison.Ordinal) ? Textos.LanzadorLinux : Textos.LanzadorMac);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(lanzador, (UnixFileMode)Convert.ToInt32("755", 8));
        if (EsMac(rid))
        {
            // The bundle around the install: its description and its icon.
            var contenido = Path.GetDirectoryName(instalacion)!;
            File.WriteAllText(Path.Combine(contenido, "Info.plist"), Textos.InfoPlist(version, codigo, IdPaquete, Lanzador(rid)));
            Directory.CreateDirectory(Path.Combine(contenido, "Resources"));
            File.WriteAllBytes(Path.Combine(contenido, "Resources", "ColorVorpa.icns"), Icono.Icns());
            return;
        }
        if (!rid.StartsWith("linux", StringComparison.Ordinal)) return;
        File.WriteAllText(Path.Combine(instalacion, "colorvorpa.desktop"), Textos.Escritorio);
        File.WriteAllBytes(Path.Combine(instalacion, "colorvorpa.png"), Icono.Png(Icono.Pixeles(256), 256, 256));
    }

    static void Empaquetar(string carpeta, string archivo, string rid)
    {
        File.Delete(archivo);
        if (EsWindows(rid)) { ZipFile.CreateFromDirectory(carpeta, archivo, CompressionLevel.Optimal, includeBaseDirectory: false); return; }
        using var f = File.Create(archivo);
        using var gz = new GZipStream(f, CompressionLevel.Optimal);
        TarFile.CreateFromDirectory(carpeta, gz, includeBaseDirectory: false);
    }

    /// <summary>Every entry of a package with whether it is executable (always true in a zip,
    /// where Windows needs no mode).</summary>
    public static List<(string nombre, bool ejecutable)> Listado(string archivo)
    {
        var l = new List<(string, bool)>();
        if (archivo.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
        {
            using var zip = ZipFile.OpenRead(archivo);
            foreach (var e in zip.Entries) l.Add((e.FullName.Replace('\\', '/'), true));
            return l;
        }
        using var f = File.OpenRead(archivo);
        using var gz = new GZipStream(f, CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } e)
            l.Add((e.Name.TrimStart('.', '/'), (e.Mode & UnixFileMode.UserExecute) != 0));
        return l;
    }

    /// <summary>What a package for <paramref name="rid"/> lacks of what a player needs to run it:
    /// the executable, the raylib and SQLite natives, the font and its licence, the pointer and launcher (Linux: menu entry and icon).</summary>
    public static List<string> Faltan(string rid, string version, IEnumerable<(string nombre, bool ejecutable)> listado)
    {
        var hay = listado.GroupBy(e => e.nombre).ToDictionary(g => g.Key, g => g.First().ejecutable);
        string raiz = Instalacion.CarpetaDe(rid) + "/", build = raiz + version + "/";
        var (raylib, sqlite) = EsWindows(rid) ? ("raylib.dll", "e_sqlite3.dll")
            : rid.StartsWith("osx", StringComparison.Ordinal) ? ("libraylib.dylib", "libe_sqlite3.dylib")
            : ("libraylib.so", "libe_sqlite3.so");
        var pedidos = new List<(string nombre, bool ejecutable)>
        {
            (build + Instalacion.Ejecutable(rid), true), (build + raylib, false), (build + sqlite, false),
            (build + "fonts/DejaVuSans-Bold.ttf", false), (build + "fonts/DejaVuSans-Bold.LICENSE", false),
            (raiz + Instalacion.Puntero, false), (raiz + Lanzador(rid), true),
        };
        if (rid.StartsWith("linux", StringComparison.Ordinal)) pedidos.AddRange([(raiz + "colorvorpa.desktop", false), (raiz + "colorvorpa.png", false)]);
        if (EsMac(rid)) pedidos.AddRange([(Instalacion.Aplicacion + "/Contents/Info.plist", false), (Instalacion.Aplicacion + "/Contents/Resources/ColorVorpa.icns", false)]);
        return pedidos
            .Where(p => !hay.TryGetValue(p.nombre, out var x) || (p.ejecutable && !x))
            .Select(p => hay.ContainsKey(p.nombre) ? p.nombre + " (sin permiso de ejecución)" : p.nombre)
            .ToList();
    }

    // What only the server on its own, a debugger or a compiler uses, by file name without extension.
    static readonly string[] Ajenos =
    [
        "Orleans.Clustering.Redis", "Orleans.Persistence.Redis",
        "createdump", "mscordbi", "libmscordbi", "mscordaccore", "libmscordaccore", "libcoreclrtraceptprovider",
        "clrgc", "libclrgc", "clrgcexp", "libclrgcexp", "Microsoft.DiaSymReader.Native.amd64", "Microsoft.DiaSymReader.Native.arm64",
        "Microsoft.AspNetCore.Server.IIS", "Microsoft.AspNetCore.Server.IISIntegration", "Microsoft.AspNetCore.Server.HttpSys", "aspnetcorev2_inprocess",
        "Microsoft.Extensions.Logging.EventLog", "Servidor",
    ];

    // Whole families of assemblies, by the name they all start with: the dashboard, the cluster's
    // drivers, the compiler platform, and the web framework's pages, views, components and hubs (the
    // embedded server answers with plain endpoints).
    static readonly string[] Familias =
    [
        "Orleans.Dashboard", "StackExchange.Redis", "Npgsql", "Microsoft.CodeAnalysis",
        "Microsoft.AspNetCore.Mvc", "Microsoft.AspNetCore.Razor", "Microsoft.AspNetCore.Components", "Microsoft.AspNetCore.SignalR",
    ];

    /// <summary>What a package carries that a player never runs: the cluster's drivers, the dashboard, the
    /// compiler platform, the runtime's debugger and dump natives, web hosts of other servers, the web
    /// framework's page and component parts, the server's own launcher; and any name met twice.</summary>
    public static List<string> Sobran(IEnumerable<(string nombre, bool ejecutable)> listado)
    {
        var nombres = listado.Select(e => e.nombre).Where(n => !n.EndsWith('/')).ToList();
        var repetidos = nombres.GroupBy(n => n, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1).Select(g => g.Key + " (repetido)");
        var ajenos = nombres.Where(n =>
        {
            var archivo = n[(n.LastIndexOf('/') + 1)..];
            var sinExtension = archivo.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) || archivo.EndsWith(".so", StringComparison.Ordinal)
                || archivo.EndsWith(".dylib", StringComparison.Ordinal) || archivo.EndsWith(".exe", StringComparison.OrdinalIgnoreCase)
                ? archivo[..archivo.LastIndexOf('.')] : archivo;
            // The runtime names its Windows debugger helper after the version it serves.
            return Ajenos.Contains(sinExtension) || sinExtension.StartsWith("mscordaccore_", StringComparison.Ordinal)
                || Familias.Any(f => sinExtension == f || sinExtension.StartsWith(f + ".", StringComparison.Ordinal));
        });
        return [.. ajenos, .. repetidos];
    }

    // Addresses are relative: the client resolves them against the manifest's own address, so the
    // same folder can be published by any server.
    void EscribirManifiesto(List<(string rid, string archivo, List<Aviso.Archivo> archivos)> paquetes)
    {
        if (paquetes.Count == 0) return;
        var todos = paquetes.ToDictionary(p => p.rid, p => new Aviso.Paquete
        {
            url = Path.GetFileName(p.archivo), sha256 = Resumen(p.archivo), archivos = p.archivos, piezas = CarpetaPiezas + "/",
        });
        var principal = todos.GetValueOrDefault("linux-x64") ?? todos[paquetes[0].rid];
        var aviso = new Aviso
        {
            versionCode = codigo, versionName = version, novedades = novedades ?? "",
            url = principal.url, sha256 = principal.sha256, paquetes = todos,
        };
        var texto = JsonSerializer.Serialize(aviso, new JsonSerializerOptions
        {
            IncludeFields = true, WriteIndented = true,
            // Optional fields a release does not use stay out (a file's "ejecutable": false).
            DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingDefault,
            // Release notes stay readable in the file; it is never embedded in a page.
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        var ruta = Path.Combine(destino, Manifiesto);
        var bytes = new UTF8Encoding(false).GetBytes(texto);
        File.WriteAllBytes(ruta + Firma.Extension + ".tmp", Firma.Firmar(bytes, Claves));
        File.WriteAllBytes(ruta + ".tmp", bytes);
        File.Move(ruta + Firma.Extension + ".tmp", ruta + Firma.Extension, overwrite: true);
        File.Move(ruta + ".tmp", ruta, overwrite: true);
        Registro.WriteLine("manifiesto: " + ruta + " (firmado con " + string.Join(", ", Claves.Select(c => "la clave " + c.Huella)) + ")");
    }

    /// <summary>Beside the manifest, every file of every published version under its digest: an installed
    /// build fetches from here only the files its own folder does not already hold.</summary>
    public const string CarpetaPiezas = "piezas";

    // Each file of the version folder, in a fixed order, with '/' separators.
    static List<Aviso.Archivo> Archivos(string carpeta, bool windows) =>
        Directory.EnumerateFiles(carpeta, "*", SearchOption.AllDirectories)
            .Select(f => new Aviso.Archivo
            {
                ruta = Path.GetRelativePath(carpeta, f).Replace('\\', '/'),
                tamano = new FileInfo(f).Length,
                sha256 = Resumen(f),
                ejecutable = !windows && !OperatingSystem.IsWindows() && (File.GetUnixFileMode(f) & UnixFileMode.UserExecute) != 0,
            })
            .OrderBy(a => a.ruta, StringComparer.Ordinal).ToList();

    /// <summary>Files over 64 KiB whose content another file of the same build repeats: the runtime's
    /// helpers copied under a second name, which the player downloads twice for nothing.</summary>
    public static List<string> Dobles(IEnumerable<Aviso.Archivo> archivos) =>
        archivos.Where(a => a.tamano > 64 * 1024).GroupBy(a => a.sha256).Where(g => g.Count() > 1)
            .Select(g => string.Join(" = ", g.Select(a => a.ruta))).ToList();

    void Piezas(string carpeta, List<Aviso.Archivo> archivos)
    {
        var piezas = Directory.CreateDirectory(Path.Combine(destino, CarpetaPiezas)).FullName;
        foreach (var a in archivos)
        {
            var pieza = Path.Combine(piezas, a.sha256!);
            if (File.Exists(pieza)) continue;
            // Whole or absent: a client never fetches a piece cut short by an interrupted run.
            File.Copy(Path.Combine(carpeta, a.ruta!), pieza + ".tmp", overwrite: true);
            File.Move(pieza + ".tmp", pieza);
        }
    }

    static string Tamano(long bytes) => (bytes / 1e6).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB";

    static string Resumen(string archivo)
    {
        using var f = File.OpenRead(archivo);
        return Convert.ToHexStringLower(SHA256.HashData(f));
    }
}
