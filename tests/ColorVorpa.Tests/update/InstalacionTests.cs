// Unpacking a release beside the running one: a whole package becomes a new version folder and
// the launcher's pointer follows it; a hostile or broken one fails and leaves nothing behind.
using E = ColorVorpa.Tests.Paquetes.Entrada;

namespace ColorVorpa.Tests;

/// <summary>
/// Runs Instalacion on a real temporary folder laid out like an install: the version folder 1.3 and
/// the text file "actual" that names it. xUnit builds a new instance of the class for each case, so
/// a case starts from that state and Dispose deletes it. A case writes an archive made by Paquetes
/// through Archivo, hands it to Instalar and then compares whole folder listings, so a stray file
/// fails as surely as a missing one. Cases that must leave the install alone end in SinCambios.
/// </summary>
public sealed class InstalacionTests : IDisposable
{
    readonly string baseDir = Directory.CreateTempSubdirectory("cv-instalacion").FullName;
    readonly string raiz;
    readonly Instalacion inst;

    public InstalacionTests()
    {
        // Two folders below baseDir, so a name that climbs three levels from a version folder,
        // such as "1.4/../../../fuera", would land in baseDir itself, which SinCambios lists.
        raiz = Path.Combine(baseDir, "casa", "ColorVorpa");
        Directory.CreateDirectory(Path.Combine(raiz, "1.3"));
        File.WriteAllText(Path.Combine(raiz, "actual"), "1.3\n");
        // The text is only a marker: finding it later shows that the running version was not
        // written over.
        File.WriteAllText(Path.Combine(raiz, "1.3", "ColorVorpa"), "en marcha");
        inst = new Instalacion(raiz);
    }

    string Archivo(bool zip, E[] entradas)
    {
        // The names are fixed: a second call for the same format overwrites the first, and
        // SinCambios allows just these two beside "casa", so a new name here has to be added
        // there.
        var ruta = Path.Combine(baseDir, zip ? "p.zip" : "p.tar.gz");
        File.WriteAllBytes(ruta, zip ? Paquetes.Zip(entradas) : Paquetes.TarGz(entradas));
        return ruta;
    }

