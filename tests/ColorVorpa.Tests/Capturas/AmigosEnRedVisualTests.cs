// Friends on one network, in real windows with real input: a client hosts with --anfitrion, a fresh
// client started with the address it printed types a nickname, reaches the menu and joins a private
// room by its code.
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text.Json;
using ColorVorpa.Tests.Partidas;
using Pruebas.Visual;

namespace ColorVorpa.Tests.Capturas;

/// <summary>
/// Three players meet on one host: the host's window, a friend's window and a player speaking the
/// raw protocol. The windows run in other processes, so each stage waits for a visible effect (an
/// output line, a stored nickname, a room state) before the next one starts.
/// </summary>
public class AmigosEnRedVisualTests
{
    /// <summary>
    /// Offsets are given for a height of 1080 and scaled down: 720 / 1080 is about 0.667, so an
    /// offset of 50 becomes 33 pixels.
    /// </summary>
    const float S = PantallaVirtual.Alto / 1080f;
    const float W = PantallaVirtual.Ancho, H = PantallaVirtual.Alto;

    // Where the screens put their controls at 1280×720.
    static readonly (float x, float y) CampoApodo = (W / 2, H * 0.47f + S * 50), Continuar = (W / 2, H * 0.47f + S * 235);
    /// <summary>
    /// Static fields are initialised in textual order, so these must stay above CampoSala and
    /// Unirse, which use them. Bw is about 507, X0 387 and Y1 451, which puts CampoSala near (711,
    /// 484).
    /// </summary>
    static readonly float Bw = S * 760, X0 = W / 2 - Bw / 2, Y1 = H * 0.33f + S * 320;
    static readonly (float x, float y) CampoSala = (X0 + Bw * 0.64f, Y1 + S * 50), Unirse = (X0 + Bw * 0.89f, Y1 + S * 50);

    static void Esperar(Func<bool> cond, string que, List<string>? salida = null)
    {
        if (!SpinWait.SpinUntil(cond, TimeSpan.FromSeconds(30)))
            throw new Xunit.Sdk.XunitException($"Waited 30 s for {que}; output: {(salida == null ? "" : string.Join(" | ", Copia(salida)))}");
    }

    /// <summary>
    /// The handlers that collect a client's output add lines from other threads under this same
    /// lock; searching a copy keeps a late line from breaking the enumeration.
    /// </summary>
    static string[] Copia(List<string> l) { lock (l) return l.ToArray(); }

    static bool Contiene(string archivo, string texto) => File.Exists(archivo) && File.ReadAllText(archivo).Contains(texto);

    /// <summary>
    /// The click has to come first: typed keys go to the window under the pointer, so it also
    /// decides which client receives the name.
    /// </summary>
    static void Apodo(PantallaVirtual x, System.Diagnostics.Process cliente, string apodo)
    {
        x.Clic(cliente, CampoApodo.x, CampoApodo.y);
        x.Escribir(apodo);
        x.Clic(cliente, Continuar.x, Continuar.y);
    }

