// The updater in a running client: when it reads the manifest, what it makes of each answer, and
// the whole download flow through the desktop bridge against a real HTTP server.
using Pruebas.Compartidas;
using Act = ColorVorpa.Actualizador;

namespace ColorVorpa.Tests;

/// <summary>
/// Runs the real updater frame by frame against a local HTTP server and checks its state, its files
/// and its stored preferences. A test publishes a manifest with Aviso, starts the client through
/// Escenario and then advances frames until the expected step. Two clocks are involved: the
/// schedule follows simulated frame time, while requests, transfers and deletions take real time,
/// hence the mix of RunUntil and SpinWait. Retener and Soltar hold a package at half and let it go,
/// and must be set up before the client starts.
/// </summary>
[Collection(ColeccionCliente.Nombre)]
public sealed class ActualizadorTests : IDisposable
{
    readonly Escenario x = new();

    ServidorPublicados S => x.Servidor;

    /// <summary>
    /// Code 5 is above the client's own 4, so by default this announces an update. The digest is
    /// read at the call, so a test that replaces the package does so first.
    /// </summary>
    void Aviso(int codigo = 5, string nombre = "1.4", string? sha = null) =>
        S.Manifiesto = ServidorPublicados.Aviso(codigo, nombre, S.UrlPaquete, sha ?? S.Sha);

    // Waits in real time for the server, without running frames: the request was sent already.
    static void Llega(Func<bool> cond) => Assert.True(SpinWait.SpinUntil(cond, 5000));

    /// <summary>
    /// Unlike Llega this runs frames, which the updater needs to move from one step to the next.
    /// </summary>
    bool Hasta(Act.Paso e) => x.D.RunUntil(() => x.Paso == e);

    [Fact]
    public void Lee_el_manifiesto_al_empezar_cada_120_segundos_y_enseguida_tras_buscar_ahora()
    {
        // Without a bridge nothing is downloaded; each check shows by the version name it read.
        Aviso(nombre: "1.4");
        x.Arrancar(conPuente: false);
        Assert.True(x.D.RunUntil(() => x.A.NombreNueva == "1.4"));
        Assert.Equal(1, S.PedidosManifiesto);

        Aviso(nombre: "1.5");
        // Half-second frames cover the 119 seconds in 238 frames instead of 7140.
        x.D.Step = 0.5f;
        x.D.Advance(119);
        // Simulated time costs almost no real time, so a request sent too early gets a moment to
        // reach the server before the count is checked.
        Thread.Sleep(100);
        Assert.Equal(1, S.PedidosManifiesto);
        // Brings the total to 120.5 seconds, just past the interval.
        x.D.Advance(1.5f);
        Llega(() => S.PedidosManifiesto == 2);
        Assert.True(x.D.RunUntil(() => x.A.NombreNueva == "1.5"));

        x.D.Step = 1f / 60;
        x.A.BuscarAhora();
        // Far short of the next 120 seconds, so a third request can only come from BuscarAhora.
        x.D.Advance(1.1f);
        Llega(() => S.PedidosManifiesto == 3);

        // Every request carries a different number, so no cache answers it.
        var t = S.Pedidos.Where(p => p.StartsWith(ServidorPublicados.RutaManifiesto + "?")).Select(p => p.Split("?t=")[1]).ToList();
        // The number has to be a UTC tick count later than a minute ago.
        Assert.All(t, n => Assert.True(long.TryParse(n, out var v) && v > DateTime.UtcNow.AddMinutes(-1).Ticks, n));
        Assert.Equal(t.Count, t.Distinct().Count());
    }

