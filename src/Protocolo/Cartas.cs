namespace Protocolo;

// A card travels as one number: colour index × 16 + value; the black cards carry colour index 4.
public static class Cartas
{
    public const int Rojo = 0, Amarillo = 1, Verde = 2, Azul = 3, Negro = 4;

    // Values: what a card shows, the low four bits of its code.
    public const int Salta = 10, Reversa = 11, Mas2 = 12, ValorComodin = 13, ValorMas4 = 14;

    // Codes of the two black cards, whole.
    public const int Comodin = Negro * 16 + ValorComodin;
    public const int Mas4 = Negro * 16 + ValorMas4;

    public static int Codigo(int color, int valor) => color * 16 + valor;
}
