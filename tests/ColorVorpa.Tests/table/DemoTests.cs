using System.Numerics;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public class DemoTests
{
    [Fact]
    public void La_partida_de_demostracion_se_ve_como_una_mesa_en_juego()
    {
        var t = new MesaPrueba();
        var M = t.M;
        M.Aplicar(Juego.Demo(), true);
        t.D.Frame();

        Assert.Equal([3, 11, 23, 34, 44, 57, 77, 78], M.mano.Select(c => c.Codigo));
        Assert.Equal([3, 11, 57, 77, 78], M.mano.Where(c => c.brillo!.Visible).Select(c => c.Codigo).Order());
        // The hand fans along the bottom of the screen, left to right in hand order.
        var mano = M.mano.Select(c => t.Pantalla(c.Node.Position)).ToList();
        Assert.All(mano, p => Assert.InRange(p.Y, 0, 1080 * 0.3f));
        Assert.All(mano.Zip(mano.Skip(1)), p => Assert.True(p.First.X < p.Second.X));

        var pila = t.Pantalla(Assert.Single(M.descarte).Node.Position);
        Assert.Equal(9, M.descarte[0].Codigo);
        Assert.True(pila.X > 960 && t.Pantalla(M.cartaMazo.Node.Position).X < 960);
        // The ring glows in the colour in force, red, brighter than the card's own.
        var (brillo, rojo) = (M.anillo.Material!.EmissionColor, Carta.Colores[0]);
        float veces = brillo.r / rojo.r;
        Assert.True(veces > 1, $"glow {brillo}");
        Assert.Equal(rojo.g * veces, brillo.g, 3);
        Assert.Equal(rojo.b * veces, brillo.b, 3);

        // Left, far and right seats hold 5, 2 and 9 face-down cards.
        Assert.Equal([5, 2, 9], M.rivales[1..4].Select(l => l.Count));
        Assert.All(M.rivales[1..4].SelectMany(l => l), c => Assert.Equal(-1, c.Codigo));
        float Medio(int s) => M.rivales[s].Average(c => t.Pantalla(c.Node.Position).X);
        Assert.True(Medio(1) < 960 * 0.5f && Medio(3) > 960 * 1.5f && MathF.Abs(Medio(2) - 960) < 50);

        Assert.True(M.marcaR.Visible);
        // At the own seat, whose turn it is.
        Assert.Equal(new Vector2(M.Asiento(0).X, M.Asiento(0).Z), new Vector2(M.marca.Position.X, M.marca.Position.Z), new Vec2Comparer(1e-3f));
    }
}
