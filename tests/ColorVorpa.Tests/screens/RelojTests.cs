using Engine;

namespace ColorVorpa.Tests;

/// <summary>The decision clock over the rectangles the match screen drew: a bar in the panel of the seat that
/// decides, as long as the time left, measured against the time the decision started with.</summary>
[Collection(ColeccionCliente.Nombre)]
public sealed class RelojTests
{
    static readonly Engine.Color Lleno = new(1, 1, 1, 0.9f), Urgente = new(1, 0.3f, 0.25f, 1);

    // The snapshot as received hace seconds before the next frame, which is run.
    static void Recibir(Escena x, Estado e, float hace = 0)
    {
        x.J.Recibir(e);
        x.J.recibido = x.Ahora + x.D.Step - hace;
        x.D.Frame();
    }

    static bool Dentro(Rect r, Rect en) => r.x >= en.x && r.y >= en.y && r.xMax <= en.xMax && r.yMax <= en.yMax;

    static (int Asiento, Rect Pista, Rect Lleno) Barra(Escena x, int asiento) => x.J.relojes.Single(r => r.Asiento == asiento);

    // Own seat 1; the seat that decides is the one in turn, or the chooser in the colour phase.
    [Theory]
    [InlineData("turno", 1, -1, 20, 0f, 1f)]
    [InlineData("turno", 1, -1, 20, 5f, 0.75f)]
    [InlineData("turno", 3, -1, 20, 15f, 0.25f)]
    [InlineData("color", 0, 2, 15, 3f, 0.8f)]
    [InlineData("reto", 2, -1, 12, 9f, 0.25f)]
    [InlineData("turno", 0, -1, 20, 25f, 0f)]
    public void La_barra_esta_en_el_panel_de_quien_decide_con_el_tiempo_que_le_queda(string fase, int turno, int elige, int seg,
        float hace, float fraccion)
    {
        var x = new Escena();
        var e = Escena.Instantanea();
        (e.yo, e.fase, e.turno, e.elige, e.seg) = (1, fase, turno, elige, seg);
        Recibir(x, e, hace);
        int decide = fase == "color" ? elige : turno;
        var (_, pista, lleno) = Barra(x, decide);
        Assert.Single(x.J.relojes, r => r.Asiento >= 0);
        var panel = x.Panel(decide);
        Assert.True(Dentro(pista, panel), $"bar {pista} outside panel {panel}");
        Assert.Equal(fraccion, lleno.width / pista.width, 3);
        Assert.Equal((pista.x, pista.y, pista.height), (lleno.x, lleno.y, lleno.height));
        if (fraccion > 0) Assert.Contains(x.Relleno(lleno), c => c == Lleno || c == Urgente);
    }

    [Fact]
    public void La_barra_mide_contra_el_tiempo_con_que_empezo_la_decision()
    {
        var x = new Escena();
        var e = Escena.Instantanea();
        (e.turno, e.seg) = (2, 20);
        Recibir(x, e);
        // A later snapshot of the same decision (a rival called, say) keeps the bar's length.
        var luego = Escena.Instantanea();
        (luego.turno, luego.seg) = (2, 12);
        Recibir(x, luego, 2);
        var (_, pista, lleno) = Barra(x, 2);
        Assert.Equal(0.5f, lleno.width / pista.width, 3);

        // The next seat starts full, whatever its time.
        var otro = Escena.Instantanea();
        (otro.turno, otro.seg) = (3, 15);
        Recibir(x, otro);
        Assert.Equal(1f, Barra(x, 3).Lleno.width / Barra(x, 3).Pista.width, 3);
        Assert.DoesNotContain(x.J.relojes, r => r.Asiento == 2);
    }

    [Theory]
    [InlineData("ronda")]
    [InlineData("fin")]
    public void Sin_decision_no_hay_barra(string fase)
    {
        var x = new Escena();
        var e = Escena.Instantanea();
        (e.fase, e.ganador, e.campeon) = (fase, 0, fase == "fin" ? 0 : -1);
        Recibir(x, e);
        Assert.Empty(x.J.relojes);
    }

    [Fact]
    public void Un_servidor_sin_tiempo_no_dibuja_barra()
    {
        var x = new Escena();
        var e = Escena.Instantanea();
        e.seg = 0;
        Recibir(x, e);
        Assert.Empty(x.J.relojes);
    }

    [Theory]
    [InlineData("color", 15, 4f, "11 s", false)]
    [InlineData("color", 15, 10.5f, "5 s", true)]
    [InlineData("reto", 12, 0f, "12 s", false)]
    public void El_dialogo_propio_muestra_su_tiempo(string fase, int seg, float hace, string texto, bool apurado)
    {
        var x = new Escena();
        var e = Escena.Instantanea();
        (e.fase, e.elige, e.seg) = (fase, fase == "color" ? 0 : -1, seg);
        Recibir(x, e, hace);
        var etiqueta = x.Etiqueta(texto)!.Value;
        var panel = fase == "color" ? new Rect(960 - 560, 1080 * 0.3f, 1120, 360) : new Rect(960 - 620, 1080 * 0.28f, 1240, 400);
        Assert.True(panel.Contains(etiqueta.Rect.center));
        Assert.Equal(apurado ? Urgente : Engine.Color.White, etiqueta.Color);
        var (_, pista, lleno) = Barra(x, -1);
        Assert.True(Dentro(pista, panel), $"bar {pista} outside dialog {panel}");
        Assert.Equal((seg - hace) / seg, lleno.width / pista.width, 3);
        Assert.Equal(apurado ? Urgente : Lleno, x.Relleno(lleno).Last());
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(2, 0)]
    public void Los_ultimos_cinco_segundos_propios_suenan_una_vez_por_segundo(int turno, int tics)
    {
        var x = new Escena();
        var audio = new RecordingAudioDevice();
        x.App.Scene.Audio = audio;
        var e = Escena.Instantanea();
        (e.turno, e.seg) = (turno, 8);
        Recibir(x, e);
        x.D.Advance(10);
        Assert.Equal(tics, audio.Played.Count(p => p.Clip == Sonidos.Tic));
        // The status line turns red with the bar in the last seconds of the player's own turn.
        if (turno != 0) return;
        Recibir(x, Escena.Instantanea(), 16);
        Assert.Equal(Urgente, x.Etiqueta("¡Tu turno! Juega una carta o toca el mazo  · 4")!.Value.Color);
        Assert.Equal(Urgente, x.Relleno(Barra(x, 0).Lleno).Last());
    }
}
