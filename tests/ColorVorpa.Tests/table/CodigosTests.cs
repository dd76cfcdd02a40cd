namespace ColorVorpa.Tests;

public class CodigosTests
{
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

    [Fact]
    public void Colores_y_nombres()
    {
        Assert.Equal(
            [new(0.9f, 0.16f, 0.22f, 1), new(1, 0.78f, 0.1f, 1), new(0.16f, 0.7f, 0.33f, 1), new(0.13f, 0.43f, 0.93f, 1), new Engine.Color(0.09f, 0.09f, 0.11f, 1)],
            Carta.Colores);
        Assert.Equal(["ROJO", "AMARILLO", "VERDE", "AZUL"], Carta.NombresColor);
    }
}