    [VisualFact]
    public async Task A_friend_given_the_host_s_address_reaches_the_menu_and_joins_a_private_room_by_code()
    {
        Assert.True(PantallaVirtual.SinHerramientas == null, PantallaVirtual.SinHerramientas);
        var raiz = Directory.CreateTempSubdirectory("cv-amigos-").FullName;
        using var x = new PantallaVirtual();
        string Prefs(string quien) => Path.Combine(raiz, quien, "config", "colorvorpa", "default", "preferencias.json");

        var salidaA = new List<string>();
        // Chosen beforehand because the same number goes into the host's option and into the check
        // of the printed address.
        int puerto = EscuchaLocal.PuertoLibre();
        var capturaA = Path.Combine(raiz, "anfitrion.png");
        var anfitrion = x.Cliente(Path.Combine(raiz, "a"), 0, salidaA, "--anfitrion", puerto.ToString(), "--ventana", "1280x720",
            "--captura", capturaA, "--captura-tras", "45");
        Esperar(() => Copia(salidaA).Any(l => l.Contains("#sha256=")), "the address for friends", salidaA);
        var direccion = Copia(salidaA).First(l => l.StartsWith("https://") && l.Contains("#sha256="));
        // The 32 bytes of a SHA-256 hash make 64 hex digits, expected here in lower case.
        Assert.Matches($"^https://[^ ]+:{puerto}#sha256=[0-9a-f]{{64}}$", direccion);
        Apodo(x, anfitrion, "Anfitriona");
        Esperar(() => Contiene(Prefs("a"), "Anfitriona"), "the host's account", salidaA);

        var salidaB = new List<string>();
        var capturaB = Path.Combine(raiz, "amiga.png");
        var amiga = x.Cliente(Path.Combine(raiz, "b"), 1, salidaB, "--servidor", direccion, "--ventana", "1280x720",
            "--captura", capturaB, "--captura-tras", "30");
        Apodo(x, amiga, "Amiga");
        Esperar(() => Contiene(Prefs("b"), "Amiga"), "the friend's account", salidaB);

        // A third player opens the private room over the protocol and reads its code.
        var uri = new Uri(direccion);
        // Fragment includes its leading '#', so the slice drops the whole "#sha256=" mark and
        // leaves only the hex digits.
        var huella = Convert.FromHexString(uri.Fragment["#sha256=".Length..]);
        // Acceptance rests on the certificate's hash alone: the chain and policy errors handed to
        // the callbacks are ignored, and a missing certificate is refused.
        bool Propio(System.Security.Cryptography.X509Certificates.X509Certificate? c) =>
            c != null && SHA256.HashData(c.GetRawCertData()).AsSpan().SequenceEqual(huella);
        // Keeps scheme, host and port only; the fragment has to go before paths can be appended.
        var basePin = uri.GetLeftPart(UriPartial.Authority);
        using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => Propio(c) });
        var creada = await (await http.PostAsync(basePin + Cuenta.Ruta + "/cuenta",
            new StringContent("{\"apodo\":\"Tercera\"}", System.Text.Encoding.UTF8, "application/json"))).Content.ReadFromJsonAsync<JsonElement>();
        var ws = new ClientWebSocket();
        ws.Options.RemoteCertificateValidationCallback = (_, c, _, _) => Propio(c);
        await ws.ConnectAsync(new Uri(basePin.Replace("https://", "wss://") + Cuenta.Ruta + "/ws?apodo=Tercera&v=4&mesa=NUEVA&token="
            + creada.GetProperty("token").GetString()), CancellationToken.None);
        await using var tercera = new JugadorCrudo(ws);
        Esperar(() => tercera.Estado(e => e.S("mesa").Length == 4) != null, "the room code");
        var codigo = tercera.Estado(e => e.S("mesa").Length == 4)!.Value.S("mesa");

        x.Clic(amiga, CampoSala.x, CampoSala.y);
        x.Escribir(codigo);
        x.Clic(amiga, Unirse.x, Unirse.y);
        // Read from the third player's room state, so it shows that the join reached the server
        // and not merely that the friend's window took the clicks.
        Esperar(() => tercera.Estado(e => e.Nombres().Contains("Amiga")) != null, "the friend in the room", salidaB);

        // Each client ends by itself after its capture, so the host's picture is read only once
        // its process has exited.
        Assert.True(amiga.WaitForExit(60_000) && anfitrion.WaitForExit(60_000), "the captures were not taken");
        // The host's menu: the quick-match button, and the line for friends above the version.
        var menu = Png.Read(capturaA);
        // This is pixel (398, 370), just inside the button's left edge.
        var rojo = menu[(int)(X0 + 12), (int)(H * 0.33f + S * 200)];
        Assert.True(rojo.R > 180 && rojo.G < 90, $"no menu in the host's capture: {rojo}");
        int claros = 0;
        // Scans rows 633 to 656 across the full width, counting near-white pixels as text.
        for (int px = 0; px < (int)W; px++)
            for (int py = (int)(H - S * 130); py < (int)(H - S * 94); py++)
                if (menu[px, py].R > 200 && menu[px, py].G > 200 && menu[px, py].B > 200) claros++;
        Assert.True(claros > 200, $"no address line on the host's menu ({claros} light pixels)");
        try { Directory.Delete(raiz, recursive: true); } catch (IOException) { }
    }
}
