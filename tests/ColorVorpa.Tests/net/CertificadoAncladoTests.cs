/*
 * Checks that a client given a certificate fingerprint talks to exactly that server, and that
 * without one the system's trust store decides. A fixture runs a real HTTPS server with a
 * self-made certificate and a signed publication folder, shared by the tests of the class. Three
 * tests drive a client through account creation and a quick match, two of them also through a
 * download, against that server or an impostor. The last calls the acceptance rule directly with
 * chosen addresses, certificates and policy errors. The pin lives in the static Red.Huella, so
 * each client test sets it before its first request and Dispose clears it.
 */
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Pruebas.Compartidas;
using Servidor;

namespace ColorVorpa.Tests;

/// <summary>A friend's server with its self-made certificate, on loopback, publishing one file.</summary>
public sealed class ServidorDeAmigo : IAsyncLifetime
{
    readonly string carpeta = Directory.CreateTempSubdirectory("cv-amigo-").FullName;
    /// <summary>
    /// Null until InitializeAsync has started the server, so Huella and Base mean something only
    /// after that; xUnit awaits it before the first test.
    /// </summary>
    ServidorLocal? servidor;

    public static readonly byte[] Paquete = "el paquete publicado"u8.ToArray();
    public string Base { get; private set; } = "";
    public string Huella => servidor!.Servidor.Huella!;

    /// <summary>
    /// The folder must be complete before the server starts: package, manifest, then the manifest's
    /// signature. The server is given the public half of the key that signed it, which is what
    /// makes it accept the folder.
    /// </summary>
    public async Task InitializeAsync()
    {
        var publicar = Directory.CreateDirectory(Path.Combine(carpeta, "publicar")).FullName;
        File.WriteAllBytes(Path.Combine(publicar, "ColorVorpa.tar.gz"), Paquete);
        // A host serves only a folder signed by a key it trusts.
        using var clave = Servidor.Publicados.ClavePublicacion.Nueva();
        // The same array is written and signed, because a signature covers exact bytes; writing
        // the text again in another form would invalidate it.
        var manifiesto = "{\"versionCode\":5,\"url\":\"ColorVorpa.tar.gz\"}"u8.ToArray();
        File.WriteAllBytes(Path.Combine(publicar, "colorvorpa.json"), manifiesto);
        File.WriteAllBytes(Path.Combine(publicar, "colorvorpa.json.firma"), Servidor.Publicados.Firma.Firmar(manifiesto, [clave]));
        servidor = await ServidorLocal.Iniciar(o => (o.Publicar, o.ClavesPublicacion, o.EsperaSeg) = (publicar, [clave.Publica], 30), https: true);
        Base = servidor.Base;
    }

    public async Task DisposeAsync()
    {
        // Still null if initialization failed before the server started.
        if (servidor != null) await servidor.DisposeAsync();
        try { Directory.Delete(carpeta, recursive: true); } catch (IOException) { }
    }
}

[Collection(ColeccionCliente.Nombre)]
public sealed class CertificadoAncladoTests(ServidorDeAmigo amigo) : IClassFixture<ServidorDeAmigo>, IDisposable
{
    const string Token = "token-que-no-debe-salir";
    readonly string descargas = Directory.CreateTempSubdirectory("cv-anclaje-").FullName;

    Descargas Puente() => new(Path.Combine(descargas, "bajadas"), Path.Combine(descargas, "registro.json"));

    /// <summary>
    /// The callback reports success as null, so null can't also mean "no answer yet"; the word
    /// "pendiente" marks that until the callback replaces it. Frames run while waiting.
    /// </summary>
    static string? Crear(ClientePartida c)
    {
        string? r = "pendiente";
        Cuenta.I.Crear("Amiga", x => r = x);
        c.Esperar(() => r != "pendiente", "the account answer");
        return r;
    }

    /// <summary>
    /// Polls until the state no longer starts with "descargando:", then returns the final one, such
    /// as "listo" or "error". After ten seconds it fails and shows the last state seen.
    /// </summary>
    static string Fin(Descargas d, long id)
    {
        string r = "";
        Assert.True(SpinWait.SpinUntil(() => !(r = d.Situacion(id)).StartsWith("descargando:"), TimeSpan.FromSeconds(10)), r);
        return r;
    }

    [Fact]
    public void With_the_right_pin_the_account_the_game_and_the_download_all_work()
    {
        using var c = new ClientePartida(amigo.Base);
        Red.Huella = amigo.Huella;

        Assert.Null(Crear(c));
        Assert.True(Cuenta.I.Tiene);
        c.D.Frame();

        c.Soltar("PARTIDA RÁPIDA");
        // The table's first snapshot: alone on the server, the match may already have started.
        c.Esperar(() => c.J.pantalla == Pantalla.Mesa && c.E != null, "the table");

        var d = Puente();
        long id = d.Iniciar(amigo.Base + "/ludomira/apk/ColorVorpa.tar.gz", "Color Vorpa", "ColorVorpa.tar.gz");
        Assert.Equal("listo", Fin(d, id));
        // Compared byte for byte, so a truncated or altered file would fail even though the state
        // says "listo".
        Assert.Equal(ServidorDeAmigo.Paquete, File.ReadAllBytes(Path.Combine(descargas, "bajadas", "ColorVorpa.tar.gz")));
    }

