using Servidor.Reglas;
using static Servidor.Tests.Reglas.Armado;

namespace Servidor.Tests.Reglas;

public class BotTests
{
    const int Rojo = 0, Verde = 2, Azul = 3;

    static string Texto(Comando? c) => c switch
    {
        null => "nada",
        { Tipo: TipoComando.Jugar } j => $"jugar {j.Carta} {j.Color}",
        { Tipo: TipoComando.Color } e => $"color {e.Color}",
        { } o => o.Tipo.ToString().ToLowerInvariant(),
    };

    // Seat 0 in turn on a red 9 (red in force); seat 1 holds `rival` cards.
    [Theory]
    [InlineData(new[] { 0x31, 0x32, 0x33 }, 5, 0, -1, "robar")]
    // a drawn +4 that would be illegal is passed on
    [InlineData(new[] { 1, 0x32, 78 }, 5, 0, 78, "pasar")]
    [InlineData(new[] { 1, 0x32 }, 5, 0, -1, "vorpa")]
    [InlineData(new[] { 1, 0x32 }, 5, 1, -1, "jugar 1 -1")]
    // the card that leaves the most cards matching: the green 9 over the red 3
    [InlineData(new[] { 3, 0x24, 0x25, 0x29 }, 5, 0, -1, "jugar 41 -1")]
    // matches by value count too: the red 5 leaves the yellow and green 5 matching
    [InlineData(new[] { 3, 5, 0x15, 0x25 }, 5, 0, -1, "jugar 5 -1")]
    // a second copy of the card still counts as a match
    [InlineData(new[] { 3, 3, 0x24, 0x29 }, 5, 0, -1, "jugar 3 -1")]
    // a black card counts the cards of the colour it will choose
    [InlineData(new[] { 5, 0x31, 0x32, 0x33, 77 }, 5, 0, -1, "jugar 77 3")]
    // an illegal +4 is never played, though it would leave more matches
    [InlineData(new[] { 1, 0x32, 0x33, 78 }, 5, 0, -1, "jugar 1 -1")]
    // on a tie a coloured card goes before a black one
    [InlineData(new[] { 3, 4, 77 }, 5, 0, -1, "jugar 3 -1")]
    // a black card takes the colour most held after it
    [InlineData(new[] { 0x21, 0x22, 0x33, 77 }, 5, 0, -1, "jugar 77 2")]
    // a rival at two cards makes skip, reverse, +2 and +4 come first; three cards do not
    [InlineData(new[] { 3, 4, 5, 10 }, 2, 0, -1, "jugar 10 -1")]
    [InlineData(new[] { 3, 4, 5, 10 }, 3, 0, -1, "jugar 3 -1")]
    [InlineData(new[] { 0x31, 77, 78 }, 2, 0, -1, "jugar 78 3")]
    [InlineData(new[] { 0x31, 77, 78 }, 5, 0, -1, "jugar 77 3")]
    // its own two cards (already called) are no rival's
    [InlineData(new[] { 3, 10 }, 5, 1, -1, "jugar 3 -1")]
    public void En_su_turno_el_bot_elige(int[] mano, int rival, int aviso, int robada, string esperado)
    {
        var p = Armar(9, Rojo, [mano, [.. Enumerable.Range(0, rival).Select(i => 0x31 + i)]]);
        p.Avisos[0] = aviso;
        p.Robada = robada;
        var azar = new Azar(1);
        Assert.Equal(esperado, Texto(Bot.Elegir(p, 0, ref azar)));
        Assert.Equal("nada", Texto(Bot.Elegir(p, 1, ref azar)));
    }

    [Fact]
    public void Elige_el_color_que_mas_tiene_y_solo_cuando_le_toca()
    {
        var p = Armar(9, Rojo, [[0x21, 0x22, 0x33, 5], [0x31, 0x32]]);
        (p.Fase, p.Elige) = (Fase.Color, 0);
        var azar = new Azar(1);
        Assert.Equal("color 2", Texto(Bot.Elegir(p, 0, ref azar)));
        Assert.Equal("nada", Texto(Bot.Elegir(p, 1, ref azar)));
        // A tie goes to the first colour in order; black cards count for none.
        Assert.Equal(Verde, Arbitro.ColorMasTenido([77, 0x21, 0x33, 78]));
        Assert.Equal(Rojo, Arbitro.ColorMasTenido([77]));
    }

    // Over many draws of one seeded generator, the rates are the bot's probabilities.
    [Fact]
    public void Reta_un_cuarto_de_las_veces_y_atrapa_la_mitad_solo_a_otro_vulnerable()
    {
        const int Veces = 4000;
        var p = Armar(9, Rojo, [[0x21, 0x22], [0x31], [0x33, 0x34]]);
        (p.Fase, p.Turno) = (Fase.Reto, 1);
        var azar = new Azar(7);
        var retos = Enumerable.Range(0, Veces).Count(_ => Texto(Bot.Elegir(p, 1, ref azar)) == "retar");
        Assert.InRange(retos, Veces * 0.22, Veces * 0.28);
        Assert.Equal("nada", Texto(Bot.Elegir(p, 0, ref azar)));

        p.Fase = Fase.Turno;
        p.Vulnerable = 1;
        var atrapa = Enumerable.Range(0, Veces).Count(_ => Bot.QuiereAtrapar(p, 0, ref azar));
        Assert.InRange(atrapa, Veces * 0.47, Veces * 0.53);
        // Seat 0 can be caught as well.
        p.Vulnerable = 0;
        Assert.InRange(Enumerable.Range(0, Veces).Count(_ => Bot.QuiereAtrapar(p, 2, ref azar)), Veces * 0.47, Veces * 0.53);
        p.Vulnerable = 1;
        Assert.False(Bot.QuiereAtrapar(p, 1, ref azar));
        p.Fase = Fase.Ronda;
        Assert.False(Bot.QuiereAtrapar(p, 0, ref azar));
        (p.Fase, p.Vulnerable) = (Fase.Turno, -1);
        Assert.False(Bot.QuiereAtrapar(p, 0, ref azar));
    }
}
