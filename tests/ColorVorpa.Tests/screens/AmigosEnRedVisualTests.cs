// Friends on one network, in real windows with real input: a client hosts with --anfitrion, a fresh
// client started with the address it printed types a nickname, reaches the menu and joins a private
// room by its code.
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Pruebas.Compartidas;
using Pruebas.Visual;

namespace ColorVorpa.Tests;

/// <summary>
/// The host and the friend are real client processes; the third player speaks the protocol
/// directly, so the test can read the room's code and see the friend arrive from what the server
/// sends her.
/// </summary>
public class AmigosEnRedVisualTests
{
    /// <summary>
    /// Turns layout units, based on a height of 1080, into pixels: at a height of 720 it is 2/3, so
    /// 150 units are 100 pixels.
    /// </summary>
    const float S = PantallaVirtual.Alto / 1080f;
    const float W = PantallaVirtual.Ancho, H = PantallaVirtual.Alto;

    // Where the screens put their controls at 1280×720.
    static readonly (float x, float y) CampoApodo = (W / 2, H * 0.47f + S * 50), Continuar = (W / 2, H * 0.47f + S * 235);
    /// <summary>
    /// The panel is 760 units wide and centred: about 507 pixels, so X0 is about 387 in a width of
    /// 1280. Static initialisers run in textual order, so these must stay above CampoSala and
    /// Unirse, which would otherwise be computed from zeros.
    /// </summary>
    static readonly float Bw = S * 760, X0 = W / 2 - Bw / 2, Y1 = H * 0.33f + S * 320;
    static readonly (float x, float y) CampoSala = (X0 + Bw * 0.64f, Y1 + S * 50), Unirse = (X0 + Bw * 0.89f, Y1 + S * 50);

    static void Esperar(Func<bool> cond, string que, List<string>? salida = null, int seg = 30)
    {
        if (!SpinWait.SpinUntil(cond, TimeSpan.FromSeconds(seg)))
            throw new Xunit.Sdk.XunitException($"Waited {seg} s for {que}; output: {(salida == null ? "" : string.Join(" | ", Copia(salida).Where(l => !l.StartsWith("ALSA"))))}");
    }

    // A loaded machine may draw the first frames late and lose the first inputs: the field is emptied
    // and the whole entry made again until it takes effect.
    static void Rellenar(PantallaVirtual x, System.Diagnostics.Process cliente, (float x, float y) campo, (float x, float y) boton,
        string texto, int largo, Func<bool> hecho, string que, List<string> salida)
    {
        // Each try waits 8 s for the effect. When the fourth brings none, Esperar allows one more
        // second and then fails the test with the client's output.
        for (int intento = 0; ; intento++)
        {
            x.Clic(cliente, campo.x, campo.y);
            // End puts the caret behind any existing text, so that largo backspaces can empty the
            // field; largo must therefore cover the longest text it may hold.
            x.Tecla("End");
            x.Tecla("BackSpace", largo);
            x.Escribir(texto);
            x.Clic(cliente, boton.x, boton.y);
            if (SpinWait.SpinUntil(hecho, TimeSpan.FromSeconds(8))) return;
            if (intento == 3) Esperar(hecho, que, salida, 1);
        }
    }

    /// <summary>
    /// Output can arrive on another thread while the test reads, so the list is locked and callers
    /// search a snapshot.
    /// </summary>
    static string[] Copia(List<string> l) { lock (l) return l.ToArray(); }

    /// <summary>
    /// A missing file counts as not containing the text, so preferences can be polled before the
    /// client first saves them.
    /// </summary>
    static bool Contiene(string archivo, string texto) => File.Exists(archivo) && File.ReadAllText(archivo).Contains(texto);