    [Fact]
    public void Another_certificate_is_refused_before_any_byte_of_the_token_leaves_and_nothing_is_stored()
    {
        using var impostor = new Impostor();
        using var c = new ClientePartida(impostor.Base);
        // The address the player was given pins the friend's certificate; another machine answers.
        Red.Huella = amigo.Huella;

        Assert.Equal(Anclaje.Rechazo, Crear(c));
        Assert.False(Cuenta.I.Tiene);
        Assert.Equal("", Cuenta.I.Token);

        // Account creation was refused, so a token is stored by hand; otherwise the match attempt
        // would have none to leak.
        c.Guardar(Token, "ABC123", "Amiga");
        c.Soltar("PARTIDA RÁPIDA");
        c.Esperar(() => c.J.pantalla == Pantalla.Menu, "the refused connection");
        Assert.Equal(Anclaje.Rechazo, c.J.aviso);

        var d = Puente();
        long id = d.Iniciar(impostor.Base + "/ludomira/apk/ColorVorpa.tar.gz", "Color Vorpa", "ColorVorpa.tar.gz");
        Assert.Equal("error", Fin(d, id));
        // A folder that was never created counts the same as an empty one: nothing was stored.
        Assert.Empty(Directory.Exists(Path.Combine(descargas, "bajadas")) ? Directory.GetFiles(Path.Combine(descargas, "bajadas")) : []);

        // All three reached the impostor and each stopped at its certificate.
        Assert.True(impostor.Conexiones >= 3, "connections: " + impostor.Conexiones);
        // Has meaning only with the connection count above, since a client that never connected
        // would leave this empty too.
        Assert.Empty(impostor.Recibido);
    }

    [Fact]
    public void Without_a_pin_a_self_made_certificate_is_not_trusted()
    {
        using var c = new ClientePartida(amigo.Base);
        Red.Huella = null;

        Assert.Matches(@"^No se pudo conectar con [^ ]+: su certificado no es de confianza$", Crear(c));
        Assert.False(Cuenta.I.Tiene);

        c.Guardar(Token, "ABC123", "Amiga");
        c.Soltar("PARTIDA RÁPIDA");
        c.Esperar(() => c.J.pantalla == Pantalla.Menu, "the refused connection");
        Assert.Matches(@"^No se pudo conectar con [^ ]+: su certificado no es de confianza$", c.J.aviso);
    }

    /// <summary>
    /// Two unrelated certificates: the fingerprint under test is taken from the first, so the
    /// second stands for any mismatch.
    /// </summary>
    static readonly X509Certificate2 Propio = Hecho("CN=propio"), Otro = Hecho("CN=otro");

    static X509Certificate2 Hecho(string nombre)
    {
        using var k = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return new CertificateRequest(nombre, k, HashAlgorithmName.SHA256).CreateSelfSigned(DateTimeOffset.Now.AddDays(-1), DateTimeOffset.Now.AddDays(1));
    }

    [Theory]
    // The pinned server: exactly its certificate, whatever the trust store says.
    [InlineData("https://casa:8443/x", "propio", SslPolicyErrors.RemoteCertificateChainErrors, true)]
    [InlineData("wss://CASA:8443/ws", "propio", SslPolicyErrors.RemoteCertificateNameMismatch, true)]
    [InlineData("https://casa:8443/x", "otro", SslPolicyErrors.None, false)]
    [InlineData("https://casa:8443/x", null, SslPolicyErrors.None, false)]
    // Any other host or port keeps the trust store.
    [InlineData("https://casa:9000/x", "propio", SslPolicyErrors.RemoteCertificateChainErrors, false)]
    [InlineData("https://cdn.example.org/x", "otro", SslPolicyErrors.None, true)]
    [InlineData("https://cdn.example.org/x", "propio", SslPolicyErrors.RemoteCertificateChainErrors, false)]
    public void Only_the_pinned_server_is_judged_by_its_fingerprint(string destino, string? muestra, SslPolicyErrors errores, bool acepta)
    {
        // The pin is the SHA-256 of the whole encoded certificate, in lower-case hex. With it set
        // for casa:8443, "propio" passes there despite chain errors, yet the same certificate and
        // errors at casa:9000 are refused.
        var huella = Convert.ToHexStringLower(SHA256.HashData(Propio.RawData));
        var c = muestra switch { "propio" => Propio, "otro" => Otro, _ => null };
        Assert.Equal(acepta, Anclaje.Acepta(new Uri(destino), c, errores, "https://casa:8443", huella));
    }

    public void Dispose()
    {
        // The pin is static and would otherwise carry over to the next test.
        Red.Huella = null;
        try { Directory.Delete(descargas, recursive: true); } catch (IOException) { }
    }
}
