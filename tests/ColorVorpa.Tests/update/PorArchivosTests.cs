// An installed build whose manifest lists the new version's files fetches only the changed ones and
// puts the rest together from its own folder; anything missing or different falls back to the package.
// And an install folder the player cannot write keeps the verified package for the retry.
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Act = ColorVorpa.Actualizador;

namespace ColorVorpa.Tests;

/// <summary>
/// Checks the update that builds 1.4 file by file, and its retreat to the whole package. Vieja is
/// written to disk as the running 1.3, and Publicar derives the file list and its pieces from
/// Nueva, so they agree unless a test spoils them. After x.Arrancar reaches Lista, the server's
/// record of requests and bytes sent tells which route was taken. InstalarYComprobar then installs
/// and compares the new folder with Nueva. The test of unusable lists needs no server and asks
/// Aviso directly.
/// </summary>
[Collection(ColeccionCliente.Nombre)]
public sealed class PorArchivosTests : IDisposable
{
    readonly Escenario x = new();
    readonly string raiz = Path.Combine(Directory.CreateTempSubdirectory("cv-casa").FullName, "ColorVorpa");
    static string Exe => Instalacion.Ejecutable(Instalacion.Rid);
    ServidorPublicados S => x.Servidor;

    // The running 1.3 and what 1.4 holds: the executable and one library unchanged, one changed, one new.
    static readonly Dictionary<string, string> Vieja = new() { [Exe] = "#!/bin/sh\n", ["ColorVorpa.dll"] = "dll 1.3", ["Raylib-cs.dll"] = new string('r', 50_000) };
    /// <summary>
    /// "dll 1.3" and "dll 1.4" are both 7 bytes, so comparing sizes alone would miss the change.
    /// The 50,000 bytes of Raylib-cs.dll are equal in both versions: fetching them needlessly would
    /// stand out in S.Enviados.
    /// </summary>
    static readonly Dictionary<string, string> Nueva = new()
    {
        [Exe] = "#!/bin/sh\n", ["ColorVorpa.dll"] = "dll 1.4", ["Raylib-cs.dll"] = new string('r', 50_000), ["fuentes/nueva.ttf"] = "fuente",
    };

    public PorArchivosTests()
    {
        foreach (var (ruta, texto) in Vieja) Escribir(Path.Combine(raiz, "1.3", ruta), texto);
        File.WriteAllText(Path.Combine(raiz, "actual"), "1.3\n");
        // EnMarcha is set by hand because the test process does not run from raiz/1.3, the folder
        // whose files are to be reused.
        x.Instalada = new Instalacion(raiz) { EnMarcha = Path.Combine(raiz, "1.3") };
    }

