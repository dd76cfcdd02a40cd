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
                return Comando.ElegirColor(Reglas.ColorMasTenido(p.Manos[s]));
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

    static Comando Turno(Partida p, int s)
    {
        var mano = p.Manos[s];
        var jugables = new List<int>(mano.Count);
        Reglas.Jugables(p, s, jugables);
        // Honest bots: an illegal +4 is never played.
        if (!Reglas.Mas4Legal(p, s)) jugables.RemoveAll(c => c == Cartas.Mas4);
        if (jugables.Count == 0) return p.Robada >= 0 ? Comando.Pasar : Comando.Robar;
        if (mano.Count == 2 && p.Avisos[s] == 0) return Comando.Vorpa;

        var rivalCerca = false;
        for (var r = 0; r < p.N; r++)
            if (r != s && p.Manos[r].Count <= 2) rivalCerca = true;

        var mejor = -1;
        var mejorValor = double.MinValue;
        foreach (var c in jugables)
        {
            double valor = Opciones(mano, c);
            if (Carta.EsNegra(c)) valor -= 0.5;
            if (rivalCerca && (Carta.EsNegra(c) ? c == Cartas.Mas4 : Carta.Valor(c) >= Cartas.Salta)) valor += 100;
            if (valor > mejorValor)
            {
                mejorValor = valor;
                mejor = c;
            }
        }
        return Carta.EsNegra(mejor) ? Comando.Jugar(mejor, ColorTras(mano, mejor)) : Comando.Jugar(mejor);
    }

    // How many of the remaining cards would still match after playing `c`.
    static int Opciones(List<int> mano, int c)
    {
        var color = Carta.EsNegra(c) ? ColorTras(mano, c) : Carta.Color(c);
        var valor = Carta.EsNegra(c) ? -1 : Carta.Valor(c);
        var opciones = 0;
        var quitada = false;
        foreach (var m in mano)
        {
            if (!quitada && m == c)
            {
                quitada = true;
                continue;
            }
            if (Carta.EsNegra(m) || Carta.Color(m) == color || Carta.Valor(m) == valor) opciones++;
        }
        return opciones;
    }

    static int ColorTras(List<int> mano, int jugada)
    {
        var resto = new List<int>(mano);
        resto.Remove(jugada);
        return Reglas.ColorMasTenido(resto);
    }
}
