namespace ColorVorpa.Tests.Flujo;

public class LimpioNombreTests
{
    [Theory]
    [InlineData("  José María!!  ", "JoséMaría")]
    [InlineData("abcdefghijklmnopqrst", "abcdefghijklmnop")]
    [InlineData("ñoño_99", "ñoño_99")]
    [InlineData("a-b.c@d e\tf", "abcdef")]
    [InlineData("", "")]
    [InlineData("!!! ", "")]
    [InlineData(null, "")]
    [InlineData("Ωμέγα٣", "Ωμέγα٣")]
    // 15 letters, then a letter outside the basic plane (two UTF-16 units) counted as one.
    [InlineData("abcdefghijklmno𝐀xyz", "abcdefghijklmno𝐀")]
    [InlineData("abcdefghijklmnop𝐀", "abcdefghijklmnop")]
    // Emoji are not letters; a lone surrogate is dropped, never kept half.
    [InlineData("Rayo😀\uD835", "Rayo")]
    public void Limpio_keeps_letters_digits_and_underscore_up_to_16_characters(string? entrada, string esperado)
    {
        Assert.Equal(esperado, Juego.Limpio(entrada));
    }

    [Theory]
    [InlineData(0, "Tú")]
    [InlineData(1, "Ñandú")]
    [InlineData(2, "Chispa")]
    [InlineData(3, "?")]
    [InlineData(-1, "?")]
    public void Nombre_gives_Tu_for_the_own_seat_and_a_question_mark_outside_the_names(int asiento, string esperado)
    {
        // Seat 0 is the player's own, so "Orlek" gives way to "Tú"; 3 is one past the last name.
        var j = new Juego { e = new Estado { yo = 0, nombres = ["Orlek", "Ñandú", "Chispa"] } };
        Assert.Equal(esperado, j.Nombre(asiento));
    }
}
