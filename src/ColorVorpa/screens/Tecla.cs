// A button's keys and the short hint drawn beside its label.
using Engine;

namespace ColorVorpa;

/// <summary>The keys that press a button, and how the hint names them.</summary>
public sealed class Tecla(string pista, params Key[] teclas)
{
    readonly Key[] teclas = teclas;

    public string Pista { get; } = pista;

    /// <summary>One of the keys went down this frame and no text field has the focus.</summary>
    public bool Pulsada(Gui g)
    {
        // Indexed: asked of every keyed button in every pass.
        for (int i = 0; i < teclas.Length; i++)
            if (g.KeyPressed(teclas[i])) return true;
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
