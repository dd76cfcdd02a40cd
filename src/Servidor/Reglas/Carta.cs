using static Protocolo.Cartas;

namespace Servidor.Reglas;

// What the rules read from a card code, and the full deck.
internal static class Carta
{
    public const int TotalMazo = 108;

    public static int Color(int carta) => carta >> 4;
    public static int Valor(int carta) => carta & 15;
    public static bool EsNegra(int carta) => carta >= Negro * 16;

    public static int Puntos(int carta) => EsNegra(carta) ? 50 : Valor(carta) >= Salta ? 20 : Valor(carta);

    // The 108 cards in a fixed order: per colour one 0, two of each 1..9 and of each symbol; four of each black card.
    public static List<int> MazoCompleto()
    {
        var mazo = new List<int>(TotalMazo);
        Llenar(mazo);
        return mazo;
    }

    // Puts the 108 cards back into `mazo` in that order, reusing its storage.
    public static void Llenar(List<int> mazo)
    {
        mazo.Clear();
        for (var color = 0; color < 4; color++)
        {
            mazo.Add(color * 16);
            for (var valor = 1; valor <= Mas2; valor++)
            {
                mazo.Add(color * 16 + valor);
                mazo.Add(color * 16 + valor);
            }
        }
        for (var i = 0; i < 4; i++)
        {
            mazo.Add(Comodin);
            mazo.Add(Mas4);
        }
    }
}
