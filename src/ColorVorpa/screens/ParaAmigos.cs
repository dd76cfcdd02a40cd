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
        // One line: the pin makes it long, so the type shrinks until line and button fit the width.
        float bw = s * 180, hueco = s * 20, cabe = w - bw - hueco - s * 60;
        var estilo = new GuiStyle(pequeno) { FontSize = Redondo(s * 24), WordWrap = false };
        float tw = G.CalcSize(texto, estilo).X;
        if (tw > cabe)
        {
            estilo.FontSize = Math.Max(8, (int)(estilo.FontSize * cabe / tw));
            tw = G.CalcSize(texto, estilo).X;
        }
        float x = w * 0.5f - (tw + hueco + bw) * 0.5f;
        Texto(new Rect(x, y, tw, s * 56), texto, estilo, new Engine.Color(1, 1, 1, 0.85f));
        if (Boton(new Rect(x + tw + hueco, y, bw, s * 56), "COPIAR", Gris, true))
        {
            Scene.Input.SetClipboard(direccion);
            Avisar("Dirección copiada", 2f);
        }
    }
}