    [EntradaRealFact]
    public async Task A_friend_given_the_host_s_address_reaches_the_menu_and_joins_a_private_room_by_code()
    {
        var raiz = Directory.CreateTempSubdirectory("cv-amigos-").FullName;
        using var x = new PantallaVirtual();
        string Prefs(string quien) => Path.Combine(raiz, quien, "config", "colorvorpa", "default", "preferencias.json");

        var salidaA = new List<string>();
        int puerto = EscuchaLocal.PuertoLibre();
        var anfitrion = x.Cliente(Path.Combine(raiz, "a"), 0, salidaA, "--anfitrion", puerto.ToString(), "--ventana", "1280x720");
        Esperar(() => Copia(salidaA).Any(l => l.Contains("#sha256=")), "the address for friends", salidaA);
        var direccion = Copia(salidaA).First(l => l.StartsWith("https://") && l.Contains("#sha256="));
        // The fragment carries 64 hex digits, a SHA-256 hash that is checked below against the
        // host's certificate.
        Assert.Matches($"^https://[^ ]+:{puerto}#sha256=[0-9a-f]{{64}}$", direccion);
        Rellenar(x, anfitrion, CampoApodo, Continuar, "Anfitriona", 16, () => Contiene(Prefs("a"), "Anfitriona"), "the host's account", salidaA);

        var salidaB = new List<string>();
        var amiga = x.Cliente(Path.Combine(raiz, "b"), 1, salidaB, "--servidor", direccion, "--ventana", "1280x720");
        Rellenar(x, amiga, CampoApodo, Continuar, "Amiga", 16, () => Contiene(Prefs("b"), "Amiga"), "the friend's account", salidaB);

        // A third player opens the private room over the protocol and reads its code.
        var uri = new Uri(direccion);
        // Uri.Fragment includes the #, so the whole prefix is cut off; the 64 digits left give 32
        // bytes.
        var huella = Convert.FromHexString(uri.Fragment["#sha256=".Length..]);
        // Accepts a certificate only if the hash of its raw bytes equals the one in the address,
        // with no certificate authority involved. Both the HTTP request and the socket of the
        // third player use it.
        bool Propio(System.Security.Cryptography.X509Certificates.X509Certificate? c) =>
            c != null && SHA256.HashData(c.GetRawCertData()).AsSpan().SequenceEqual(huella);
        // Keeps only scheme, host and port: a path appended after the fragment would never reach
        // the server.
        var basePin = uri.GetLeftPart(UriPartial.Authority);
        using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => Propio(c) });
        var creada = await (await http.PostAsync(basePin + Rutas.Base + "/cuenta",
            new StringContent("{\"apodo\":\"Tercera\"}", System.Text.Encoding.UTF8, "application/json"))).Content.ReadFromJsonAsync<JsonElement>();
        await using var tercera = await ClienteCrudo.Conectar(ClienteCrudo.Direccion(basePin, creada.S("token"), "NUEVA", apodo: "Tercera"),
            o => o.RemoteCertificateValidationCallback = (_, c, _, _) => Propio(c));
        Esperar(() => tercera.Visto(e => e.S("mesa").Length == 4) != null, "the room code");
        var codigo = tercera.Visto(e => e.S("mesa").Length == 4)!.Value.S("mesa");

        // Success is read from the third player's snapshots, so it shows that the server seated
        // the friend, not merely that her screen changed.
        Rellenar(x, amiga, CampoSala, Unirse, codigo, 4, () => tercera.Visto(e => e.Nombres().Contains("Amiga")) != null,
            "the friend in the room", salidaB);

        // The host again, now with its account: its menu, captured, shows the same address for friends.
        anfitrion.Kill(entireProcessTree: true);
        // The restart uses the same folder and port, so the first process must be gone before
        // either is used again.
        anfitrion.WaitForExit();
        var capturaA = Path.Combine(raiz, "anfitrion.png");
        var salidaA2 = new List<string>();
        var otraVez = x.Cliente(Path.Combine(raiz, "a"), 0, salidaA2, "--anfitrion", puerto.ToString(), "--ventana", "1280x720",
            "--captura", capturaA, "--captura-tras", "3");
        Assert.True(otraVez.WaitForExit(60_000), "the host's capture was not taken");
        // The address includes the certificate's hash, so finding it unchanged also shows that the
        // host kept its certificate across the restart.
        Assert.Contains(direccion, Copia(salidaA2));
        var menu = Png.Read(capturaA);
        // Samples a point 12 pixels inside the panel's left edge, which must be red on the menu.
        var rojo = menu[(int)(X0 + 12), (int)(H * 0.33f + S * 200)];
        Assert.True(rojo.R > 180 && rojo.G < 90, $"no menu in the host's capture: {rojo}");
        // Counts near-white pixels in the band from 130 to 94 units above the bottom edge, rows
        // 633 to 656 at a height of 720, where the address line is drawn.
        int claros = 0;
        for (int px = 0; px < (int)W; px++)
            for (int py = (int)(H - S * 130); py < (int)(H - S * 94); py++)
                if (menu[px, py].R > 200 && menu[px, py].G > 200 && menu[px, py].B > 200) claros++;
        Assert.True(claros > 200, $"no address line on the host's menu ({claros} light pixels)");
        // The friend's client is still running at this point and may hold files, so a failed
        // deletion must not fail the test.
        try { Directory.Delete(raiz, recursive: true); } catch (IOException) { }
    }
}
