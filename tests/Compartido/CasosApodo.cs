// The nickname cases both sides are tested with: what the client's field keeps of a typed text, and the
// server's answer to that cleaned name (null = accepted).
namespace Pruebas.Compartidas;

public static class CasosApodo
{
    const string Largo = "El apodo debe tener entre 3 y 16 caracteres";
    const string Mezcla = "El apodo no puede mezclar letras latinas, cirílicas o griegas";

    public static TheoryData<string?, string, string?> Casos => new()
    {
        { "  José María!!  ", "JoséMaría", null },
        { "abcdefghijklmnopqrst", "abcdefghijklmnop", null },
        { "ñoño_99", "ñoño_99", null },
        { "a-b.c@d e\tf", "abcdef", null },
        { "", "", Largo },
        { "!!! ", "", Largo },
        { null, "", Largo },
        { "ab", "ab", Largo },
        { "Ωμέγα٣", "Ωμέγα٣", null },
        { "Иван_7", "Иван_7", null },
        // A letter outside the basic plane (two UTF-16 units) counts as one: 16 characters, 17 units.
        { "abcdefghijklmno𐌰xyz", "abcdefghijklmno𐌰", null },
        { "abcdefghijklmnop𐌰", "abcdefghijklmnop", null },
        // Emoji are not letters; a lone surrogate is dropped, never kept half.
        { "Rayo😀\uD835", "Rayo", null },
        // Compatibility form: fullwidth letters, ligatures, superscripts and a combining accent become plain.
        { "Ｏｒｌｅｋ", "Orlek", null },
        { "ﬁesta", "fiesta", null },
        { "x²y", "x2y", null },
        { "Jose\u0301", "José", null },
        { "𝐎𝐫𝐥𝐞𝐤", "Orlek", null },
        // Look-alikes: a Cyrillic "О" or a Greek "ο" among Latin letters.
        { "\u041Erlek", "\u041Erlek", Mezcla },
        { "Orl\u03BFk", "Orl\u03BFk", Mezcla },
        { "Иван\u03A9", "Иван\u03A9", Mezcla },
    };
}