    // The install as it was: the running version, its pointer, nothing else anywhere.
    void SinCambios()
    {
        // The file system promises no order and the comparison is by position, hence the sort.
        Assert.Equal(["1.3", "actual"], Directory.GetFileSystemEntries(raiz).Select(Path.GetFileName).Order());
        Assert.Equal("1.3", inst.Apuntada());
        Assert.Equal("en marcha", File.ReadAllText(Path.Combine(raiz, "1.3", "ColorVorpa")));
        // Subset, since a case writes one archive and the other name is then absent; anything
        // outside the three names fails.
        Assert.Subset(new HashSet<string?> { "casa", "p.tar.gz", "p.zip" }, Directory.GetFileSystemEntries(baseDir).Select(Path.GetFileName).ToHashSet());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Un_paquete_entero_queda_en_una_carpeta_nueva_y_el_lanzador_la_sigue(bool zip)
    {
        var exe = inst.Instalar(Archivo(zip, Paquetes.Instalacion("1.4")), Instalacion.Rid);

        Assert.Equal(Path.Combine(raiz, "1.4", Instalacion.Ejecutable(Instalacion.Rid)), exe);
        Assert.Equal("1.4", inst.Apuntada());
        // "anterior" appears with the first update and holds the version the pointer named before,
        // here 1.3.
        Assert.Equal(["1.3", "1.4", "actual", "anterior"], Directory.GetFileSystemEntries(raiz).Select(Path.GetFileName).Order());
        Assert.Equal("1.3", File.ReadAllText(Path.Combine(raiz, "anterior")).Trim());
        Assert.Equal("en marcha", File.ReadAllText(Path.Combine(raiz, "1.3", "ColorVorpa")));
        Assert.Equal("dll", File.ReadAllText(Path.Combine(raiz, "1.4", "ColorVorpa.dll")));
        // Only for tar: Paquetes.TarGz gives its entries mode 755, while Paquetes.Zip sets no Unix
        // mode on an ordinary file. Windows has no such modes to read.
        if (!zip && !OperatingSystem.IsWindows())
            Assert.True(File.GetUnixFileMode(exe).HasFlag(UnixFileMode.UserExecute));
    }

    public static TheoryData<string, bool, E[]> Hostiles()
    {
        var d = new TheoryData<string, bool, E[]>();
        // A new name each run, so a file left in the temp folder by something else cannot make the
        // absolute-path case fail.
        var abs = Path.Combine(Path.GetTempPath(), "cv-fuera-" + Guid.NewGuid().ToString("N"));
        foreach (var zip in new[] { false, true })
        {
            // The bad entry comes last here and first in the next row, so a package has to be
            // refused whether or not good entries were met before it.
            d.Add("sube con ..", zip, [.. Paquetes.Instalacion("1.4"), new("ColorVorpa/1.4/../../../fuera", "x")]);
            d.Add("sube al principio", zip, [new("../fuera", "x"), .. Paquetes.Instalacion("1.4")]);
            d.Add("nombre absoluto", zip, [.. Paquetes.Instalacion("1.4"), new(abs, "x")]);
            d.Add("enlace simbólico", zip, [.. Paquetes.Instalacion("1.4"), new("ColorVorpa/1.4/lib", Enlace: "/etc")]);
            // The trap is in the pointer's text, not in an entry's name: taken as a version
            // folder, ".." would be the parent of the install.
            d.Add("versión que sube", zip, [new("ColorVorpa/actual", "..\n"), new("ColorVorpa/ColorVorpa", "x")]);
            // From here the packages are incomplete, not hostile: this pointer names a version
            // whose executable is absent, and the next row has the executable but no pointer.
            d.Add("sin ejecutable", zip, [new("ColorVorpa/actual", "1.4\n"), new("ColorVorpa/1.4/ColorVorpa.dll", "x")]);
            d.Add("sin puntero", zip, [new("ColorVorpa/1.4/" + Instalacion.Ejecutable(Instalacion.Rid), "x")]);
        }
        // Tar only, because Paquetes.Zip ignores Duro and would write the same symbolic link as
        // the row above.
        d.Add("enlace duro", false, [.. Paquetes.Instalacion("1.4"), new("ColorVorpa/1.4/h", Enlace: "/etc/passwd", Duro: true)]);
        // Paquetes.Instalacion already holds this name with the text "dll"; the second one must be
        // refused, not win or lose silently.
        d.Add("entrada repetida", false, [.. Paquetes.Instalacion("1.4"), new("ColorVorpa/1.4/ColorVorpa.dll", "otra")]);
        return d;
    }

    [Theory]
    [MemberData(nameof(Hostiles))]
    public void Un_paquete_hostil_o_roto_falla_y_no_deja_nada(string caso, bool zip, E[] entradas)
    {
        var ex = Assert.ThrowsAny<InvalidDataException>(() => inst.Instalar(Archivo(zip, entradas), Instalacion.Rid));
        Assert.False(string.IsNullOrEmpty(ex.Message), caso);
        SinCambios();
        // The absolute target lies outside baseDir, where SinCambios does not look, so it is
        // checked by its own path.
        foreach (var e in entradas.Where(e => Path.IsPathRooted(e.Nombre))) Assert.False(File.Exists(e.Nombre), caso);
    }

    [Fact]
    public void La_version_que_otra_ventana_ya_instalo_se_arranca_sin_desempaquetar_otra_vez()
    {
        var exe = Path.Combine(raiz, "1.3", "ColorVorpa");
        // The package's 1.3 has other contents than the folder on disk, so SinCambios finding "en
        // marcha" shows nothing was unpacked. It also shows no "anterior" was written.
        Assert.Equal(exe, inst.Instalar(Archivo(false, Paquetes.Instalacion("1.3")), "linux-x64"));
        SinCambios();
    }

    [Fact]
    public void Una_carpeta_de_una_instalacion_interrumpida_se_reemplaza()
    {
        Directory.CreateDirectory(Path.Combine(raiz, "1.4"));
        // The folder has no executable, unlike 1.3 in the case above, so it does not count as
        // installed. "resto" is not in the package: it would survive if the new files were merely
        // laid over the old.
        File.WriteAllText(Path.Combine(raiz, "1.4", "resto"), "a medias");
        inst.Instalar(Archivo(false, Paquetes.Instalacion("1.4")), Instalacion.Rid);
        Assert.False(File.Exists(Path.Combine(raiz, "1.4", "resto")));
        Assert.Equal("1.4", inst.Apuntada());
    }

    [Fact]
    public void Tras_arrancar_bien_la_nueva_solo_quedan_ella_y_la_anterior()
    {
        foreach (var v in new[] { "1.1", "1.2" })
        {
            Directory.CreateDirectory(Path.Combine(raiz, v));
            File.WriteAllText(Path.Combine(raiz, v, "ColorVorpa"), v);
        }
        // A folder without the game's executable is not a version: never touched.
        Directory.CreateDirectory(Path.Combine(raiz, "mis partidas"));
        inst.Instalar(Archivo(false, Paquetes.Instalacion("1.4")), "linux-x64");
        // The old version still running removes nothing; the new one, once started, the rest.
        Assert.Empty(inst.Limpiar("linux-x64", Path.Combine(raiz, "1.3")));
        // The closing separator must not matter: it is still the 1.4 folder. 1.3 stays because
        // "anterior" names it, which leaves 1.1 and 1.2 to remove.
        Assert.Equal(["1.1", "1.2"], inst.Limpiar("linux-x64", Path.Combine(raiz, "1.4") + Path.DirectorySeparatorChar).Order());
        Assert.Equal(["1.3", "1.4", "actual", "anterior", "mis partidas"], Directory.GetFileSystemEntries(raiz).Select(Path.GetFileName).Order());
    }

    // On macOS the install is the application bundle's Contents/MacOS: the new version goes beside the
    // running one there, and the bundle's description names it.
    [Fact]
    public void En_mac_la_version_nueva_queda_dentro_de_la_aplicacion()
    {
        var contenido = Path.Combine(baseDir, "Aplicaciones", Instalacion.Aplicacion, "Contents");
        var macos = Path.Combine(contenido, "MacOS");
        Directory.CreateDirectory(Path.Combine(macos, "1.3"));
        File.WriteAllText(Path.Combine(macos, "actual"), "1.3\n");
        File.WriteAllText(Path.Combine(macos, "1.3", "ColorVorpa"), "en marcha");
        File.WriteAllText(Path.Combine(contenido, "Info.plist"), Publicar.Textos.InfoPlist("1.3", 4, Publicar.Publicacion.IdPaquete, "colorvorpa"));
        const string dentro = Instalacion.Aplicacion + "/Contents/MacOS/";
        // The package's own Info.plist is not XML, so if it replaced the installed one, loading it
        // below would throw.
        E[] paquete = [new(dentro + "actual", "1.4\n"), new(dentro + "1.4/ColorVorpa", "#!/bin/sh\n"), new(dentro + "1.4/libraylib.dylib", "lib"),
            new(Instalacion.Aplicacion + "/Contents/Info.plist", "la del paquete no se usa")];

        var exe = new Instalacion(macos).Instalar(Archivo(false, paquete), "osx-arm64");

        Assert.Equal(Path.Combine(macos, "1.4", "ColorVorpa"), exe);
        Assert.Equal(["1.3", "1.4", "actual", "anterior"], Directory.GetFileSystemEntries(macos).Select(Path.GetFileName).Order());
        Assert.Equal(("1.4", "lib"), (new Instalacion(macos).Apuntada(), File.ReadAllText(Path.Combine(macos, "1.4", "libraylib.dylib"))));
        // In a plist's dict, keys and values are sibling elements in turn, so a key's value is the
        // element right after it.
        var plist = System.Xml.Linq.XDocument.Load(Path.Combine(contenido, "Info.plist")).Root!.Element("dict")!.Elements().ToList();
        Assert.Equal("1.4", plist[plist.FindIndex(e => e.Value == "CFBundleShortVersionString") + 1].Value);
        // A Linux or Windows layout in a macOS package is no build.
        Assert.Throws<InvalidDataException>(() => new Instalacion(macos).Instalar(Archivo(false, Paquetes.Instalacion("1.5")), "osx-arm64"));
    }

    public void Dispose()
    {
        // A file still held open must not turn a finished test into a failure.
        try { Directory.Delete(baseDir, true); } catch (IOException) { }
    }
}
