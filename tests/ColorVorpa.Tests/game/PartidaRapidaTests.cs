using Engine;
using Xunit.Abstractions;

namespace ColorVorpa.Tests;

/// <summary>A whole quick match against three bots, played through the buttons, the dialogs and touches on
/// the 3D table. The server is this class's alone: with the fixed seed the deal depends on how many tables
/// the server has opened, so the match is the same on every run.</summary>
[Collection(ColeccionCliente.Nombre)]
public class PartidaRapidaTests(ServidorPartidas servidor, ITestOutputHelper salida) : IClassFixture<ServidorPartidas>
{
    [Fact]
    public async Task A_quick_match_against_three_bots_is_played_to_its_end_with_the_real_inputs()
    {
        using var c = await servidor.ClienteConCuenta("Orlek");

        c.Soltar("PARTIDA RÁPIDA");
        // The release starts the connection in its own pass; the overlay shows until the first snapshot.
        Assert.Equal(Pantalla.Conectando, c.J.pantalla);
        c.D.Frame();
        if (c.J.pantalla == Pantalla.Conectando) c.Etiqueta("Conectando…");

        // Nobody else is connected to this server: bots fill the table at once, without a wait for rivals.
        c.Esperar(() => c.J.EnPartida, "the match to start");
        Assert.Equal(0, c.E!.privada);
        Assert.Equal(3, c.D.LabelTexts.Distinct().Count(t => t.EndsWith("  · BOT")));
        c.Etiqueta("Tú");

        var jugador = new Jugador(c, "Orlek", ServidorPartidas.Meta);
        jugador.Jugar();

        var fin = c.E!;
        Assert.Equal("fin", fin.fase);
        Assert.InRange(fin.campeon, 0, 3);
        c.Etiqueta("VOLVER AL MENÚ");
        Assert.Equal(0, c.Rechazos);
        Assert.Equal(0, c.ToquesRechazados);
        // Every input of the match was used at least once: the seed and the target are chosen for it. Should a
        // change of the server's rules or bots deal another match, pick another seed that uses them all.
        var usos = jugador.ToString();
        Assert.True(jugador.Cartas > 0 && jugador.Mazo > 0 && jugador.BotonRobar > 0 && jugador.Pasar > 0, usos);
        Assert.True(jugador.Comodines > 0 && jugador.Colores > 0 && jugador.Vorpa > 0, usos);
        Assert.True(jugador.Retar > 0 && jugador.Robar4 > 0, usos);
        Assert.True(jugador.Rondas > 1 && jugador.VioFinDeRonda, usos);

        salida.WriteLine(usos);
        c.D.Press("VOLVER AL MENÚ");
        Assert.Equal(Pantalla.Menu, c.J.pantalla);
        Assert.Null(c.E);
        c.Etiqueta("PARTIDA RÁPIDA");

        // Back in the menu the server's record of the match shows, and HISTORIAL lists it.
        Cuenta.I.sondear = true;
        var gane = fin.campeon == fin.yo;
        c.EsperarEtiqueta("Partidas: 1 · Ganadas: " + (gane ? 1 : 0));
        c.D.Press("HISTORIAL");
        c.EsperarEtiqueta(gane ? "GANASTE" : "Ganó " + fin.nombres[fin.campeon]);
        c.Etiqueta(string.Join("  ·  ", fin.nombres.Select((n, i) => (i == fin.yo ? "Tú" : n + " (bot)") + " " + fin.puntos[i])));
    }
}
