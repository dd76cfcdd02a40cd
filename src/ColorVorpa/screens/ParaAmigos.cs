// The menu's line for a client that hosts friends: the address they start their client with, and a
// button that copies it.
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    /// <summary>The address (with its certificate pin) friends give to --servidor; null when not hosting.</summary>
    public static string? ParaAmigos;

    public void DireccionParaAmigos(float w, float y)
    {
        if (ParaAmigos is not { } direccion) return;
        var texto = "Para tus amigos: " + direccion;
        float tw = Math.Min(G.CalcSize(texto, pequeno).X, w - s * 300), bw = s * 180, hueco = s * 20;
        float x = w * 0.5f - (tw + hueco + bw) * 0.5f;
        Texto(new Rect(x, y, tw, s * 56), texto, pequeno, new Engine.Color(1, 1, 1, 0.85f));
        if (Boton(new Rect(x + tw + hueco, y, bw, s * 56), "COPIAR", Gris, true))
        {
            Scene.Input.SetClipboard(direccion);
            Avisar("Dirección copiada", 2f);
        }
    }
}
