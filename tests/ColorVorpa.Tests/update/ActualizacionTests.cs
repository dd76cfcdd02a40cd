// The update screen in each download state: its texts, buttons, progress bar and blocked area.
using Engine;
using Act = ColorVorpa.Actualizador;

namespace ColorVorpa.Tests;

/// <summary>
/// Draws the update screen in a chosen state and checks what the frame contains. Mostrar starts a
/// client without a download bridge, writes the updater's fields directly and runs one more frame;
/// Textos, Barra and FindLabel then read that frame. Positions are computed from the window size,
/// so a layout change has to be made here too. The client relies on statics such as Juego.I and the
/// server address, so the class joins the client collection, whose tests do not run at the same
/// time.
/// </summary>
[Collection(ColeccionCliente.Nombre)]
public sealed class ActualizacionTests : IDisposable
{
    /// <summary>
    /// Must equal the size Escenario gives the headless window, since each expected rectangle is a
    /// fraction of it.
    /// </summary>
    const float W = 1920, H = 1080;
    const string Version = "Versión 1.4  ·  tienes la 1.3";
    const string Lista = "¡Lista! Toca INSTALAR y luego el archivo descargado (o la notificación «toca para instalar»).";
    /// <summary>
    /// Barra recognises the filled part by this exact colour, so it must match the one the screen
    /// draws with.
    /// </summary>
    static readonly Engine.Color Relleno = new(0.4f, 0.95f, 0.6f, 1);

    readonly Escenario x = new();

    /// <summary>
    /// The fields are written after Arrancar, which has already run a frame, so only the last Frame
    /// draws them. Without a bridge no download starts that could replace the state under test.
    /// </summary>
    void Mostrar(Act.Paso estado, float progreso, string? detalle, string? notas)
    {
        x.Arrancar(conPuente: false);
        x.A.Disponible = true;
        x.A.NombreNueva = "1.4";
        x.A.Novedades = notas;
        x.A.paso = estado;
        x.A.Progreso = progreso;
        x.A.Detalle = detalle;
        x.D.Frame();
    }

    // The screen's own texts in drawing order, each once (the shadow repeats it); the logo comes before.
    List<string> Textos()
    {
        var t = x.D.LabelTexts.SkipWhile(l => l != "ACTUALIZACIÓN OBLIGATORIA").ToList();
        // Only neighbouring repeats are dropped, so a text drawn again later would still show up
        // as an extra entry. The test for index 0 keeps t[i - 1] in range.
        return t.Where((l, i) => i == 0 || l != t[i - 1]).ToList();
    }

    /// <summary>
    /// The cast to a nullable makes "no bar" null instead of an empty rectangle, and a second quad
    /// of this colour throws.
    /// </summary>
    Rect? Barra => x.App.Scene.Gui.DrawList.Commands
        .Where(c => c.Kind == DrawKind.Quad && c.Color == Relleno).Select(c => (Rect?)c.Rect).SingleOrDefault();

    /// <summary>
    /// Text and bar treat progress differently. The percentage rounds halves to the even number
    /// (12.5 gives 12, 37.5 gives 38) and may pass 100, while the bar is held between 0.02 and 1 so
    /// that it stays visible and inside its track.
    /// </summary>
    [Theory]
    [InlineData(Act.Paso.Nada, 0f, null, "Preparando la descarga…", 0.02f)]
    [InlineData(Act.Paso.Descargando, 0f, null, "Descargando…  0 %", 0.02f)]
    [InlineData(Act.Paso.Descargando, 0.125f, null, "Descargando…  12 %", 0.125f)]
    [InlineData(Act.Paso.Descargando, 0.375f, null, "Descargando…  38 %", 0.375f)]
    [InlineData(Act.Paso.Descargando, 1.5f, null, "Descargando…  150 %", 1f)]
    // The main button shows its key, Enter.
    [InlineData(Act.Paso.Lista, 1f, null, Lista, null, "INSTALAR", "Intro")]
    [InlineData(Act.Paso.Error, 0.3f, null, "Algo falló", null, "REINTENTAR", "Intro", "DESCARGAR EN EL NAVEGADOR")]
    [InlineData(Act.Paso.Error, 0f, "No se pudo descargar: toca REINTENTAR", "No se pudo descargar: toca REINTENTAR", null,
        "REINTENTAR", "Intro", "DESCARGAR EN EL NAVEGADOR")]
    public void Cada_estado_tiene_su_linea_su_barra_o_sus_botones(Act.Paso estado, float progreso, string? detalle,
        string linea, float? barra, params string[] botones)
    {
        // Without notes their label must vanish and leave the other texts in the same order.
        foreach (var notas in new[] { "Cartas más rápidas", null })
        {
            Mostrar(estado, progreso, detalle, notas);
            var esperados = new List<string> { "ACTUALIZACIÓN OBLIGATORIA", Version };
            if (notas != null) esperados.Add(notas);
            esperados.Add(linea);
            esperados.AddRange(botones);
            Assert.Equal(esperados, Textos());

            if (barra is float f)
            {
                var r = Assert.NotNull(Barra);
                Assert.Equal(W / 2 - W * 0.28f, r.x, 2);
                Assert.Equal(H * 0.58f + 80, r.y, 2);
                // The full width is 1075.2, so progress 0.125 gives 134.4 and the 0.02 minimum
                // about 21.5.
                Assert.Equal(W * 0.56f * f, r.width, 2);
                Assert.Equal(28, r.height, 2);
            }
            else Assert.Null(Barra);
        }
    }

    [Fact]
    public void Los_textos_y_botones_van_en_su_sitio_y_la_pantalla_entera_bloquea_la_mesa()
    {
        Mostrar(Act.Paso.Error, 0, null, "Notas");

        var titulo = x.D.FindLabel("ACTUALIZACIÓN OBLIGATORIA")!.Value;
        Assert.Equal(new Rect(0, H * 0.26f, W, 80), titulo.Rect);
        Assert.Equal(Juego.Oro, titulo.Color);
        Assert.Equal(64, titulo.FontSize);
        Assert.Equal(new Rect(0, H * 0.26f + 80, W, 60), x.D.FindLabel(Version)!.Value.Rect);
        Assert.Equal(new Rect(W * 0.15f, H * 0.42f, W * 0.7f, 120), x.D.FindLabel("Notas")!.Value.Rect);
        Assert.Equal(new Rect(W * 0.1f, H * 0.58f, W * 0.8f, 70), x.D.FindLabel("Algo falló")!.Value.Rect);
        var principal = new Rect(W / 2 - 330, H * 0.74f, 660, 110);
        var navegador = new Rect(W / 2 - 330, H * 0.74f + 130, 660, 80);
        Assert.Equal(principal, x.D.FindLabel("REINTENTAR")!.Value.Rect);
        Assert.Equal(navegador, x.D.FindLabel("DESCARGAR EN EL NAVEGADOR")!.Value.Rect);
        // The order counts: the full-screen area comes first, then the two buttons.
        Assert.Equal([new Rect(0, 0, W, H), principal, navegador], Juego.I.zonas);
    }

    public void Dispose() => x.Dispose();
}
