// The client's screens rendered by the real window under a display, probed where the screens put
// their buttons (1280×720: s = 2/3).
using Pruebas.Visual;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public class PantallasVisualTests
{
    static readonly Lazy<string> Carpeta = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "cv-capturas-" + Guid.NewGuid().ToString("N"));
        var (code, salida) = VisualRun.Dotnet(VisualRun.Output("tests/ColorVorpa.Capturas", "ColorVorpa.Capturas"),
            Path.GetTempPath(), [dir, "1280x720"], xdgHome: dir);
        Assert.True(code == 0, salida);
        return dir;
    });

    static Png Abrir(string pantalla) => Png.Read(Path.Combine(Carpeta.Value, pantalla + ".png"));

    static void Parecido((int R, int G, int B) esperado, (int R, int G, int B) visto) =>
        Assert.True(Math.Abs(esperado.R - visto.R) + Math.Abs(esperado.G - visto.G) + Math.Abs(esperado.B - visto.B) < 60,
            $"expected about {esperado}, saw {visto}");

    [VisualFact]
    public void Every_screen_renders_at_the_window_size()
    {
        foreach (var n in new[] { "apodo-nuevo", "apodo-error", "menu", "menu-solicitudes", "menu-volver", "reglas", "conectando",
                     "espera-publica", "sala-anfitrion", "sala-invitado", "partida", "partida-teclado", "partida-marcas", "partida-color-marcas", "ajustes", "partida-robada", "partida-color", "partida-sin-color", "partida-reto", "partida-atrapar", "partida-ronda", "partida-fin",
                     "actualizacion-error", "amigos", "amigos-invitar", "noticias",
                     "partida-reloj", "partida-reloj-apuro", "partida-reloj-rival", "partida-color-reloj", "partida-salir", "partida-ausente", "amigos-noticias" })
        {
            var png = Abrir(n);
            Assert.Equal((1280, 720), (png.Width, png.Height));
        }
    }

    [VisualFact]
    public void Menu_buttons_show_their_colours()
    {
        float s = 720 / 1080f, bw = s * 760, x0 = 640 - bw / 2, y0 = 720 * 0.33f;
        var menu = Abrir("menu");
        Parecido((229, 41, 56), menu[(int)(x0 + 12), (int)(y0 + s * 180 + 20)]);          // PARTIDA RÁPIDA, Rojo
        Parecido((33, 110, 237), menu[(int)(x0 + bw * 0.52f + 8), (int)(y0 + s * 70 + 20)]); // AMIGOS, Azul
        var pendientes = Abrir("menu-solicitudes");
        Parecido((217, 140, 13), pendientes[(int)(x0 + bw * 0.52f + 8), (int)(y0 + s * 70 + 20)]); // with requests: orange
    }

    // Pixels of band [y0, y1) (fractions of the height), outside <paramref name="aparte"/>, that differ
    // clearly between two captures.
    static int Distintos(Png a, Png b, float y0, float y1, Engine.Rect? aparte = null)
    {
        int n = 0;
        for (int y = (int)(a.Height * y0); y < (int)(a.Height * y1); y++)
            for (int x = 0; x < a.Width; x++)
            {
                if (aparte is Engine.Rect r && r.Contains(new System.Numerics.Vector2(x, y))) continue;
                var (p, q) = (a[x, y], b[x, y]);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
            }
        return n;
    }

    [VisualFact]
    public void The_keyboard_highlight_and_the_colour_marks_change_only_the_hand_and_the_colour_line()
    {
        var partida = Abrir("partida");
        // The same demo table; the discard pile's random turn differs, so only the bands above and below
        // it count. The marks show on the colour line's swatch too: a headless client at the same size
        // puts that line where the window does (the places depend on geometry alone).
        var x = new Escena(1280, 720);
        var e = ColorVorpa.Juego.Demo();
        Mesa.I.Aplicar(e, true);
        x.Mostrar(e);
        var linea = x.Donde(ColorVorpa.Elemento.Color);
        Assert.Equal(0, Distintos(partida, Abrir("partida-teclado"), 0, 0.2f));
        Assert.Equal(0, Distintos(partida, Abrir("partida-marcas"), 0, 0.2f, linea));
        int alzada = Distintos(partida, Abrir("partida-teclado"), 0.62f, 1);
        int marcas = Distintos(partida, Abrir("partida-marcas"), 0.62f, 1);
        Assert.True(alzada > 10000, $"{alzada} pixels of the hand changed by the highlight");
        Assert.True(marcas > 1000, $"{marcas} pixels of the hand changed by the marks");
    }

    [VisualFact]
    public void Host_alone_sees_bots_start_active_and_room_only_inactive()
    {
        float s = 720 / 1080f, hb = 720 * 0.8f;
        var sala = Abrir("sala-anfitrion");
        Parecido((229, 41, 56), sala[(int)(640 - s * 610 + 12), (int)(hb + 20)]);
        Parecido((77, 77, 87), sala[(int)(640 + s * 30 + 12), (int)(hb + 20)]);
    }

    // The playable cards' glow border keeps its warm white: bright, red and green over blue, where
    // a saturated one shows as plain white.
    [VisualFact]
    public void The_playable_cards_glow_warm()
    {
        var partida = Abrir("partida");
        int calidos = partida.Count(0, 430, 1280, 290, c => c.R > 235 && c.G > 200 && c.B is > 80 and < 190);
        Assert.True(calidos > 1000, $"{calidos} warm white pixels along the hand");
    }

    [VisualFact]
    public void The_client_starts_its_own_server_and_captures_the_first_screen()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cv-cliente-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var png = Path.Combine(dir, "cliente.png");
        var (code, salida) = VisualRun.Dotnet(VisualRun.Output("src/ColorVorpa", "ColorVorpa"), dir,
            ["--captura", png, "--captura-tras", "0.5"], xdgHome: dir);
        Assert.True(code == 0, $"the client exited with {code}:\n{salida}");
        // Without a sound card: one line of ours, none of the audio library's.
        Assert.DoesNotContain("ALSA lib", salida);
        Assert.InRange(salida.Split('\n').Count(l => l.Trim() == Program.SinSonido), 0, 1);
        var img = Png.Read(png);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        // A new profile starts on the nickname screen: its gold title.
        Assert.True(img.Count(0, 200, 1280, 80, c => c.R > 200 && c.G > 150 && c.B < 80) > 500, "gold title drawn");
    }
}
