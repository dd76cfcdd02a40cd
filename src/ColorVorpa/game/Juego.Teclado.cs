// Keyboard play on the table: arrows move a highlight over the hand, Enter or Space plays it, the
// digits play the n-th card. The buttons' own keys are handled where the buttons are drawn.
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    /// <summary>The match screen was drawn by the last GUI pass, so the table is what the player sees.</summary>
    bool partidaDibujada;

    /// <summary>A dialog of the match waits for an answer: the colour for a wild, or the answer to a +4.</summary>
    public bool Dialogo => e != null && (confirmarSalida
        || e.fase == "color" && e.elige == e.yo
        || e.fase == "reto" && e.turno == e.yo);

    void Teclado()
    {
        if (G.KeyPressed(Key.F11)) PantallaCompleta(!Scene.Display.FullScreen);
        // The table a touch reaches, and only while no dialog or end-of-round panel covers it.
        if (!partidaDibujada || e == null || e.empezada != 1 || Dialogo || e.fase is "ronda" or "fin") return;
        var mesa = Mesa.I;
        int k = mesa.mano.Count;
        if (k == 0) return;
        int actual = mesa.resaltada;
        if (G.KeyPressed(Key.Right)) mesa.Resaltar(actual < 0 ? 0 : Math.Min(actual + 1, k - 1));
        else if (G.KeyPressed(Key.Left)) mesa.Resaltar(actual < 0 ? k - 1 : Math.Max(actual - 1, 0));
        else if (G.KeyPressed(Key.Enter) || G.KeyPressed(Key.Space))
        {
            if (actual < 0) return;
            Scene.Input.Use(Key.Enter);
            Scene.Input.Use(Key.Space);
            TocarCarta(mesa.mano[actual].Codigo);
        }
        // While the row of reactions is open, its buttons have the digits.
        else if (!reaccionesAbiertas)
        {
            // 1 to 9 are the first nine cards, 0 the tenth.
            for (int d = 0; d <= 9; d++)
            {
                if (!G.KeyPressed(Key.Digit0 + d)) continue;
                int i = d == 0 ? 9 : d - 1;
                if (i >= k) return;
                // The key is this card's: no button of the same pass takes it as well.
                Scene.Input.Use(Key.Digit0 + d);
                mesa.Resaltar(i);
                TocarCarta(mesa.mano[i].Codigo);
                return;
            }
        }
    }
}
