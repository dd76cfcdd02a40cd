// The desktop download bridge against a real HTTP server: answers of each call, the digest
// check, deletion, file names and downloads remembered across runs.
namespace ColorVorpa.Tests;

/// <summary>
/// Exercises the download bridge alone, with no client and no frames: its transfers run in the
/// background and the tests poll its text answers. Iniciar returns an id, Situacion reports that
/// id's progress or outcome, and Verificar starts a digest check whose result Verificado gives
/// later. Each call to Nuevo builds another bridge over the same folder and registry, which is how
/// a restart is simulated. Every test has its own server and temporary folder.
/// </summary>
public sealed class DescargasTests : IDisposable
{
    readonly ServidorPublicados servidor = new();
    readonly string carpeta = Directory.CreateTempSubdirectory("cv-puente").FullName;
    readonly List<string> abiertos = new();

    /// <summary>
    /// Kept in a subfolder, so Archivos, which lists only the top level, counts downloads and
    /// partial files but not the registry.
    /// </summary>
    string Registro => Path.Combine(carpeta, "estado", "descargas.json");
    string Paquete => Path.Combine(carpeta, "ColorVorpa.apk");
    string[] Archivos => Directory.GetFiles(carpeta).Select(Path.GetFileName).ToArray()!;

    Descargas Nuevo() => new(carpeta, Registro, abrir: abiertos.Add);

    /// <summary>
    /// Returns the very answer that met the condition; asking again could give a later one. On
    /// timeout the last answer goes into the failure message.
    /// </summary>
    static string Esperar(Func<string> respuesta, Func<string, bool> hasta)
    {
        string r = "";
        Assert.True(SpinWait.SpinUntil(() => hasta(r = respuesta()), TimeSpan.FromSeconds(10)), "last answer: " + r);
        return r;
    }

    /// <summary>
    /// Stops at any answer other than progress, so callers must still compare the outcome.
    /// </summary>
    static string Fin(Descargas d, long id) => Esperar(() => d.Situacion(id), r => !r.StartsWith("descargando:"));

    /// <summary>
    /// The name is what follows the last slash of either kind, without control characters:
    /// "a\..\b.apk" gives "b.apk". When nothing usable is left, as with "..", the default name is
    /// used.
    /// </summary>
    [Theory]
    [InlineData("https://h/ludomira/apk/ColorVorpa.apk", "ColorVorpa.apk")]
    [InlineData("../../x", "x")]
    [InlineData("a/b", "b")]
    [InlineData("https://h/a\\..\\b.apk", "b.apk")]
    [InlineData("..", Descargas.NombrePorDefecto)]
    [InlineData(".", Descargas.NombrePorDefecto)]
    [InlineData("", Descargas.NombrePorDefecto)]
    [InlineData("https://h/apk/", Descargas.NombrePorDefecto)]
    [InlineData("https://h/x\u0000y\n.apk", "xy.apk")]
    public void El_nombre_de_archivo_es_un_nombre_simple(string url, string nombre) =>
        Assert.Equal(nombre, Descargas.NombreArchivo(url));

    [Theory]
    [InlineData("correcto", "ok")]
    [InlineData("otro", "incompleta")]
    [InlineData("vacio", "incompleta")]
    public void Descarga_el_paquete_y_compara_su_resumen(string esperado, string resultado)
    {
        var d = Nuevo();
        long id = d.Iniciar(servidor.UrlPaquete, "Color Vorpa 1.4", "ColorVorpa.apk");
        // A negative id means the download was refused.
        Assert.True(id >= 0);
        Assert.Equal("listo", Fin(d, id));
        Assert.Equal(servidor.Paquete, File.ReadAllBytes(Paquete));
        Assert.Equal(["ColorVorpa.apk"], Archivos);

        // The check is separate from the transfer: a finished download has no verdict until
        // Verificar is called.
        Assert.Equal("", d.Verificado());
        string sha = esperado switch { "correcto" => servidor.Sha, "otro" => new string('0', 64), _ => "" };
        d.Verificar(id, sha);
        // Asked again while the result is unknown, as the poll does.
        d.Verificar(id, sha);
        Assert.Equal(resultado, Esperar(d.Verificado, r => r != ""));
    }