    static void Escribir(string ruta, string texto)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ruta)!);
        File.WriteAllText(ruta, texto);
    }

    /// <summary>
    /// Lowercase hex, as in the server's Sha. The digest is also the piece's name in S.Piezas,
    /// whose lookup is case-sensitive.
    /// </summary>
    static string Sha(string texto) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(texto)));

    // The manifest of 1.4 with its package and, unless left out, the list of its files and their pieces.
    void Publicar(bool conLista = true, Action<Dictionary<string, byte[]>>? estropear = null)
    {
        // The package is not a copy of Nueva: only names with a "/" are added to
        // Paquetes.Instalacion, so its ColorVorpa.dll says "dll" and it has no Raylib-cs.dll. An
        // installed folder therefore shows which route built it.
        S.Paquete = Paquetes.TarGz([.. Paquetes.Instalacion("1.4"), .. Nueva.Keys.Where(r => r.Contains('/')).Select(r => new Paquetes.Entrada("ColorVorpa/1.4/" + r, Nueva[r]))]);
        // Distinct because files with equal text share one piece; without it ToDictionary would
        // throw on the repeated digest.
        var piezas = Nueva.Values.Distinct().ToDictionary(Sha, t => Encoding.UTF8.GetBytes(t));
        // Spoils only what the server will hand out. The list below is made from Nueva, so it goes
        // on stating the right sizes and digests.
        estropear?.Invoke(piezas);
        foreach (var (k, v) in piezas) S.Piezas[k] = v;
        var paquete = new Aviso.Paquete { url = "ColorVorpa-1.4.tar.gz", sha256 = S.Sha };
        if (conLista)
        {
            // Relative to the manifest, so a piece is asked for at /ludomira/apk/piezas/ followed
            // by its digest.
            paquete.piezas = "piezas/";
            paquete.archivos = Nueva.Select(kv => new Aviso.Archivo { ruta = kv.Key, tamano = Encoding.UTF8.GetByteCount(kv.Value), sha256 = Sha(kv.Value), ejecutable = kv.Key == Exe }).ToList();
        }
        var aviso = new Aviso { versionCode = 5, versionName = "1.4", url = "otro.zip", paquetes = new() { [Instalacion.Rid] = paquete } };
        // System.Text.Json skips public fields unless IncludeFields is set.
        S.Manifiesto = JsonSerializer.Serialize(aviso, new JsonSerializerOptions { IncludeFields = true });
    }

    /// <summary>
    /// The prefix is 21 characters long, so the cut leaves the digest. The query runs again at each
    /// use and sees requests made since.
    /// </summary>
    IEnumerable<string> PiezasPedidas => S.Pedidos.Where(p => p.StartsWith("/ludomira/apk/piezas/", StringComparison.Ordinal)).Select(p => p[21..]);

    void InstalarYComprobar()
    {
        x.D.Press("INSTALAR");
        Assert.True(x.D.RunUntil(() => x.App.Quitting));
        Assert.Equal(Path.Combine(raiz, "1.4", Exe), Assert.Single(x.Lanzados).exe);
        // Compares complete listings, so an extra file fails too. Windows separators are turned
        // into the "/" that Nueva uses.
        Assert.Equal(Nueva.Keys.Order(), Directory.GetFiles(Path.Combine(raiz, "1.4"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(raiz, "1.4"), f).Replace('\\', '/')).Order());
        foreach (var (ruta, texto) in Nueva) Assert.Equal(texto, File.ReadAllText(Path.Combine(raiz, "1.4", ruta)));
        // The executable is unchanged and Escribir gave the 1.3 copy no execute permission, so
        // copying it is not enough: the new file needs the mark that the list carries in
        // "ejecutable".
        if (!OperatingSystem.IsWindows()) Assert.True((File.GetUnixFileMode(Path.Combine(raiz, "1.4", Exe)) & UnixFileMode.UserExecute) != 0);
        Assert.Equal(("1.4", "1.3"), (File.ReadAllText(Path.Combine(raiz, "actual")).Trim(), File.ReadAllText(Path.Combine(raiz, "anterior")).Trim()));
        // Nothing half-built stays behind.
        Assert.Equal(["1.3", "1.4", "actual", "anterior"], Directory.GetFileSystemEntries(raiz).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Solo_baja_los_archivos_que_cambiaron_y_monta_el_resto_con_los_propios()
    {
        Publicar();
        x.Arrancar();
        Assert.True(x.D.RunUntil(() => x.Paso == Act.Paso.Lista));
        // The requests are sorted by digest, so the two expected digests must be written in that
        // order as well; changing either text may swap them.
        Assert.Equal([Sha("dll 1.4"), Sha("fuente")], PiezasPedidas.Order().ToArray().OrderBy(p => p));
        Assert.Equal(0, S.PedidosPaquete);
        // 7 bytes of "dll 1.4" and 6 of "fuente": 13 in all, against more than 50,000 for the full
        // set of files.
        Assert.Equal(Encoding.UTF8.GetByteCount("dll 1.4fuente"), S.Enviados);
        InstalarYComprobar();
        Assert.Empty(x.Avisos);
    }

    // A piece the server lacks, or one that is not what the list says: the whole package instead.
    [Theory]
    [InlineData("falta")]
    [InlineData("distinta")]
    [InlineData("sin lista")]
    public void Lo_que_falta_o_difiere_trae_el_paquete_entero(string caso)
    {
        // "fuenTE" has the same 6 bytes' length as "fuente", so only the digest gives it away.
        // Without a list the spoiled piece does not matter, as no piece is asked for.
        Publicar(conLista: caso != "sin lista", estropear: p =>
        {
            if (caso == "falta") p.Remove(Sha("fuente"));
            else p[Sha("fuente")] = Encoding.UTF8.GetBytes("fuenTE");
        });
        x.Arrancar();
        Assert.True(x.D.RunUntil(() => x.Paso == Act.Paso.Lista));
        Assert.Equal(1, S.PedidosPaquete);
        if (caso != "sin lista") Assert.Contains(x.Avisos, a => a.StartsWith("[Actualizador] fuentes/nueva.ttf: ", StringComparison.Ordinal) && a.EndsWith(": se descarga el paquete entero", StringComparison.Ordinal));
        else Assert.Empty(PiezasPedidas);
        x.D.Press("INSTALAR");
        Assert.True(x.D.RunUntil(() => x.App.Quitting));
        // InstalarYComprobar would not fit here, because the package's other files differ from
        // Nueva; this file is the one that was missing or spoiled as a piece.
        Assert.Equal("fuente", File.ReadAllText(Path.Combine(raiz, "1.4", "fuentes", "nueva.ttf")));
    }

    // Two folders nobody can write into, root included: one made read-only (immutable for root, whom
    // permissions do not stop), and one that cannot even be made, a file standing where its parent must be.
    [Theory]
    [InlineData("solo lectura")]
    [InlineData("archivo en el camino")]
    public void Una_carpeta_que_no_se_puede_escribir_lo_dice_guarda_el_paquete_y_reintentar_solo_instala(string caso)
    {
        Publicar();
        var donde = raiz;
        var camino = Path.Combine(Path.GetDirectoryName(raiz)!, "otra");
        if (caso == "solo lectura") SoloLectura(true);
        else
        {
            // A plain file where a folder is needed makes creating otra/ColorVorpa fail for any
            // user.
            File.WriteAllText(camino, "");
            donde = Path.Combine(camino, "ColorVorpa");
            x.Instalada = new Instalacion(donde);
        }
        try
        {
            x.Arrancar();
            // Nothing can be put together there: the package comes whole, to the downloads folder.
            Assert.True(x.D.RunUntil(() => x.Paso == Act.Paso.Lista));
            Assert.Empty(PiezasPedidas);
            x.D.Press("INSTALAR");
            var mensaje = "No se puede escribir en " + donde + ": mueve el juego a una carpeta tuya";
            Assert.True(x.D.RunUntil(() => x.Paso == Act.Paso.Error));
            Assert.Equal(mensaje, x.A.Detalle);
            Assert.NotNull(x.D.FindLabel(mensaje));
            x.D.Press("REINTENTAR");
            // Paso is already Error when REINTENTAR is pressed, so Error alone could be the old
            // one; the wait also asks that no install be left in "instalando".
            Assert.True(x.D.RunUntil(() => x.Paso == Act.Paso.Error && x.A.instalando == null));
            Assert.Equal(mensaje, x.A.Detalle);
            Assert.Contains("ColorVorpa-1.4.tar.gz", x.Archivos);
            // Still one request after two failed installs: the retry used the package already on
            // disk.
            Assert.Equal(1, S.PedidosPaquete);
        }
        finally
        {
            // Undone even when an assertion fails, or Dispose could not delete the folder.
            if (caso == "solo lectura") SoloLectura(false);
        }
        // Clears the obstacle and makes a folder whose pointer says 1.3, so the next retry finds
        // an install it can write to.
        if (caso != "solo lectura")
        {
            File.Delete(camino);
            Directory.CreateDirectory(donde);
            File.WriteAllText(Path.Combine(donde, "actual"), "1.3\n");
        }
        // Once the folder is the player's, the same package installs.
        x.D.Press("REINTENTAR");
        Assert.True(x.D.RunUntil(() => x.App.Quitting));
        Assert.Equal(1, S.PedidosPaquete);
        Assert.Equal("1.4", File.ReadAllText(Path.Combine(donde, "actual")).Trim());
    }

    // Root writes through permissions: the folder is made immutable instead.
    void SoloLectura(bool si)
    {
        if (OperatingSystem.IsWindows()) return;
        // 555 takes away write permission for everyone and 755 gives it back to the owner. C# has
        // no octal literals, hence the conversion from base 8.
        if (Environment.UserName != "root") { File.SetUnixFileMode(raiz, si ? (UnixFileMode)Convert.ToInt32("555", 8) : (UnixFileMode)Convert.ToInt32("755", 8)); return; }
        using var p = Process.Start("chattr", [si ? "+i" : "-i", raiz]);
        p.WaitForExit();
        // If chattr fails, the test stops here and does not go on with a folder that is still
        // writable.
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../fuera.dll")]
    [InlineData("a/../../b")]
    [InlineData("C:/x.dll")]
    [InlineData("a\\b.dll")]
    [InlineData("")]
    [InlineData("dos veces")]
    [InlineData("resumen corto")]
    [InlineData("tamaño negativo")]
    public void Una_lista_con_una_entrada_inservible_no_cuenta(string caso)
    {
        var buena = new Aviso.Archivo { ruta = "ColorVorpa.dll", tamano = 3, sha256 = new string('a', 64) };
        // A case without a name of its own is itself the path. "dos veces" repeats the good
        // entry's path in other letter case, so names that differ only in case count as the same
        // file.
        var mala = caso switch
        {
            "dos veces" => new Aviso.Archivo { ruta = "colorvorpa.DLL", tamano = 3, sha256 = new string('b', 64) },
            "resumen corto" => new Aviso.Archivo { ruta = "b.dll", tamano = 3, sha256 = "abc" },
            "tamaño negativo" => new Aviso.Archivo { ruta = "b.dll", tamano = -1, sha256 = new string('b', 64) },
            _ => new Aviso.Archivo { ruta = caso, tamano = 3, sha256 = new string('b', 64) },
        };
        Aviso Con(params Aviso.Archivo[] l) => new() { paquetes = new() { ["linux-x64"] = new() { url = "p.tar.gz", piezas = "piezas/", archivos = [.. l] } } };
        // The good entry alone is accepted, which pins the null below on the bad one: a single bad
        // entry discards the whole list.
        Assert.NotNull(Con(buena).PorArchivos("linux-x64"));
        Assert.Null(Con(buena, mala).PorArchivos("linux-x64"));
        Assert.Null(Con(buena).PorArchivos("win-x64"));
    }

    // The list is part of the signed manifest: a file swapped in it after signing, with a piece to
    // match, makes the whole manifest count for nothing.
    [Fact]
    public void Una_lista_cambiada_despues_de_firmar_no_trae_nada()
    {
        Publicar();
        // Keeps the untouched text as what gets signed; it must be set before the manifest is
        // altered.
        S.FirmaDe = S.Manifiesto;
        S.Piezas[Sha("otro código")] = Encoding.UTF8.GetBytes("otro código");
        // Digest and size change together, from 7 bytes to 12 (the "ó" takes two), and the piece
        // is on the server. The altered list is consistent in itself, so only the signature can
        // refuse it.
        S.Manifiesto = S.Manifiesto!.Replace(Sha("dll 1.4"), Sha("otro código"))
            .Replace("\"tamano\":" + Encoding.UTF8.GetByteCount("dll 1.4"), "\"tamano\":" + Encoding.UTF8.GetByteCount("otro código"));
        // Replace does nothing when its text is not found, and the test would then be run on a
        // correctly signed manifest.
        Assert.NotEqual(S.FirmaDe, S.Manifiesto);
        x.Arrancar();
        Assert.True(x.D.RunUntil(() => x.Avisos.Count > 0));
        // Some frames more after the warning, so that a download started late would still be seen.
        x.D.Frames(20);
        Assert.False(x.A.Disponible);
        Assert.Empty(PiezasPedidas);
        Assert.Equal(0, S.PedidosPaquete);
        Assert.Equal(["1.3"], Directory.GetDirectories(raiz).Select(Path.GetFileName));
        Assert.EndsWith("no coincide con su firma: no se instala", Assert.Single(x.Avisos));
    }

    public void Dispose()
    {
        x.Dispose();
        try { Directory.Delete(Path.GetDirectoryName(raiz)!, true); } catch (IOException) { }
    }
}