    /// <summary>
    /// Each entry is a case name and the body served; a null body makes the server answer 404. "U"
    /// marks where the package address goes, because the server's address is not known when this
    /// static data is built.
    /// </summary>
    public static TheoryData<string, string?> Ignorados => new()
    {
        { "versión actual", "{\"versionCode\":4,\"versionName\":\"1.3\",\"url\":\"U\"}" },
        { "url vacía", "{\"versionCode\":5,\"versionName\":\"1.4\",\"url\":\"\"}" },
        { "sin url", "{\"versionCode\":5,\"versionName\":\"1.4\"}" },
        { "no es JSON", "<html>mantenimiento</html>" },
        { "null", "null" },
        { "lista", "[1,2]" },
        { "código de texto", "{\"versionCode\":\"5\",\"url\":\"U\"}" },
        { "404", null },
        { "lento", "{\"versionCode\":5,\"versionName\":\"1.4\",\"url\":\"U\"}" },
        // Signed like the rest, but more than any release writes: not read to the end.
        { "enorme", "{\"versionCode\":5,\"versionName\":\"1.4\",\"url\":\"U\",\"relleno\":\"" + new string('x', 17 << 20) + "\"}" },
    };

    [Theory]
    [MemberData(nameof(Ignorados))]
    public void Un_manifiesto_sin_version_nueva_o_sin_url_o_fallido_se_ignora_en_silencio(string caso, string? cuerpo)
    {
        // Only the quoted "U" is replaced, so the entries with a blank or absent address keep
        // theirs.
        S.Manifiesto = cuerpo?.Replace("\"U\"", "\"" + S.UrlPaquete + "\"");
        if (caso == "lento")
        {
            // Set before Arrancar, which copies the limit into the updater. The answer takes 3
            // seconds against a limit of 0.3, so the request ends by timeout.
            x.Limite = TimeSpan.FromMilliseconds(300);
            S.RetrasoManifiesto = TimeSpan.FromSeconds(3);
        }
        x.Arrancar();
        x.Revisar();
        // The check has ended by now; these frames give a download wrongly started from it time to
        // show.
        x.D.Frames(20);

        Assert.False(x.A.Disponible, caso);
        Assert.Equal(Act.Paso.Nada, x.Paso);
        Assert.Equal(0, S.PedidosPaquete);
        Assert.Empty(x.Avisos);
        Assert.Null(x.D.FindLabel("ACTUALIZACIÓN OBLIGATORIA"));
    }

    [Fact]
    public void La_version_actual_quita_la_descarga_que_quedo_guardada()
    {
        x.Arrancar();
        // Starts the transfer directly on the bridge and stores its id as text, which reproduces
        // what an earlier run leaves behind once its update is installed.
        long id = x.Puente.Iniciar(S.UrlPaquete, "Color Vorpa 1.4", "ColorVorpa.apk");
        Assert.True(SpinWait.SpinUntil(() => x.Puente.Situacion(id) == "listo", 5000));
        x.Prefs.SetString("desc_id", id.ToString());
        Aviso(codigo: 4, nombre: "1.3");

        x.Revisar();

        // Both halves must go: the stored id and the file it refers to.
        Assert.False(x.Prefs.HasKey("desc_id"));
        Assert.Empty(x.Archivos);
        Assert.False(x.A.Disponible);
    }

    [Fact]
    public void Una_version_nueva_se_descarga_se_verifica_y_abre_la_carpeta_una_vez()
    {
        // The digest is published in capitals; it is compared in lower case.
        S.Paquete = new byte[400_000];
        Aviso(sha: S.Sha.ToUpperInvariant());
        // Held before the client starts; otherwise the transfer could finish before progress 0.5
        // is seen.
        S.Retener();
        x.Arrancar();

        Assert.True(x.D.RunUntil(() => x.A.Progreso == 0.5f));
        Assert.Equal(Act.Paso.Descargando, x.Paso);
        Assert.True(x.A.Disponible);
        Assert.Equal(S.Sha, x.A.sha);
        Assert.Equal("1.4", x.Prefs.GetString("desc_version"));
        Assert.NotNull(x.D.FindLabel("Descargando…  50 %"));

        S.Soltar();
        Assert.True(Hasta(Act.Paso.Lista));
        Assert.Equal(1f, x.A.Progreso);
        // Reaching Lista opens the folder by itself, exactly once.
        Assert.Equal([x.Carpeta], x.Abiertos);
        Assert.Equal(S.Paquete, File.ReadAllBytes(x.Paquete));

        // Later checks only refresh the fields; the user's button opens the folder again.
        x.A.BuscarAhora();
        x.D.Advance(1.1f);
        Llega(() => S.PedidosManifiesto == 2);
        // The request having arrived does not mean its answer was handled; these frames let the
        // client read it, and it must neither download nor open anything again.
        x.D.Frames(10);
        Assert.Equal(Act.Paso.Lista, x.Paso);
        Assert.Equal(1, S.PedidosPaquete);
        Assert.Single(x.Abiertos);
        x.D.Press("INSTALAR");
        Assert.Equal([x.Carpeta, x.Carpeta], x.Abiertos);
        Assert.Empty(x.Avisos);
    }

