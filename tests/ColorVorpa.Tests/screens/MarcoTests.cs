/*
 * Checks the frame shared by the screens: text styles, buttons, shadowed text, the connecting
 * screen and the passing notice. Each test builds an Escena, sets the state of Juego directly,
 * runs a frame and compares the recorded labels and fills with exact rectangles and colours.
 * Escena's default window is 1080 high, where the scale s is 1, so design sizes can be written as
 * plain pixels there. Juego also records touch zones and drawn elements, which the overlap checks
 * read.
 */
using Engine;

namespace ColorVorpa.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because they reach shared
/// instances such as Juego.I and Actualizador.I.
/// </summary>
[Collection(ColeccionCliente.Nombre)]
public sealed class MarcoTests
{
    /// <summary>
    /// Sizes are the 1080 row times height / 1080, rounded to the nearest integer, with halves
    /// going to the even one. At 810 the scale is 0.75: 120 gives 90, and 30 gives 22.5, hence 22
    /// and not 23. At 720, 64 gives 42.67, hence 43.
    /// </summary>
    [Theory]
    [InlineData(1080, 120, 64, 40, 30, 40, 44)]
    [InlineData(810, 90, 48, 30, 22, 30, 33)]
    [InlineData(720, 80, 43, 27, 20, 27, 29)]
    public void Los_estilos_escalan_con_la_altura_y_redondean_a_par(int alto, int titulo, int grande, int normal, int pequeno, int boton, int campo)
    {
        var x = new Escena(alto * 16 / 9, alto);
        x.D.Frame();
        var j = x.J;
        Assert.Equal(alto / 1080f, j.s);
        Assert.Equal([titulo, grande, normal, pequeno, boton, campo],
            new[] { j.titulo, j.grande, j.normal, j.pequeno, j.boton, j.campo }.Select(st => st.FontSize));
        Assert.All(new[] { j.titulo, j.grande, j.normal, j.pequeno, j.boton }, st =>
        {
            Assert.True(st.Bold && st.WordWrap);
            Assert.Equal(TextAnchor.MiddleCenter, st.Alignment);
            Assert.Equal(Engine.Color.White, st.TextColor);
            Assert.Equal(0, st.Background.a);
        });
        // The field keeps the skin's look and only takes the font, size and alignment.
        var piel = x.App.Scene.Gui.Skin.TextField;
        Assert.Equal(piel.Background, j.campo.Background);
        Assert.Equal(piel.Padding, j.campo.Padding);
        Assert.Equal(TextAnchor.MiddleCenter, j.campo.Alignment);
    }

    [Fact]
    public void Los_estilos_siguen_al_tamano_de_pantalla()
    {
        var x = new Escena();
        x.D.Frame();
        // The first frame has already built the styles for 1080, so they must be rebuilt after the
        // resize. Height alone decides: 30 × 810 / 1080 is 22.5, rounded to 22, whereas scaling by
        // width would give about 17.
        x.App.Scene.Display.Resize(1080, 810);
        x.D.Frame();
        Assert.Equal(22, x.J.pequeno.FontSize);
    }

