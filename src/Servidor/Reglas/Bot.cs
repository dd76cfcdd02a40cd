using Cartas = Protocolo.Cartas;

namespace Servidor.Reglas;

// How a bot plays: the card that keeps the most options (action cards first when a rival is about to win),
// the colour it holds most, the call at two cards, a challenge now and then.
internal static class Bot
{
    public const double ProbabilidadRetar = 0.25;
    public const double ProbabilidadAtrapar = 0.5;

    // The bot's answer to the decision pending for its seat, or null when it has none.
    public static Comando? Elegir(Partida p, int s, ref Azar azar)
    {
        switch (p.Fase)
        {
            case Fase.Color when p.Elige == s:
                return Comando.ElegirColor(Arbitro.ColorMasTenido(p.Manos[s]));
            case Fase.Reto when p.Turno == s:
                return azar.Fraccion() < ProbabilidadRetar ? Comando.Retar : Comando.Aceptar;
            case Fase.Turno when p.Turno == s:
                return Turno(p, s);
            default:
                return null;
        }
    }

    public static bool QuiereAtrapar(Partida p, int s, ref Azar azar) =>
        p.EnJuego && p.Vulnerable >= 0 && p.Vulnerable != s && azar.Fraccion() < ProbabilidadAtrapar;

    // One pass over the hand counts what every choice needs, so a turn costs the same with many cards as with few.
    static Comando Turno(Partida p, int s)
    {
        var mano = Arbitro.Mano(p, s);
        Span<int> porColor = stackalloc int[4];
        Span<int> porValor = stackalloc int[16];
        var negras = 0;
        foreach (var m in mano)
        {
            if (Carta.EsNegra(m)) negras++;
            else
            {
                porColor[Carta.Color(m)]++;
                porValor[Carta.Valor(m)]++;
            }
        }
        // Honest bots: an illegal +4 (one played while holding the colour in force) is never played.
        var mas4Legal = p.Color is < 0 or > 3 || porColor[p.Color] == 0;

        var rivalCerca = false;
        for (var r = 0; r < p.N; r++)
            if (r != s && p.Manos[r].Count <= 2) rivalCerca = true;

        // A black card leaves the other colours as they were: it takes the colour most held.
        var colorNegra = 0;
        for (var c = 1; c < 4; c++)
            if (porColor[c] > porColor[colorNegra]) colorNegra = c;

        // The playable cards in hand order, the first of the best value winning; after a draw only the drawn card.
        var candidatas = p.Robada >= 0 ? new ReadOnlySpan<int>(in p.Robada) : mano;
        var mejor = -1;
        var mejorValor = double.MinValue;
        foreach (var c in candidatas)
        {
            if ((p.Robada < 0 && !Arbitro.EsJugable(p, c)) || (c == Cartas.Mas4 && !mas4Legal)) continue;
            // How many of the remaining cards would still match after playing it.
            double valor = Carta.EsNegra(c)
                ? negras - 1 + porColor[colorNegra] - 0.5
                : negras + porColor[Carta.Color(c)] + porValor[Carta.Valor(c)] - mano.Count(c) - 1;
            if (rivalCerca && (Carta.EsNegra(c) ? c == Cartas.Mas4 : Carta.Valor(c) >= Cartas.Salta)) valor += 100;
            if (valor > mejorValor)
            {
                mejorValor = valor;
                mejor = c;
            }
        }
        if (mejor < 0) return p.Robada >= 0 ? Comando.Pasar : Comando.Robar;
        if (mano.Length == 2 && p.Avisos[s] == 0) return Comando.Vorpa;
        return Carta.EsNegra(mejor) ? Comando.Jugar(mejor, colorNegra) : Comando.Jugar(mejor);
    }
}