    /// <summary>
    /// The announced digest cannot match the package, so the transfer completes but verification
    /// fails. The screen then offers a retry and the browser, never the install button.
    /// </summary>
    [Fact]
    public void Un_paquete_con_otro_resumen_se_borra_y_nunca_se_ofrece()
    {
        Aviso(sha: new string('a', 64));
        x.Arrancar();

        Assert.True(Hasta(Act.Paso.Error));
        Assert.Equal("La descarga llegó incompleta: toca REINTENTAR", x.A.Detalle);
        Assert.Empty(x.Abiertos);
        // The file is deleted in the background, possibly after the error shows, so this waits in
        // real time.
        Assert.True(SpinWait.SpinUntil(() => x.Archivos.Length == 0, 5000));
        x.D.Frame();
        Assert.NotNull(x.D.FindLabel("La descarga llegó incompleta: toca REINTENTAR"));
        Assert.Null(x.D.FindLabel("INSTALAR"));

        x.D.Press("DESCARGAR EN EL NAVEGADOR");
        Assert.Equal([S.UrlPaquete], x.Navegados);
    }

    [Fact]
    public void Una_descarga_cortada_da_error_y_reintentar_la_completa()
    {
        Aviso();
        S.Modo = ServidorPublicados.Entrega.Cortada;
        x.Arrancar();

        Assert.True(Hasta(Act.Paso.Error));
        Assert.Equal("No se pudo descargar: revisa tu conexión y toca REINTENTAR", x.A.Detalle);
        // Kept to prove that the retry starts a new download instead of asking again about the
        // failed one.
        long primero = long.Parse(x.Prefs.GetString("desc_id"));

        S.Modo = ServidorPublicados.Entrega.Entera;
        // The button must have been drawn in the error state before it can be pressed.
        x.D.Frame();
        x.D.Press("REINTENTAR");
        Assert.NotEqual(primero, long.Parse(x.Prefs.GetString("desc_id")));
        Assert.True(Hasta(Act.Paso.Lista));
        Assert.Null(x.A.Detalle);
    }

    /// <summary>
    /// The preferences and the folder survive the restart. If the manifest still names 1.4, the
    /// stored id is kept and the bridge fetches the package again under it; if it names 1.5, the
    /// old download is dropped and a new id replaces it.
    /// </summary>
    [Theory]
    [InlineData("1.4", true)]
    [InlineData("1.5", false)]
    public void Al_reiniciar_durante_la_descarga_sigue_la_misma_o_cambia_de_version(string nueva, bool misma)
    {
        Aviso();
        S.Retener();
        x.Arrancar();
        Assert.True(x.D.RunUntil(() => x.A.Progreso == 0.5f));
        string id = x.Prefs.GetString("desc_id");
        // The run ends with the transfer cut.
        S.Soltar(abortar: true);

        Aviso(nombre: nueva);
        // Holds the second transfer at half as well, so the id and the partial file can be
        // inspected before it ends.
        S.Retener();
        x.Arrancar();
        // The second request proves that the progress belongs to the new run's transfer.
        Assert.True(x.D.RunUntil(() => S.PedidosPaquete == 2 && x.A.Progreso == 0.5f));
        Assert.Equal(misma, id == x.Prefs.GetString("desc_id"));
        Assert.Equal(nueva, x.Prefs.GetString("desc_version"));
        // Only the current transfer's partial file is left.
        Assert.Single(x.Archivos);

        S.Soltar();
        Assert.True(Hasta(Act.Paso.Lista));
        Assert.Equal(["ColorVorpa.apk"], x.Archivos);
    }

