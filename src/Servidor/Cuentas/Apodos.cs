using System.Text;

namespace Servidor.Cuentas;

// The nickname rule, one for the client's field and the server's check. Names are taken in compatibility form
// (NFKC: fullwidth "Ｏ" is "O", a ligature its letters), then only letters, decimal digits and '_' are kept, at
// most 16 characters (one outside the basic plane counts as one and is never cut in half). The server also
// refuses a name that mixes Latin, Cyrillic and Greek letters: "Оrlek" with a Cyrillic "О" passes for "Orlek".
public static class Apodos
{
    public const int Minimo = 3;
    public const int Maximo = 16;

    // What the client keeps of a typed text.
    public static string Limpio(string? a)
    {
        var sb = new StringBuilder();
        var n = 0;
        foreach (var r in Runas(Compatible(a)))
            if (Vale(r) && n++ < Maximo) sb.Append(r.ToString());
        return sb.ToString();
    }

    // The form a nickname is stored and compared in.
    public static string Forma(string? a) => Compatible(a).Trim();

    // The refusal text, or null for a good nickname.
    public static string? Revisar(string? apodo)
    {
        var recortado = (apodo ?? "").Trim();
        var runas = Runas(Forma(recortado)).ToList();
        if (Runas(recortado).Count() != recortado.EnumerateRunes().Count() || !runas.All(Vale)) return "El apodo solo puede tener letras, números y _";
        if (runas.Count is < Minimo or > Maximo) return "El apodo debe tener entre 3 y 16 caracteres";
        var escrituras = runas.Select(Escritura).Where(e => e != Otra).Distinct().Count();
        return escrituras > 1 ? "El apodo no puede mezclar letras latinas, cirílicas o griegas" : null;
    }

    // Friend codes as the client sends them: trimmed, upper case, no hyphens.
    public static string Codigo(string? codigo) => (codigo ?? "").Trim().ToUpperInvariant().Replace("-", "");

    static bool Vale(Rune r) => Rune.IsLetterOrDigit(r) || r.Value == '_';

    // NFKC of the text with any lone surrogate dropped first (normalising would refuse it).
    static string Compatible(string? a)
    {
        if (string.IsNullOrEmpty(a)) return "";
        var sb = new StringBuilder(a.Length);
        foreach (var r in Runas(a)) sb.Append(r.ToString());
        return sb.ToString().Normalize(NormalizationForm.FormKC);
    }

    // The well-formed characters of the text; a lone surrogate decodes as the replacement character and is left out.
    static IEnumerable<Rune> Runas(string a)
    {
        for (var i = 0; i < a.Length;)
        {
            var estado = Rune.DecodeFromUtf16(a.AsSpan(i), out var r, out var largo);
            if (estado == System.Buffers.OperationStatus.Done) yield return r;
            i += largo;
        }
    }

    const int Otra = 0, Latina = 1, Griega = 2, Cirilica = 3;

    static int Escritura(Rune r)
    {
        if (!Rune.IsLetter(r)) return Otra;
        return r.Value switch
        {
            < 0x250 or (>= 0x1E00 and < 0x1F00) or (>= 0x2C60 and < 0x2C80) or (>= 0xA720 and < 0xA800) or (>= 0xAB30 and < 0xAB70) => Latina,
            (>= 0x370 and < 0x400) or (>= 0x1F00 and < 0x2000) => Griega,
            (>= 0x400 and < 0x530) or (>= 0x1C80 and < 0x1C90) or (>= 0x2DE0 and < 0x2E00) or (>= 0xA640 and < 0xA6A0) => Cirilica,
            _ => Otra,
        };
    }
}
