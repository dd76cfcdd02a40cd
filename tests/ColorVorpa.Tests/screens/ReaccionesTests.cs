// Reactions on the match screen: each bubble by its sender's panel, clear of the buttons and the table's key
// parts, for as long as it lasts; muted others; a server that has no reactions; the symbols the font draws.
using Engine;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public sealed class ReaccionesTests : IDisposable
{
    public void Dispose() => Cuenta.I.Noticias.Clear();

    static string Mensaje(int asiento, int reaccion) => System.Text.Encoding.UTF8.GetString(Reacciones.Mensaje(asiento, reaccion));

    public static TheoryData<int, int, int> Casos()
    {
        var d = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1920, 1080), (2560, 1080), (1280, 1024) })
            foreach (int asientos in new[] { 2, 4 })
                d.Add(w, h, asientos);
        return d;
    }

    [Theory]
    [MemberData(nameof(Casos))]
    public void La_burbuja_sale_junto_al_panel_de_quien_reacciona_y_no_tapa_botones_ni_la_mesa(int w, int h, int asientos)
    {
        var x = new Escena(w, h);
        var e = Escena.Instantanea();
        (e.nombres, e.bots, e.cartas, e.puntos, e.avisos) = (e.nombres[..asientos], e.bots[..asientos], e.cartas[..asientos], e.puntos[..asientos], e.avisos[..asientos]);
        // Seat 1 can be caught: its ¡ATRAPAR! button shows too.
        (e.vulnerable, e.cartas[1]) = (1, 1);
        Mesa.I.Aplicar(e, true);
        x.Mostrar(e);
        var audio = new RecordingAudioDevice();
        x.App.Scene.Audio = audio;
        for (int quien = 0; quien < asientos; quien++)
        {
            // The longest phrase, and a symbol.
            foreach (int cual in new[] { 0, 6 })
            {
                x.J.Mensaje(Mensaje(quien, cual));
                x.D.Frame();
                var burbuja = x.J.burbujasDonde.Single(b => b.Asiento == quien).Donde;
                Assert.True(x.Hay(Reacciones.Textos[cual]));
                var caso = $"{w}x{h}, {asientos} seats, seat {quien}: bubble {burbuja}";
                // By the sender's panel: nearer it than any other, and close.
                var propio = Juego.Distancia(burbuja, x.Panel(quien));
                Assert.True(propio <= Juego.Cerca * x.S, $"{caso} is {propio} px from its panel {x.Panel(quien)}");
                for (int otro = 0; otro < asientos; otro++)
                    if (otro != quien) Assert.True(Juego.Distancia(burbuja, x.Panel(otro)) > propio, $"{caso} nearer seat {otro}");
                Assert.True(burbuja.x >= 0 && burbuja.y >= 0 && burbuja.xMax <= w && burbuja.yMax <= h, caso + " outside the window");
                foreach (var boton in x.J.zonas) Assert.False(burbuja.Overlaps(boton), $"{caso} on the button {boton}");
                foreach (var z in x.J.disposicion.Zonas) Assert.False(burbuja.Overlaps(z), $"{caso} on the table's {z}");
                // At worst, with no room around, on its own panel's name line.
                foreach (var d in x.J.dibujados.Where(d => d is not { Que: Elemento.Panel } || d.Asiento != quien))
                    Assert.False(burbuja.Overlaps(d.Donde), $"{caso} on {d}");
            }
        }
        Assert.Equal(2 * asientos, audio.Played.Count(p => p.Clip == Sonidos.Reaccion));

        // Three seconds, then gone.
        x.J.Mensaje(Mensaje(asientos - 1, 3));
        x.D.Advance(Juego.DuraBurbuja - 0.5f);
        Assert.True(x.Hay("Gracias"));
        x.D.Advance(1);
        Assert.False(x.Hay("Gracias"));
        Assert.Empty(x.J.burbujasDonde);
    }

    [Fact]
    public void La_fila_abierta_no_tapa_la_mesa_ni_un_boton()
    {
        foreach (var (w, h) in new[] { (800, 600), (1920, 1080) })
        {
            var x = new Escena(w, h);
            var e = Escena.Instantanea();
            Mesa.I.Aplicar(e, true);
            x.Mostrar(e);
            x.D.Press("REACCIONES");
            var fila = x.Donde(Elemento.FilaReacciones);
            foreach (var texto in Reacciones.Textos)
            {
                var l = x.Etiqueta(texto)!.Value;
                Assert.True(fila.Contains(l.Rect.center), $"{w}x{h}: {texto} outside the row {fila}");
            }
            foreach (var z in x.J.disposicion.Zonas) Assert.False(fila.Overlaps(z), $"{w}x{h}: the row {fila} on the table's {z}");
            // Off every button but its own.
            foreach (var boton in x.J.zonas.Where(z => !fila.Contains(z.center))) Assert.False(fila.Overlaps(boton), $"{w}x{h}: the row {fila} on the button {boton}");
            // Choosing closes it, and the row waits as the server does before offering the next.
            x.D.Press("¡Suerte!");
            Assert.False(x.J.reaccionesAbiertas);
            x.D.Press("REACCIONES");
            Assert.Equal(0.5f, x.Etiqueta("Gracias")!.Value.Color.a, 3);
            x.D.Advance(Juego.PausaReaccion);
            Assert.Equal(1f, x.Etiqueta("Gracias")!.Value.Color.a, 3);
        }
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("quizá", true)]     // an unreadable value starts as the default
    public void Silenciar_las_ajenas_oculta_las_de_los_demas_y_no_las_propias(string? guardado, bool ajenas)
    {
        var app = App.Headless(1920, 1080);
        if (guardado != null) app.Scene.Preferences.SetString("reacciones_ajenas", guardado);
        app.Scene.Preferences.SetString("token", "t0k3n");
        app.Scene.Preferences.SetString("apodo_cuenta", "Orlek");
        var d = new HeadlessDriver(app) { Step = 0.25f };
        var j = app.Scene.CreateNode("Juego").AddComponent<Juego>();
        Assert.Equal(ajenas, j.reaccionesAjenas);
        j.e = Escena.Instantanea();
        j.pantalla = Pantalla.Mesa;
        j.Mensaje(Mensaje(2, 4));
        j.Mensaje(Mensaje(0, 1));
        d.Frame();
        Assert.Equal(ajenas ? [0, 2] : [0], j.burbujasDonde.Select(b => b.Asiento).Order());

        // AJUSTES turns it over, and the next start reads it back.
        j.ajustes = true;
        d.Frame();
        d.Press(ajenas ? "SÍ" : "NO");
        Assert.Equal(!ajenas, j.reaccionesAjenas);
        Assert.Equal(ajenas ? "0" : "1", app.Scene.Preferences.GetString("reacciones_ajenas"));
    }

    [Fact]
    public void Un_servidor_sin_reacciones_las_rechaza_una_vez_y_el_boton_se_va()
    {
        var x = new Escena();
        x.Mostrar(Escena.Instantanea());
        x.D.Press("REACCIONES");
        x.D.Press("Gracias");
        // Today's answer of a server that knows no such command.
        x.J.Mensaje("""{"t":"error","m":"Comando desconocido","salir":0,"cuenta":0}""");
        x.D.Frame();
        Assert.Equal(Juego.SinReaccionesAqui, x.J.aviso);
        Assert.False(x.Hay("REACCIONES"));
        Assert.Equal(Pantalla.Mesa, x.J.pantalla);
        // Any other refusal still says what it says.
        x.J.Mensaje("""{"t":"error","m":"Espera tu turno","salir":0,"cuenta":0}""");
        Assert.Equal("Espera tu turno", x.J.aviso);
    }

    [Fact]
    public void Los_simbolos_de_las_reacciones_estan_en_la_fuente_que_se_distribuye()
    {
        var fuente = SystemFonts.Coverage(SystemFonts.Shipped)!;
        foreach (var texto in Reacciones.Textos)
            foreach (var rune in texto.EnumerateRunes())
                Assert.True(fuente.Contains(rune.Value), $"U+{rune.Value:X4} of \"{texto}\" is not in the shipped font");
    }
}
