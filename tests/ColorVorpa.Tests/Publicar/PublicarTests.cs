// The release script's work: what a package must hold for a player to run it and what it must not
// carry, and the release keys.
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Publicar;
using Servidor.Publicados;
using Pruebas.Visual;

namespace ColorVorpa.Tests;

// Apart from the client tests: a release build loads every core for a while, and their timings
// (connection time limits, notices) should not meet it.
[Collection(ColeccionCliente.Nombre)]
public sealed class PublicarTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so every case works in its own
    /// folder, and Dispose removes it.
    /// </summary>
    readonly string carpeta = Directory.CreateTempSubdirectory("cv-publicar-prueba").FullName;

    // A package as the script lays it out, by platform.
    static List<(string, bool)> Completo(string rid)
    {
        // Any rid other than the two named gets the macOS names, so "osx-arm64" and "osx-x64"
        // share one list.
        var (exe, raylib, sqlite, lanzador) = rid switch
        {
            "win-x64" => ("ColorVorpa.exe", "raylib.dll", "e_sqlite3.dll", "ColorVorpa.cmd"),
            "linux-x64" => ("ColorVorpa", "libraylib.so", "libe_sqlite3.so", "colorvorpa"),
            _ => ("ColorVorpa", "libraylib.dylib", "libe_sqlite3.dylib", "colorvorpa"),
        };
        // The second value of a pair says whether the entry may be executed, and folders carry it
        // too. A "+x" case below clears it for one entry, and Faltan must then report that entry
        // although it is present.
        var l = new List<(string, bool)>
        {
            ("ColorVorpa/", true), ("ColorVorpa/actual", false), ("ColorVorpa/" + lanzador, true), ("ColorVorpa/2.0/", true),
            ("ColorVorpa/2.0/" + exe, true), ("ColorVorpa/2.0/" + raylib, false), ("ColorVorpa/2.0/" + sqlite, false),
            ("ColorVorpa/2.0/ColorVorpa.dll", false), ("ColorVorpa/2.0/Servidor.Nucleo.dll", false), ("ColorVorpa/2.0/fonts/DejaVuSans-Bold.ttf", false), ("ColorVorpa/2.0/fonts/DejaVuSans-Bold.LICENSE", false),
        };
        if (rid == "linux-x64") l.AddRange([("ColorVorpa/colorvorpa.desktop", false), ("ColorVorpa/colorvorpa.png", false)]);
        // Only macOS goes on from here. The other platforms keep the plain "ColorVorpa/" root.
        if (!rid.StartsWith("osx")) return l;
        // Moves each entry under the bundle: "ColorVorpa/2.0/libraylib.dylib" becomes "Color
        // Vorpa.app/Contents/MacOS/2.0/libraylib.dylib", with its flag unchanged.
        l = l.Select(e => (EnRaiz(rid, e.Item1), e.Item2)).ToList();
        l.AddRange([("Color Vorpa.app/Contents/Info.plist", false), ("Color Vorpa.app/Contents/Resources/ColorVorpa.icns", false)]);
        return l;
    }

    // On macOS the install lives inside the application bundle.
    static string EnRaiz(string rid, string nombre) =>
        rid.StartsWith("osx") && nombre.StartsWith("ColorVorpa/") ? "Color Vorpa.app/Contents/MacOS/" + nombre["ColorVorpa/".Length..] : nombre;

    // The bundle's launcher, as Finder starts it: from another folder, sometimes with its own -psn_ argument.
    [Theory]
    [InlineData(new string[] { "-psn_0_12345", "--version" }, "--version")]
    [InlineData(new string[] { "--ventana", "800x600" }, "--ventana 800x600")]
    public void El_lanzador_de_mac_arranca_la_version_apuntada_con_las_opciones_del_jugador(string[] args, string llegan)
    {
        // The launcher runs as a Unix script and needs file modes, which .NET cannot set on
        // Windows. There the case passes without checking anything; Linux runs it as well as
        // macOS.
        if (OperatingSystem.IsWindows()) return;
        var macos = Path.Combine(carpeta, "Color Vorpa.app", "Contents", "MacOS");
        Directory.CreateDirectory(Path.Combine(macos, "1.4"));
        // The launcher has to get the folder name "1.4" out of this file, line break included, to
        // find the program to start.
        File.WriteAllText(Path.Combine(macos, "actual"), "1.4\n");
        // This small script takes the program's place and prints the arguments it was given, so
        // the output shows exactly what the launcher passed on.
        File.WriteAllText(Path.Combine(macos, "1.4", "ColorVorpa"), "#!/bin/sh\necho \"$@\"\n");
        File.WriteAllText(Path.Combine(macos, "colorvorpa"), Textos.LanzadorMac);
        // Both scripts need the execute bit, or the start fails. C# has no octal literals, so
        // "755" is parsed in base 8, giving 493, which is rwxr-xr-x.
        foreach (var f in new[] { Path.Combine(macos, "colorvorpa"), Path.Combine(macos, "1.4", "ColorVorpa") })
            File.SetUnixFileMode(f, (UnixFileMode)Convert.ToInt32("755", 8));
        // Starting in "/" means that a launcher looking for "actual" in the current folder, not
        // beside itself, would fail here.
        var inicio = new ProcessStartInfo(Path.Combine(macos, "colorvorpa")) { RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = "/" };
        foreach (var a in args) inicio.ArgumentList.Add(a);
        using var p = Process.Start(inicio)!;
        // Read before waiting: a child that fills the pipe would block for as long as nobody reads
        // it. The ten seconds below count only from the moment the output closes.
        var salida = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(10_000));
        Assert.Equal(llegan, salida.Trim());
    }

    /// <summary>
    /// Takes one thing out of a complete package and expects exactly that complaint. A plain path
    /// in quitar removes the entry, while "+x " before it keeps the entry and clears its flag. With
    /// both texts empty the package is whole and nothing may be missing.
    /// </summary>
    [Theory]
    [InlineData("osx-arm64", "", "")]
    [InlineData("osx-x64", "", "")]
    [InlineData("win-x64", "", "")]
    [InlineData("linux-x64", "", "")]
    [InlineData("osx-arm64", "ColorVorpa/2.0/libraylib.dylib", "ColorVorpa/2.0/libraylib.dylib")]
    [InlineData("osx-x64", "ColorVorpa/2.0/libe_sqlite3.dylib", "ColorVorpa/2.0/libe_sqlite3.dylib")]
    [InlineData("osx-arm64", "ColorVorpa/2.0/ColorVorpa", "ColorVorpa/2.0/ColorVorpa")]
    [InlineData("osx-x64", "+x ColorVorpa/2.0/ColorVorpa", "ColorVorpa/2.0/ColorVorpa (sin permiso de ejecución)")]
    [InlineData("win-x64", "ColorVorpa/2.0/e_sqlite3.dll", "ColorVorpa/2.0/e_sqlite3.dll")]
    [InlineData("linux-x64", "ColorVorpa/colorvorpa.desktop", "ColorVorpa/colorvorpa.desktop")]
    [InlineData("linux-x64", "+x ColorVorpa/colorvorpa", "ColorVorpa/colorvorpa (sin permiso de ejecución)")]
    [InlineData("osx-arm64", "ColorVorpa/actual", "ColorVorpa/actual")]
    [InlineData("osx-x64", "Color Vorpa.app/Contents/Info.plist", "Color Vorpa.app/Contents/Info.plist")]
    [InlineData("osx-arm64", "+x ColorVorpa/colorvorpa", "ColorVorpa/colorvorpa (sin permiso de ejecución)")]
    [InlineData("win-x64", "ColorVorpa/2.0/fonts/DejaVuSans-Bold.ttf", "ColorVorpa/2.0/fonts/DejaVuSans-Bold.ttf")]
    public void Un_paquete_sin_ejecutable_nativos_o_lanzador_no_se_publica(string rid, string quitar, string falta)
    {
        var l = Completo(rid);
        // The paths in the cases use the plain root, so EnRaiz turns them into the platform's own
        // before comparing. An empty quitar matches no entry and removes nothing.
        if (quitar.StartsWith("+x ")) l = l.Select(e => e.Item1 == EnRaiz(rid, quitar[3..]) ? (e.Item1, false) : e).ToList();
        else l.RemoveAll(e => e.Item1 == EnRaiz(rid, quitar));
        // EnRaiz changes only the start of the text, so a suffix such as " (sin permiso de
        // ejecución)" survives on macOS. Comparing whole lists also rules out further complaints
        // caused by the same gap.
        Assert.Equal(falta == "" ? [] : [EnRaiz(rid, falta)], Publicacion.Faltan(rid, "2.0", l));
    }

    /// <summary>
    /// Adds one file to a complete package and expects it back as the only surplus. The last case
    /// differs from a listed file only in case: COLORVORPA.dll meets ColorVorpa.dll, the same name
    /// to Windows, and is reported as repeated under the name listed first.
    /// </summary>
    [Theory]
    [InlineData("win-x64", "", "")]
    [InlineData("linux-x64", "", "")]
    [InlineData("linux-x64", "ColorVorpa/2.0/Orleans.Dashboard.dll", "ColorVorpa/2.0/Orleans.Dashboard.dll")]
    [InlineData("osx-arm64", "ColorVorpa/2.0/Microsoft.CodeAnalysis.Workspaces.dll", "ColorVorpa/2.0/Microsoft.CodeAnalysis.Workspaces.dll")]
    [InlineData("linux-x64", "ColorVorpa/2.0/Microsoft.CodeAnalysis.CSharp.Workspaces.dll", "ColorVorpa/2.0/Microsoft.CodeAnalysis.CSharp.Workspaces.dll")]
    [InlineData("win-x64", "ColorVorpa/2.0/Microsoft.AspNetCore.Mvc.Core.dll", "ColorVorpa/2.0/Microsoft.AspNetCore.Mvc.Core.dll")]
    [InlineData("linux-x64", "ColorVorpa/2.0/Microsoft.AspNetCore.Components.Server.dll", "ColorVorpa/2.0/Microsoft.AspNetCore.Components.Server.dll")]
    [InlineData("linux-x64", "ColorVorpa/2.0/Npgsql.dll", "ColorVorpa/2.0/Npgsql.dll")]
    [InlineData("osx-x64", "ColorVorpa/2.0/StackExchange.Redis.dll", "ColorVorpa/2.0/StackExchange.Redis.dll")]
    [InlineData("linux-x64", "ColorVorpa/2.0/libmscordbi.so", "ColorVorpa/2.0/libmscordbi.so")]
    [InlineData("linux-x64", "ColorVorpa/2.0/createdump", "ColorVorpa/2.0/createdump")]
    [InlineData("win-x64", "ColorVorpa/2.0/mscordaccore_amd64_amd64_10.0.12.dll", "ColorVorpa/2.0/mscordaccore_amd64_amd64_10.0.12.dll")]
    [InlineData("win-x64", "ColorVorpa/2.0/Servidor.exe", "ColorVorpa/2.0/Servidor.exe")]
    [InlineData("win-x64", "ColorVorpa/2.0/aspnetcorev2_inprocess.dll", "ColorVorpa/2.0/aspnetcorev2_inprocess.dll")]
    [InlineData("win-x64", "ColorVorpa/2.0/COLORVORPA.dll", "ColorVorpa/2.0/ColorVorpa.dll (repetido)")]
    public void Un_paquete_con_lo_que_el_juego_no_usa_no_se_publica(string rid, string anadir, string sobra)
    {
        var l = Completo(rid);
        if (anadir != "") l.Add((anadir, false));
        // The expected path is not passed through EnRaiz: a macOS case adds its file under the
        // plain root, and Sobran has to recognise it there and return it as given.
        Assert.Equal(sobra == "" ? [] : [sobra], Publicacion.Sobran(l));
    }

    [Fact]
    public void Sin_clave_o_con_la_clave_en_el_repositorio_no_se_publica()
    {
        var repositorio = Directory.CreateDirectory(Path.Combine(carpeta, "repo")).FullName;
        // An unset, an empty and a blank variable all count as no key, and the message names the
        // variable to define.
        foreach (var variable in new[] { null, "", " " })
            Assert.Contains(Claves.Variable + " no está definida", Assert.Throws<ArgumentException>(() => Claves.Cargar(variable, repositorio)).Message);
        var dentro = Path.Combine(repositorio, "claves", "publicacion.pem");
        Assert.Contains("dentro del repositorio", Assert.Throws<ArgumentException>(() => Claves.Crear(dentro, repositorio, TextWriter.Null)).Message);
        // The refusal comes before anything is written, so not even the "claves" folder is left
        // behind.
        Assert.False(Directory.Exists(Path.GetDirectoryName(dentro)));
        // Versiones hands its key over through Claves. Here none is given, and Ejecutar has to
        // throw.
        Assert.Throws<ArgumentException>(() => new Publicacion(repositorio, "9.8", 98, Path.Combine(carpeta, "d")).Ejecutar(["linux-x64"]));

        // A listed key every build would leave out stops the release before anything is built.
        var fuera = Path.Combine(carpeta, "fuera.pem");
        Claves.Crear(fuera, repositorio, TextWriter.Null);
        var lista = Path.Combine(repositorio, "src", "ColorVorpa", "update", ManifiestoFirmado.Lista);
        Directory.CreateDirectory(Path.GetDirectoryName(lista)!);
        // The first line is a comment and the second is the entry that must be refused, with its
        // text quoted in the message.
        File.WriteAllText(lista, "# la nueva\nMFkwEwYHKoZIzj0CAQYIKoZI\n");
        Assert.Contains("MFkwEwYHKoZIzj0CAQYIKoZI", Assert.Throws<ArgumentException>(() => Claves.Cargar(fuera, repositorio)).Message);
        // The same key file loads once that entry is gone, which shows that the entry caused the
        // refusal and that comment lines are skipped.
        File.WriteAllText(lista, "# la nueva\n");
        Claves.Cargar(fuera, repositorio).ForEach(c => c.Dispose());
    }

    [Fact]
    public void Crear_clave_muestra_solo_su_mitad_publica_y_publicar_la_usa()
    {
        var repositorio = Directory.CreateDirectory(Path.Combine(carpeta, "repo")).FullName;
        // The "fuera" folder does not exist yet, so Crear has to make it.
        var archivo = Path.Combine(carpeta, "fuera", "publicacion.pem");
        var salida = new StringWriter();
        Claves.Crear(archivo, repositorio, salida);
        // Leaves out the "-----" header and footer, which hold no secret. The check that lines
        // remain keeps the next one from passing on an empty list.
        var privada = File.ReadAllLines(archivo).Where(l => !l.StartsWith("-----")).ToList();
        Assert.NotEmpty(privada);
        Assert.All(privada, l => Assert.DoesNotContain(l, salida.ToString()));
        // A second Crear on the same path throws instead of replacing a key already in use.
        Assert.Throws<IOException>(() => Claves.Crear(archivo, repositorio, TextWriter.Null));

        var otra = Path.Combine(carpeta, "fuera", "nueva.pem");
        Claves.Crear(otra, repositorio, TextWriter.Null);
        // The variable may name several files, joined by the platform's path separator. Their
        // order is kept: the first key loaded is the one whose public half was printed above.
        var cargadas = Claves.Cargar(archivo + Path.PathSeparator + otra, repositorio);
        Assert.Equal(2, cargadas.Count);
        Assert.Contains(cargadas[0].Publica, salida.ToString());
        foreach (var c in cargadas) c.Dispose();
    }

    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file is still in use, must not
        // fail a test that passed.
        try { Directory.Delete(carpeta, true); } catch (IOException) { }
    }
}
