/*
 * Checks how volume, card marks and full screen pass between the stored preferences, the settings
 * screen and the running game. The start-up test stores raw strings before creating the Juego
 * component and looks at what it applied; the others work the screen or F11 on a headless client.
 * Sonidos.Volumen and Carta.Marcas are static and outlive a client, so Dispose puts both back to
 * their defaults.
 */
using Engine;

namespace ColorVorpa.Tests;

/// <summary>The settings screen and F11: what they change now, what they store, and what the next start reads.</summary>
[Collection(ColeccionCliente.Nombre)]
public sealed class AjustesTests : IDisposable
{
    public void Dispose()
    {
        Carta.Marcas = false;
        Sonidos.Volumen = 1;
    }

    /// <summary>
    /// Volume is stored as a percentage and applied as a share from 0 to 1: 70 gives 0.7, 250 ends
    /// at 1 and -5 at 0. A null stores nothing.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 1f, false, false)]
    [InlineData("70", "1", "1", 0.7f, true, true)]
    [InlineData("0", "0", "0", 0f, false, false)]
    [InlineData("abc", "sí", "", 1f, false, false)]      // unreadable values start as the defaults
    [InlineData("250", null, null, 1f, false, false)]
    [InlineData("-5", null, null, 0f, false, false)]
    public void Start_up_applies_the_stored_settings(string? volumen, string? marcas, string? completa, float sonido, bool conMarcas, bool pantallaCompleta)
    {
        var app = App.Headless(1920, 1080);
        var prefs = app.Scene.Preferences;
        foreach (var (k, v) in new[] { ("volumen", volumen), ("marcas", marcas), ("pantalla_completa", completa) })
            if (v != null) prefs.SetString(k, v);
        // The preferences must be written before this, because Juego applies them as it starts.
        app.Scene.CreateNode("Juego").AddComponent<Juego>();
        Assert.Equal((sonido, conMarcas, pantallaCompleta), (Sonidos.Volumen, Carta.Marcas, app.Scene.Display.FullScreen));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_sound_device_the_volume_says_so(bool dispositivo)
    {
        var c = new Cliente();
        if (!dispositivo) c.App.Scene.Audio = null;
        c.D.Press("AJUSTES");
        var aviso = c.D.FindLabel("sin dispositivo de sonido");
        Assert.Equal(!dispositivo, aviso != null);
        if (aviso is { } a) Assert.True(a.Rect.y > c.Etiqueta("Volumen").Rect.y && a.Rect.y < c.Etiqueta("Marcas de color en las cartas").Rect.y,
            $"beside the volume: {a.Rect}");
    }

    [Fact]
    public void Volume_and_full_screen_change_at_once_and_are_stored()
    {
        var c = new Cliente();
        var prefs = c.App.Scene.Preferences;
        c.D.Press("AJUSTES");
        c.Etiqueta("100 %");
        // Half opacity marks a button that can do nothing more.
        Assert.Equal(0.5f, c.Etiqueta("+").Color.a, 3);       // already at the top
        c.D.Press("−");
        c.D.Press("−");
        c.Etiqueta("80 %");
        Assert.Equal("80", prefs.GetString("volumen"));

        // Sounds play at the chosen share of their own volume.
        c.Sonidos();
        c.J.Recibir(Cliente.Partida());
        // At 80 % a played level of 0.4 means that the sound's own volume is 0.5.
        Assert.Equal(["turno@0.4"], c.Sonidos());

        var pantalla = c.App.Scene.Display;
        c.D.PressKey(Key.F11);
        Assert.True(pantalla.FullScreen);
        Assert.Equal("1", prefs.GetString("pantalla_completa"));
        c.D.Frame();
        c.Etiqueta("SÍ");
        c.D.PressKey(Key.F11);
        Assert.False(pantalla.FullScreen);
        Assert.Equal("0", prefs.GetString("pantalla_completa"));

        // Each press takes off 10, so eight reach 0 from 80 and the ninth shows that it stops
        // there.
        for (int i = 0; i < 9; i++) c.D.Press("−");
        c.Etiqueta("0 %");
        // The turn passes to seat 1 and back because its sound belongs to the turn's arrival;
        // without the change, silence would prove nothing.
        c.J.Recibir(Cliente.Partida(e => e.turno = 1));
        c.Sonidos();
        c.J.Recibir(Cliente.Partida());
        Assert.Empty(c.Sonidos());
    }
}
