using System.Text;

namespace Servidor.Cuentas;

// Nicknames are checked the way the client cleans them: letters, digits and '_' only, 3 to 16 characters.
internal static class Apodos
{
    public static string Limpio(string? a)
    {
        var sb = new StringBuilder();
        foreach (var ch in (a ?? "").Trim())
            if (Vale(ch)) sb.Append(ch);
        return sb.Length > 16 ? sb.ToString(0, 16) : sb.ToString();
    }

    static bool Vale(char ch) => char.IsLetter(ch) || char.IsDigit(ch) || ch == '_';

    // The refusal text, or null for a good nickname.
    public static string? Revisar(string? apodo)
    {
        var recortado = (apodo ?? "").Trim();
        if (!recortado.All(Vale)) return "El apodo solo puede tener letras, números y _";
        return recortado.Length is < 3 or > 16 ? "El apodo debe tener entre 3 y 16 caracteres" : null;
    }

    // Friend codes as the client sends them: trimmed, upper case, no hyphens.
    public static string Codigo(string? codigo) => (codigo ?? "").Trim().ToUpperInvariant().Replace("-", "");
}