    /// <summary>
    /// With no bridge the state stays at Nada even though an update is available, and Instalar
    /// falls back to the browser.
    /// </summary>
    [Fact]
    public void Sin_puente_de_descargas_el_boton_abre_el_navegador_y_solo_con_direcciones_web()
    {
        Aviso();
        x.Arrancar(conPuente: false);
        Assert.True(x.D.RunUntil(() => x.A.Disponible));
        Assert.Equal(Act.Paso.Nada, x.Paso);
        x.A.Instalar();
        Assert.Equal([S.UrlPaquete], x.Navegados);

        // Replaces the address after the manifest was read: the browser must not open, and one
        // warning is written.
        x.A.Url = "file:///etc/passwd";
        x.A.EnNavegador();
        Assert.Single(x.Navegados);
        Assert.Equal(["[Actualizador] dirección no válida: file:///etc/passwd"], x.Avisos);
    }

    /// <summary>
    /// The manifest is properly signed, so the update counts as available; it is the bridge that
    /// refuses the address, and the updater turns that refusal into the error state.
    /// </summary>
    [Fact]
    public void Una_direccion_que_no_es_web_no_se_descarga()
    {
        S.Manifiesto = ServidorPublicados.Aviso(5, "1.4", "file:///etc/passwd", S.Sha);
        x.Arrancar();
        Assert.True(Hasta(Act.Paso.Error));
        Assert.Equal("No se pudo descargar: toca REINTENTAR", x.A.Detalle);
        Assert.Empty(x.Archivos);
    }

    [Fact]
    public async Task El_servidor_del_juego_publica_el_manifiesto_y_el_paquete()
    {
        // Lies inside the scenario's folder, so it is deleted along with it.
        var publicar = Directory.CreateDirectory(Path.Combine(x.Carpeta, "publicar")).FullName;
        var paquete = System.Security.Cryptography.RandomNumberGenerator.GetBytes(300_000);
        File.WriteAllBytes(Path.Combine(publicar, "ColorVorpa.apk"), paquete);
        // ToHexString writes capitals, which the updater lowers before comparing.
        var sha = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(paquete));
        var juego = await ServidorLocal.Iniciar(o => (o.Publicar, o.ClavesPublicacion) = (publicar, [S.Clave.Publica]));
        // Taken before the client starts, because starting it replaces this thread's context.
        var contexto = SynchronizationContext.Current;
        try
        {
            // Points the client at the game's server instead of the scenario's; Escenario puts the
            // earlier address back when disposed.
            Red.Servidor = juego.Base;
            // The same byte array is written and signed, because the signature covers the exact
            // bytes served.
            var manifiesto = System.Text.Encoding.UTF8.GetBytes(ServidorPublicados.Aviso(5, "1.4", Act.UrlOficial, sha, novedades: "Nuevas reglas"));
            File.WriteAllBytes(Path.Combine(publicar, "colorvorpa.json"), manifiesto);
            File.WriteAllBytes(Path.Combine(publicar, "colorvorpa.json.firma"), global::Servidor.Publicados.Firma.Firmar(manifiesto, [S.Clave]));

            x.Arrancar();
            Assert.True(Hasta(Act.Paso.Lista));
            // The manifest names the official address, yet the random bytes received are the ones
            // published here, so the package came from this server.
            Assert.Equal(paquete, File.ReadAllBytes(x.Paquete));
            Assert.Equal("Nuevas reglas", x.A.Novedades);
            Assert.NotNull(x.D.FindLabel("INSTALAR"));
        }
        finally
        {
            // The client's frame context, installed on this thread, would hold the stop's continuations.
            SynchronizationContext.SetSynchronizationContext(contexto);
            await juego.DisposeAsync();
        }
    }

    public void Dispose() => x.Dispose();
}