    [Fact]
    public void El_progreso_es_una_fraccion_con_punto()
    {
        servidor.Paquete = new byte[1000];
        servidor.Retener();
        var d = Nuevo();
        long id = d.Iniciar(servidor.UrlPaquete, "t", "ColorVorpa.apk");
        // Holding 1000 bytes at half must give exactly this text, with a point as the decimal
        // separator.
        Esperar(() => d.Situacion(id), r => r == "descargando:0.5");
        // The final name appears only once the transfer is complete, so a partial file is never
        // taken for the package.
        Assert.DoesNotContain(Archivos, a => a == "ColorVorpa.apk");
        servidor.Soltar();
        Assert.Equal("listo", Fin(d, id));
    }

    /// <summary>
    /// One case gets no package and the other loses the connection midway; neither may leave a
    /// partial file.
    /// </summary>
    [Theory]
    [InlineData(ServidorPublicados.Entrega.NoEncontrado)]
    [InlineData(ServidorPublicados.Entrega.Cortada)]
    public void Una_descarga_fallida_da_error_y_no_deja_archivos(ServidorPublicados.Entrega modo)
    {
        servidor.Modo = modo;
        var d = Nuevo();
        long id = d.Iniciar(servidor.UrlPaquete, "t", "ColorVorpa.apk");
        Assert.Equal("error", Fin(d, id));
        Assert.Empty(Archivos);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://h/ColorVorpa.apk")]
    [InlineData("ColorVorpa.apk")]
    public void Solo_descarga_direcciones_web(string url)
    {
        // Refused before any connection is made, as the server's empty request list shows.
        Assert.Equal(-1, Nuevo().Iniciar(url, "t", "ColorVorpa.apk"));
        Assert.Empty(servidor.Pedidos);
    }

    [Fact]
    public void Un_nombre_con_ruta_no_sale_de_la_carpeta()
    {
        var d = Nuevo();
        // The requested name is reduced to its last part, as NombreArchivo does with an address.
        long id = d.Iniciar(servidor.UrlPaquete, "t", "../../fuera.apk");
        Assert.Equal("listo", Fin(d, id));
        Assert.Equal(["fuera.apk"], Archivos);
    }

    /// <summary>
    /// Covers removal both halfway through a transfer and after it has finished.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quitar_cancela_y_borra(bool terminada)
    {
        if (!terminada) servidor.Retener();
        var d = Nuevo();
        long id = d.Iniciar(servidor.UrlPaquete, "t", "ColorVorpa.apk");
        if (terminada) Assert.Equal("listo", Fin(d, id));
        else Esperar(() => d.Situacion(id), r => r == "descargando:0.5");

        d.Quitar(id);
        // Lets the held response go after the removal, so a cancelled transfer that still wrote
        // its file would be caught below.
        servidor.Soltar();
        Assert.Equal("nada", d.Situacion(id));
        Assert.True(SpinWait.SpinUntil(() => Archivos.Length == 0, 5000), string.Join(", ", Archivos));
        // Removing an id twice, or one that never existed, does nothing.
        d.Quitar(id);
        d.Quitar(12345);
        // A new bridge reads the registry again, so the removal must have been saved there too.
        Assert.Equal("nada", Nuevo().Situacion(id));
    }

    [Fact]
    public void Quitar_no_borra_un_archivo_del_mismo_nombre_que_no_escribio()
    {
        // The user's file has the name the download asks for, but the download fails without
        // writing it, so Quitar has nothing of its own to delete.
        File.WriteAllText(Paquete, "del usuario");
        servidor.Modo = ServidorPublicados.Entrega.NoEncontrado;
        var d = Nuevo();
        long id = d.Iniciar(servidor.UrlPaquete, "t", "ColorVorpa.apk");
        Assert.Equal("error", Fin(d, id));
        d.Quitar(id);
        // Deletion runs in the background; the pause gives a wrong one time to happen.
        Thread.Sleep(50);
        Assert.Equal("del usuario", File.ReadAllText(Paquete));
    }

    /// <summary>
    /// The number goes before the whole extension, so ".tar.gz" stays together, while the dot in
    /// "1.4" does not count as the start of one.
    /// </summary>
    [Theory]
    [InlineData("ColorVorpa.apk", "ColorVorpa (1).apk")]
    [InlineData("ColorVorpa-1.4-linux-x64.tar.gz", "ColorVorpa-1.4-linux-x64 (1).tar.gz")]
    [InlineData("ColorVorpa", "ColorVorpa (1)")]
    public void Una_descarga_nunca_pisa_un_archivo_del_mismo_nombre_y_quitar_solo_borra_la_suya(string nombre, string libre)
    {
        File.WriteAllText(Path.Combine(carpeta, nombre), "del usuario");
        var d = Nuevo();
        long id = d.Iniciar(servidor.UrlPaquete, "t", nombre);
        Assert.Equal("listo", Fin(d, id));
        Assert.Equal("del usuario", File.ReadAllText(Path.Combine(carpeta, nombre)));
        Assert.Equal(servidor.Paquete, File.ReadAllBytes(Path.Combine(carpeta, libre)));
        // The path differs from the requested name, so callers have to ask for it by id.
        Assert.Equal(Path.Combine(carpeta, libre), d.Archivo(id));
        d.Verificar(id, servidor.Sha);
        Assert.Equal("ok", Esperar(d.Verificado, r => r != ""));

        // After a restart the download is still the file it wrote.
        var despues = Nuevo();
        Assert.Equal("listo", despues.Situacion(id));
        despues.Quitar(id);
        Assert.True(SpinWait.SpinUntil(() => !File.Exists(Path.Combine(carpeta, libre)), 5000));
        Assert.Equal([nombre], Archivos);
        Assert.Equal("del usuario", File.ReadAllText(Path.Combine(carpeta, nombre)));
    }

    [Fact]
    public void Tras_reiniciar_una_descarga_terminada_sigue_lista_y_una_a_medias_vuelve_a_empezar()
    {
        var antes = Nuevo();
        long lista = antes.Iniciar(servidor.UrlPaquete, "t", "ColorVorpa.apk");
        Assert.Equal("listo", Fin(antes, lista));
        // Held only after the first download has finished, so just the second one stops at half.
        servidor.Retener();
        long media = antes.Iniciar(servidor.UrlPaquete, "t", "Otra.apk");
        Esperar(() => antes.Situacion(media), r => r == "descargando:0.5");
        // The process ends: its connection drops.
        servidor.Soltar(abortar: true);
        Assert.Equal("error", Fin(antes, media));

        var despues = Nuevo();
        // Counted once the new bridge exists: asking about the finished download must add no
        // request, and the interrupted one exactly one.
        int pedidos = servidor.PedidosPaquete;
        Assert.Equal("listo", despues.Situacion(lista));
        Assert.Equal(pedidos, servidor.PedidosPaquete);
        despues.Verificar(lista, servidor.Sha);
        Assert.Equal("ok", Esperar(despues.Verificado, r => r != ""));

        // The old bridge had answered "error" for this id, yet the new one fetches the package
        // again from the start under the same id.
        Assert.Equal("listo", Fin(despues, media));
        Assert.Equal(pedidos + 1, servidor.PedidosPaquete);
        Assert.Equal(servidor.Paquete, File.ReadAllBytes(Path.Combine(carpeta, "Otra.apk")));
        Assert.Equal("nada", despues.Situacion(-1));
    }

    [Fact]
    public void Abrir_descargas_muestra_la_carpeta()
    {
        Nuevo().AbrirDescargas();
        Assert.Equal([carpeta], abiertos);
    }

    public void Dispose()
    {
        // Aborts held responses first, so no transfer is left waiting when the server and the
        // folder go. A folder that still cannot be deleted does not fail the test.
        servidor.Soltar(abortar: true);
        servidor.Dispose();
        try { Directory.Delete(carpeta, true); } catch (IOException) { }
    }
}
