using Engine;

namespace ColorVorpa.Tests;

/// <summary>A snapshot brings the full frame rate back at once, and gliding cards keep it until every
/// one rests on its target; then only the table's slow ambient motion is drawn, at the low rate.</summary>
[Collection(ColeccionCliente.Nombre)]
public class RitmoTests
{
    [Fact]
    public void A_snapshot_and_its_gliding_cards_keep_the_full_rate_until_every_card_rests()
    {
        var esc = new Escena();
        esc.D.Step = 1f / 60;
        var pantalla = esc.App.Scene.Display;
        esc.D.Frames(5);
        Assert.False(pantalla.FullRate);

        esc.J.Recibir(Juego.Demo());
        esc.D.Frame();
        var cartas = esc.App.Scene.Components.OfType<Carta>().ToList();
        Assert.NotEmpty(cartas);
        int cuadros = 0;
        while (cartas.Any(c => !c.EnReposo))
        {
            Assert.True(pantalla.FullRate, $"frame {cuadros}: a card still glides");
            Assert.Equal(1f / 60, pantalla.NextFrameDelay, 5);
            esc.D.Frame();
            Assert.InRange(++cuadros, 1, 600);
        }
        // Resting cards are exactly on their targets.
        Assert.All(cartas, c => Assert.Equal(c.Destino, c.Node.Position));

        esc.D.Frame();
        Assert.False(pantalla.FullRate);
        Assert.Equal(1f / pantalla.AmbientFrameRate, pantalla.NextFrameDelay, 5);
        // The arrows keep turning: drawn at the slow rate, not skipped.
        Assert.True(pantalla.Drawn);

        var siguiente = Juego.Demo();
        siguiente.turno = 1;
        esc.J.Recibir(siguiente);
        esc.D.Frame();
        Assert.True(pantalla.FullRate);
    }
}
