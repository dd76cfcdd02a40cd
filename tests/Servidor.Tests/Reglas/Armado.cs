using Servidor.Reglas;

namespace Servidor.Tests.Reglas;

// Builds a match in a chosen position; the deck holds every other card, so the 108 stay complete.
internal static class Armado
{
    public static Partida Armar(int arriba, int color, int[][] manos, int turno = 0, int[]? siguientes = null)
    {
        var p = Arbitro.Nueva(manos.Length, 500, 1);
        var resto = Carta.MazoCompleto();
        void Quitar(int c)
        {
            if (!resto.Remove(c)) throw new ArgumentException($"The deck has no more copies of {c}.");
        }
        foreach (var m in manos) foreach (var c in m) Quitar(c);
        Quitar(arriba);
        siguientes ??= [];
        foreach (var c in siguientes) Quitar(c);
        resto.AddRange(siguientes.Reverse());
        p.Manos = manos.Select(m => m.OrderBy(c => c).ToList()).ToArray();
        p.Pila = [arriba];
        p.Mazo = resto;
        p.Color = color;
        p.Turno = turno;
        p.Fase = Fase.Turno;
        p.Dir = 1;
        p.Elige = p.Robada = p.Vulnerable = p.Mas4De = p.Ganador = -1;
        p.ColorDeSalida = false;
        Array.Clear(p.Avisos);
        Array.Clear(p.Puntos);
        p.Eventos.Clear();
        return p;
    }

    public static string Tipos(Partida p) => string.Join(",", p.Eventos.Select(e => e.k));

    // Every card of the deck is in exactly one place: a hand, the deck or the pile.
    public static void TodasLasCartas(Partida p)
    {
        var todas = p.Manos.SelectMany(m => m).Concat(p.Mazo).Concat(p.Pila).Order();
        Assert.Equal(Carta.MazoCompleto().Order(), todas);
    }

    // Everything a command could change, as one text.
    public static string Huella(Partida p) => string.Join("|",
        string.Join(";", p.Manos.Select(m => string.Join(",", m))), string.Join(",", p.Mazo), string.Join(",", p.Pila),
        string.Join(",", p.Puntos), string.Join(",", p.Avisos), p.Fase, p.Turno, p.Dir, p.Color, p.Elige, p.Robada,
        p.Vulnerable, p.Ronda, p.Ganador, p.Campeon, p.Mas4De, p.Mas4Ilegal, p.ColorDeSalida, p.Decision, p.Eventos.Count);
}