    // Draws one button from outside the screens and remembers what it reported.
    sealed class Sonda : Component
    {
        public bool Activo;
        public int Clics;
        public static readonly Rect R = new(800, 500, 300, 100);
        public override void OnGui()
        {
            // Boton draws and reports the press in the same call, so it has to run in each GUI
            // pass for a click to be counted.
            if (Juego.I.Boton(R, "PROBAR", Juego.Rojo, Activo)) Clics++;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Un_boton_bloquea_la_mesa_y_solo_pulsa_activo(bool activo)
    {
        var x = new Escena();
        var sonda = x.App.Scene.CreateNode("Sonda").AddComponent<Sonda>();
        sonda.Activo = activo;
        x.D.Frame();

        Assert.Contains(Sonda.R, x.J.zonas);
        var cuerpo = activo ? Juego.Rojo : new Engine.Color(0.3f, 0.3f, 0.34f, 0.85f);
        // Relleno returns every fill of exactly that rectangle, so comparing with a one-item list
        // also proves nothing was drawn there twice. The three fills are a shadow 6 px lower, the
        // body, and a 5 px strip along the top.
        Assert.Equal([new Engine.Color(0, 0, 0, 0.35f)], x.Relleno(Sonda.R.Offset(0, 6)));
        Assert.Equal([cuerpo], x.Relleno(Sonda.R));
        Assert.Equal([new Engine.Color(1, 1, 1, activo ? 0.35f : 0.1f)], x.Relleno(new Rect(800, 500, 300, 5)));
        var rotulo = x.Etiqueta("PROBAR")!.Value;
        Assert.Equal(new Engine.Color(1, 1, 1, activo ? 1 : 0.5f), rotulo.Color);
        Assert.Equal(40, rotulo.FontSize);

        x.D.Press("PROBAR");
        x.D.Press("PROBAR");
        // Two presses must count as two, one each; the inactive button counts none, yet its
        // rectangle stays a touch zone, so the table beneath remains blocked.
        Assert.Equal(activo ? 2 : 0, sonda.Clics);
        Assert.Contains(Sonda.R, x.J.zonas);
    }

    [Fact]
    public void Texto_dibuja_una_sombra_negra_y_luego_el_texto()
    {
        var x = new Escena(1280, 720);
        x.J.pantalla = Pantalla.Conectando;
        x.D.Frame();
        var s = x.S;
        var dos = x.Etiquetas.Where(l => l.Text == "Conectando…").ToList();
        Assert.Equal(2, dos.Count);
        // The shadow is drawn first, moved by 3 design pixels both ways, which is 2 px at a height
        // of 720; the text then covers it.
        Assert.Equal(new Rect(s * 3, 720 * 0.4f + s * 3, 1280, s * 100), dos[0].Rect);
        Assert.Equal(new Engine.Color(0, 0, 0, 0.75f), dos[0].Color);
        Assert.Equal(new Rect(0, 720 * 0.4f, 1280, s * 100), dos[1].Rect);
        Assert.Equal(Engine.Color.White, dos[1].Color);
        // The shared style lent its colour and got it back.
        Assert.Equal(Engine.Color.White, x.J.grande.TextColor);
    }

    [Fact]
    public void Conectando_oscurece_la_mesa()
    {
        var x = new Escena();
        x.J.pantalla = Pantalla.Conectando;
        x.D.Frame();
        Assert.Equal([new Engine.Color(0, 0, 0, 0.5f)], x.Relleno(new Rect(0, 0, 1920, 1080)));
        // The cancel button's rectangle: 400 wide and centred on 960, with its top at 648.
        Assert.Contains(new Rect(960 - 200, 1080 * 0.6f, 400, 100), x.J.zonas);
        Assert.Equal([Juego.Gris], x.Relleno(new Rect(960 - 200, 1080 * 0.6f, 400, 100)));
    }

    [Fact]
    public void El_aviso_se_ve_hasta_su_hora_y_nunca_vacio()
    {
        var x = new Escena();
        x.Mostrar(Escena.Instantanea());
        x.J.Avisar("Espera tu turno", 1f);
        x.D.Frame();
        var l = x.Etiqueta("Espera tu turno")!.Value;
        // Clear of the match screen's elements and the table's key parts.
        Assert.Equal((960f, 74f), (l.Rect.width, l.Rect.height));
        Assert.DoesNotContain(x.J.dibujados, d => d.Donde.Overlaps(l.Rect));
        Assert.DoesNotContain(x.J.disposicion.Zonas, z => z.Overlaps(l.Rect));
        Assert.Equal([new Engine.Color(0, 0, 0, 0.6f)], x.Relleno(l.Rect));

        // On the menu its usual place lies on the logo: it moves clear of the titles and buttons.
        x.J.pantalla = Pantalla.Menu;
        x.D.Frame();
        var enMenu = x.Etiqueta("Espera tu turno")!.Value.Rect;
        Assert.True(enMenu.y > 1080 * 0.06f, $"moved down, at {enMenu}");
        Assert.DoesNotContain(x.J.reservados, r => r.Overlaps(enMenu));
        // Back on the match screen, so that l.Rect is again the notice's place when the empty
        // notice is checked below.
        x.J.pantalla = Pantalla.Mesa;

        // The notice was given one second and two frames of 0.25 s have already passed, so this
        // advance takes it beyond its time.
        x.D.Advance(1f);
        Assert.False(x.Hay("Espera tu turno"));

        x.J.Avisar("", 5f);
        x.D.Frame();
        Assert.Empty(x.Relleno(l.Rect));
    }

    [Fact]
    public void El_panel_de_amigos_oculta_el_aviso()
    {
        var x = new Escena();
        // Five seconds outlast both frames, so the notice can come back once the panel closes: the
        // panel hides it without discarding it.
        x.J.Avisar("Hola", 5f);
        x.J.panelAmigos = true;
        x.D.Frame();
        Assert.False(x.Hay("Hola"));
        x.J.panelAmigos = false;
        x.D.Frame();
        Assert.True(x.Hay("Hola"));
    }

    [Fact]
    public void Con_una_version_nueva_no_se_dibuja_nada_mas()
    {
        var x = new Escena();
        x.J.Avisar("Hola", 5f);
        x.J.pantalla = Pantalla.Conectando;
        // The notice and the connecting screen are both set up to be drawn, so their absence comes
        // from this flag alone.
        Actualizador.I.Disponible = true;
        x.D.Frame();
        Assert.DoesNotContain(x.Etiquetas, l => l.Text is "Hola" or "Conectando…" or "CANCELAR");
    }

    // Away, the own line and a notice both lie over the match, on none of its elements, key parts or each other.
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void La_linea_de_ausente_y_el_aviso_no_tapan_la_partida(int w, int h)
    {
        var x = new Escena(w, h);
        var e = Escena.Instantanea();
        (e.turno, e.bots, e.ausente, e.jugables) = (1, [1, 1, 1, 1], [1, 0, 0, 0], []);
        // Seat 0, the player's own, is marked away and played as a bot while seat 1 has the turn,
        // which brings up the away line.
        x.Mostrar(e);
        x.J.Avisar("Chispa eligió AMARILLO", 5);
        x.D.Frame();
        var linea = x.Etiqueta(Juego.EstasAusente)!.Value.Rect;
        var aviso = x.J.avisoDonde!.Value;
        Assert.False(linea.Overlaps(aviso), $"away line {linea} on the notice {aviso}");
        foreach (var r in (Rect[])[linea, aviso])
        {
            Assert.DoesNotContain(x.J.dibujados, d => d.Donde.Overlaps(r));
            Assert.DoesNotContain(x.J.disposicion.Zonas, z => z.Overlaps(r));
        }
    }
}
