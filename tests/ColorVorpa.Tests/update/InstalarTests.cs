// The update of a release build on the desktop: the manifest's package for this platform is
// downloaded and verified, INSTALAR unpacks it beside the running version and restarts into it.
using Act = ColorVorpa.Actualizador;

namespace ColorVorpa.Tests;

/// <summary>
/// Follows an update from the served manifest to the restart, with ServidorPublicados answering
/// over HTTP and Escenario joining it to the client. The constructor prepares an install at 1.3; a
/// test then calls Publicar, starts with x.Arrancar, waits for the step Lista and presses INSTALAR.
/// What was launched, warned of or left on disk is checked afterwards. The xUnit collection is
/// shared with PorArchivosTests, so the two classes do not run at the same time.
/// </summary>
[Collection(ColeccionCliente.Nombre)]
public sealed class InstalarTests : IDisposable
{
    readonly Escenario x = new();
    /// <summary>
    /// The install is a child of the temporary folder, so Dispose has to delete the parent of raiz.
    /// </summary>
    readonly string raiz = Path.Combine(Directory.CreateTempSubdirectory("cv-casa").FullName, "ColorVorpa");

    ServidorPublicados S => x.Servidor;
    static string Propio => "ColorVorpa-1.4-" + Instalacion.Rid + ".tar.gz";

    public InstalarTests()
    {
        Directory.CreateDirectory(Path.Combine(raiz, "1.3"));
        File.WriteAllText(Path.Combine(raiz, "actual"), "1.3\n");
        x.Instalada = new Instalacion(raiz);
        x.Opciones = ["--perfil", "otro"];
    }

    // Every platform's package named relative to the manifest; the top-level one is another platform's.
    void Publicar(byte[] paquete, string? sha = null)
    {
        // Set before S.Sha is read, because Sha is computed from the current Paquete.
        S.Paquete = paquete;
        sha ??= S.Sha;
        // The general entry is a decoy: the server sends the same bytes for whatever package name
        // is asked, so only its digest of 64 b's, or the address the test compares, shows that the
        // wrong entry was taken.
        S.Manifiesto = "{\"versionCode\":5,\"versionName\":\"1.4\",\"url\":\"ColorVorpa-1.4-otro.zip\",\"sha256\":\"" + new string('b', 64)
            + "\",\"paquetes\":{\"otro-x64\":{\"url\":\"x.zip\",\"sha256\":\"\"},\"" + Instalacion.Rid
            + "\":{\"url\":\"" + Propio + "\",\"sha256\":\"" + sha + "\"}}}";
    }

    [Theory]
    [InlineData("linux-x64", "l.tar.gz", "l")]
    [InlineData("win-x64", "w.zip", "w")]
    [InlineData("osx-arm64", "top.tar.gz", "t")]
    [InlineData("linux-arm64", "top.tar.gz", "t")]
    public void El_manifiesto_da_el_paquete_de_la_propia_plataforma_o_el_general(string rid, string url, string sha)
    {
        // Two ways lead to the general package: osx-arm64 has an entry but its url is empty, and
        // linux-arm64 has no entry at all.
        var a = new Aviso
        {
            url = "top.tar.gz", sha256 = "t",
            paquetes = new()
            {
                ["linux-x64"] = new() { url = "l.tar.gz", sha256 = "l" },
                ["win-x64"] = new() { url = "w.zip", sha256 = "w" },
                ["osx-arm64"] = new() { url = "", sha256 = "vacío" },
            },
        };
        Assert.Equal((url, sha), a.Para(rid));
    }

    [Fact]
    public void Instalar_reinicia_en_la_version_nueva_con_las_mismas_opciones()
    {
        Publicar(Paquetes.TarGz(Paquetes.Instalacion("1.4")));
        x.Arrancar();

        Assert.True(x.D.RunUntil(() => x.Paso == Act.Paso.Lista));
        // The relative name is resolved against the manifest's folder:
        // /ludomira/apk/colorvorpa.json gives /ludomira/apk/ plus Propio.
        Assert.Equal(S.Base + "/ludomira/apk/" + Propio, x.A.Url);
        Assert.Equal(S.Sha, x.A.sha);
        // A release restarts only when the player says so; the folder is never opened.
        x.D.Frames(3);
        Assert.Empty(x.Abiertos);
        Assert.NotNull(x.D.FindLabel("¡Lista! Toca INSTALAR para reiniciar con la versión nueva"));

        x.D.Press("INSTALAR");
        Assert.True(x.D.RunUntil(() => x.App.Quitting));
        var exe = Path.Combine(raiz, "1.4", Instalacion.Ejecutable(Instalacion.Rid));
        // Single also fails if the new version was launched twice.
        var lanzado = Assert.Single(x.Lanzados);
        Assert.Equal(exe, lanzado.exe);
        Assert.Equal(["--perfil", "otro"], lanzado.opciones);
        Assert.Equal("1.4", File.ReadAllText(Path.Combine(raiz, "actual")).Trim());
        Assert.Empty(x.Avisos);
    }

    [Fact]
    public void Un_paquete_que_no_se_puede_desempaquetar_se_borra_y_da_error()
    {
        // The digest is taken with the bad entry already inside, so the download passes its check
        // and the failure comes only on unpacking.
        Publicar(Paquetes.TarGz([.. Paquetes.Instalacion("1.4"), new("../../fuera", "x")]));
        x.Arrancar();
        Assert.True(x.D.RunUntil(() => x.Paso == Act.Paso.Lista));
        Assert.Equal([Propio], x.Archivos);

        x.D.Press("INSTALAR");
        Assert.True(x.D.RunUntil(() => x.Paso == Act.Paso.Error));
        Assert.Equal("La descarga llegó incompleta: toca REINTENTAR", x.A.Detalle);
        // The step can turn to Error before the file is gone, so this waits up to 5000 ms; names
        // still there become the failure message.
        Assert.True(SpinWait.SpinUntil(() => x.Archivos.Length == 0, 5000), string.Join(", ", x.Archivos));
        Assert.Empty(x.Lanzados);
        Assert.False(x.App.Quitting);
        Assert.Equal(["1.3", "actual"], Directory.GetFileSystemEntries(raiz).Select(Path.GetFileName).Order());
        Assert.Contains(x.Avisos, a => a.StartsWith("[Actualizador] entrada fuera de la carpeta", StringComparison.Ordinal));

        // Retrying downloads it again.
        x.D.Frame();
        x.D.Press("REINTENTAR");
        // The server still offers the same bad package, but its digest matches, so the step gets
        // back to Lista.
        Assert.True(x.D.RunUntil(() => x.Paso == Act.Paso.Lista));
    }

    public void Dispose()
    {
        x.Dispose();
        try { Directory.Delete(Path.GetDirectoryName(raiz)!, true); } catch (IOException) { }
    }
}
