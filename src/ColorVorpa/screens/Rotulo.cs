// Texts of the GUI that are rebuilt only when what they show changes.
using System.Globalization;

namespace ColorVorpa;

/// <summary>The text last made from a few values. Passes that show the same values get the same
/// string back, so only texts that change are built anew.</summary>
public sealed class Rotulo
{
    bool lleno;
    string? a, b;
    int x, y;
    string texto = "";

    bool Es(string? a, string? b, int x, int y) =>
        lleno && ReferenceEquals(this.a, a) && ReferenceEquals(this.b, b) && this.x == x && this.y == y;

    string Guardar(string? a, string? b, int x, int y, string texto)
    {
        (lleno, this.a, this.b, this.x, this.y, this.texto) = (true, a, b, x, y, texto);
        return texto;
    }

    /// <summary>formato with two numbers.</summary>
    public string Con(string formato, int x, int y) =>
        Es(formato, null, x, y) ? texto : Guardar(formato, null, x, y, string.Format(CultureInfo.InvariantCulture, formato, x, y));

    /// <summary>formato with a number and a text.</summary>
    public string Con(string formato, int x, string b) =>
        Es(formato, b, x, 0) ? texto : Guardar(formato, b, x, 0, string.Format(CultureInfo.InvariantCulture, formato, x, b));

    /// <summary>The two texts joined.</summary>
    public string Unir(string a, string b) => Con(a, b, static (a, b) => a + b);

    /// <summary>The text hacer makes of two texts.</summary>
    public string Con(string a, string b, Func<string, string, string> hacer) =>
        Es(a, b, 0, 0) ? texto : Guardar(a, b, 0, 0, hacer(a, b));

    /// <summary>Slot i of a set of labels, growing the set when needed.</summary>
    public static Rotulo De(ref Rotulo[] juego, int i)
    {
        if (i >= juego.Length)
        {
            int viejo = juego.Length;
            Array.Resize(ref juego, i + 1);
            for (int k = viejo; k <= i; k++) juego[k] = new Rotulo();
        }
        return juego[i];
    }
}
