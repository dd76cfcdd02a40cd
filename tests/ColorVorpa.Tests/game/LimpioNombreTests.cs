/*
 * Checks Juego's nickname cleaning against the rows in CasosApodo, and its seat naming against a
 * small hand-built snapshot.
 */
using Pruebas.Compartidas;

namespace ColorVorpa.Tests;

public class LimpioNombreTests
{
    [Theory]
    [MemberData(nameof(CasosApodo.Casos), MemberType = typeof(CasosApodo))]
    public void Limpio_keeps_letters_digits_and_underscore_up_to_16_characters(string? tecleado, string limpio, string? rechazo)
    {
        // Each row has three values, so the theory must accept this one though only the cleaned
        // text is compared.
        _ = rechazo;
        Assert.Equal(limpio, Juego.Limpio(tecleado));
    }

    [Theory]
    [InlineData(0, "Tú")]
    [InlineData(1, "Ñandú")]
    [InlineData(2, "Chispa")]
    [InlineData(3, "?")]
    [InlineData(-1, "?")]
    public void Nombre_gives_Tu_for_the_own_seat_and_a_question_mark_outside_the_names(int asiento, string esperado)
    {
        // Seat 0 is `yo`, so "Tú" must replace "Orlek"; 3 is just past the last name.
        var j = new Juego { e = new Estado { yo = 0, nombres = ["Orlek", "Ñandú", "Chispa"] } };
        Assert.Equal(esperado, j.Nombre(asiento));
    }
}
