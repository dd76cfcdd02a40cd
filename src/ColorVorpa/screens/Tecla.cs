// A button's keys and the short hint drawn beside its label.
using Engine;

namespace ColorVorpa;

/// <summary>The keys that press a button, and how the hint names them.</summary>
public sealed class Tecla(string pista, params Key[] teclas)
{
    public string Pista { get; } = pista;
    public IReadOnlyList<Key> Teclas { get; } = teclas;

    public bool Pulsada(Gui g)
    {
        foreach (var k in Teclas)
            if (g.KeyPressed(k)) return true;
        return false;
    }

    public static readonly Tecla R = new("R", Key.R), P = new("P", Key.P), V = new("V", Key.V), A = new("A", Key.A);
    public static readonly Tecla Intro = new("Intro", Key.Enter);

    /// <summary>The colour buttons: their place 1 to 4, or the initial of the colour's name.</summary>
    public static readonly Tecla[] Colores =
    [
        new("1 · R", Key.Digit1, Key.R), new("2 · A", Key.Digit2, Key.A),
        new("3 · V", Key.Digit3, Key.V), new("4 · Z", Key.Digit4, Key.Z),
    ];
}
