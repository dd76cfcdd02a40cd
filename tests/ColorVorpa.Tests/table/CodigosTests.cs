/*
 * Pins down how a card code splits into colour and value, which symbol each value shows, and how
 * far apart the card colours look. These are checks on static members of Carta, so no table or
 * scene is built.
 */
namespace ColorVorpa.Tests;

public class CodigosTests
{
    /// <summary>
    /// A code is colour × 16 + value, as in 44 = 2 × 16 + 12. C# division truncates towards zero
    /// and the remainder keeps the sign, so -1 gives colour 0 and value -1, and -17 gives -1 and
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(9, 0, 9)]
    [InlineData(44, 2, 12)]
    [InlineData(60, 3, 12)]
    [InlineData(64, 4, 0)]
    [InlineData(77, 4, 13)]
    [InlineData(78, 4, 14)]
    [InlineData(79, 4, 15)]
    [InlineData(-1, 0, -1)]
    [InlineData(-17, -1, -1)]
    [InlineData(-32, -2, 0)]
    public void Color_y_valor_dividen_truncando(int codigo, int color, int valor)
    {
        Assert.Equal(color, Carta.ColorDe(codigo));
        Assert.Equal(valor, Carta.ValorDe(codigo));
    }

    /// <summary>
    /// Values 13 and 15 give an empty text just as the out-of-range 99 does, while a negative one
    /// is written as a plain number.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(-1, "-1")]
    [InlineData(10, "Ø")]
    [InlineData(11, "↔")]
    [InlineData(12, "+2")]
    [InlineData(13, "")]
    [InlineData(14, "+4")]
    [InlineData(15, "")]
    [InlineData(99, "")]
    public void Cada_valor_tiene_su_simbolo(int valor, string texto) => Assert.Equal(texto, Carta.Simbolo(valor));

    // Each colour reads as its name, apart from the other three and from the dark of a wild card; every card is opaque.
    [Fact]
    public void Cada_color_se_ve_como_su_nombre_y_distinto_de_los_demas()
    {
        Assert.Equal(["ROJO", "AMARILLO", "VERDE", "AZUL"], Carta.NombresColor);
        var c = Carta.Colores;
        Assert.Equal(5, c.Length);
        Assert.All(c, k => Assert.Equal(1, k.a));
        Assert.True(c[0].r > 2 * c[0].g && c[0].r > 2 * c[0].b, $"ROJO {c[0]}");
        Assert.True(c[1].r > 2 * c[1].b && c[1].g > 2 * c[1].b && c[1].g > 0.5f * c[1].r, $"AMARILLO {c[1]}");
        Assert.True(c[2].g > 1.5f * c[2].r && c[2].g > 1.5f * c[2].b, $"VERDE {c[2]}");
        Assert.True(c[3].b > 1.5f * c[3].r && c[3].b > 1.5f * c[3].g, $"AZUL {c[3]}");
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Escena.Contraste(c[i], c[4]) >= 3, $"{Carta.NombresColor[i]} {c[i]} against the wild's {c[4]}");
            // Starting at i + 1 visits each of the six pairs once and never compares a colour with
            // itself.
            for (int k = i + 1; k < 4; k++)
                Assert.True(Distancia(c[i], c[k]) >= 0.35f, $"{Carta.NombresColor[i]} and {Carta.NombresColor[k]} too alike");
        }
    }

    static float Distancia(Engine.Color a, Engine.Color b) =>
        MathF.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));
}
