using System.Text;

namespace Servidor.Cuentas;

// Nicknames are checked the way the client cleans them: letters, digits and '_' only, 3 to 16 characters.
internal static class Apodos
{
    public static string Limpio(string? a)
    {
        var sb = new StringBuilder();
        foreach (var ch in (a ?? "").Trim())
            if (char.IsLetter(ch) || char.IsDigit(ch) || ch == '_') sb.Append(ch);
        return sb.Length > 16 ? sb.ToString(0, 16) : sb.ToString();
    }

    // The refusal text, or null for a good nickname.
    public static string? Revisar(string? apodo)
    {
        var recortado = (apodo ?? "").Trim();
        if (Limpio(recortado) != recortado)
            return recortado.Length > 16 ? "El apodo debe tener entre 3 y 16 caracteres" : "El apodo solo puede tener letras, números y _";
        return recortado.Length < 3 ? "El apodo debe tener entre 3 y 16 caracteres" : null;
    }

    // Friend codes as the client sends them: trimmed, upper case, no hyphens.
    public static string Codigo(string? codigo) => (codigo ?? "").Trim().ToUpperInvariant().Replace("-", "");
}
