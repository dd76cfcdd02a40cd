using Engine;
using Xunit.Abstractions;

namespace ColorVorpa.Tests;

/// <summary>The same quick match as with the pointer, played from the menu to its end with keys alone:
/// never a touch or a click.</summary>
[Collection(ColeccionCliente.Nombre)]
public class TecladoPartidaTests(ServidorPartidas servidor, ITestOutputHelper salida) : IClassFixture<ServidorPartidas>
{
    [Fact]
    public async Task A_quick_match_is_played_to_its_end_with_the_keyboard_only()
    {
        using var c = await servidor.ClienteConCuenta("Orlek");

        c.Etiqueta("Intro");
        c.D.PressKey(Key.Enter);
        Assert.Equal(Pantalla.Conectando, c.J.pantalla);
        c.Esperar(() => c.J.EnPartida, "the match to start");

        var jugador = new Jugador(c, "Orlek", ServidorPartidas.Meta, teclado: true);
        jugador.Jugar();

        var usos = jugador.ToString();
        salida.WriteLine(usos);
        Assert.Equal("fin", c.E!.fase);
        Assert.Equal(0, c.Rechazos);
        Assert.Equal(0, c.ToquesRechazados);
        Assert.True(jugador.Digitos > 0 && jugador.Flechas > 1 && jugador.BotonRobar > 0 && jugador.Pasar > 0, usos);
        Assert.True(jugador.Comodines > 0 && jugador.Colores > 1 && jugador.Vorpa > 0, usos);
        Assert.True(jugador.Retar > 0 && jugador.Robar4 > 0 && jugador.Rondas > 1, usos);

        // Under the results the hand keys rest: Enter is the panel's alone.
        c.Etiqueta("VOLVER AL MENÚ");
        c.D.PressKey(Key.Right);
        c.D.PressKey(Key.Enter);
        Assert.Equal(Pantalla.Menu, c.J.pantalla);
        Assert.Equal(-1, Mesa.I.resaltada);
        Assert.NotEqual("Espera tu turno", c.J.aviso);
    }
}
