// The news banner: up to three cards at the top right with an optional action and a close button; on
// the friends panel, whose right column is rows of buttons, they stack up from its bottom-right corner,
// the newest lowest. Expired items leave the list here.
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    // The items drawn in this pass, so a button may remove its item while the stack is drawn.
    readonly List<Noticia> noticiasPase = new();
    /// <summary>Where the last pass drew the news cards.</summary>
    internal readonly List<Rect> noticiasDonde = new();

    public void Noticias(float w, float h)
    {
        var c = Cuenta.I;
        for (int i = c.Noticias.Count - 1; i >= 0; i--)
        {
            var n = c.Noticias[i];
            // A request is announced once: its card must not run out behind another screen.
            if (!n.mostrada) (n.mostrada, n.hasta) = (true, MathF.Max(n.hasta, Ahora + n.vida));
            else if (n.hasta < Ahora) c.Noticias.RemoveAt(i);
        }
        noticiasPase.Clear();
        noticiasDonde.Clear();
        noticiasPase.AddRange(c.Noticias);
        if (noticiasPase.Count == 0) return;

        var estilo = new GuiStyle(pequeno) { Alignment = TextAnchor.MiddleLeft };
        float derecha = w - s * 760 - s * 24;
        bool abajo = panelAmigos;
        for (int k = 0; k < noticiasPase.Count; k++)
        {
            int i = abajo ? noticiasPase.Count - 1 - k : k;
            var n = noticiasPase[i];
            // Stacked at the top right (or the panel's bottom right), each moved down or up past the titles and
            // buttons under it; over a match, aside as well past its panels and the table's key parts. A card
            // with no free place left waits, its time standing still, until one frees.
            float y = abajo ? h - s * 8 - s * 96 - s * 108 * k : s * 130 + s * 108 * k;
            var usual = new Rect(derecha, y, s * 760, s * 96);
            if (!encima.ProbarPoner(usual, true, out var tarjeta) && !(partidaDibujada && encima.ProbarPoner(usual, false, out tarjeta)))
            {
                n.hasta += Time.Delta;
                continue;
            }
            noticiasDonde.Add(tarjeta);
            float X = tarjeta.x, Y = tarjeta.y;
            bool conAccion = !string.IsNullOrEmpty(n.accion);
            zonas.Add(tarjeta);
            Caja(tarjeta, new Engine.Color(0.08f, 0.12f, 0.3f, 0.95f));
            Caja(new Rect(X, Y, s * 8, s * 96), Oro);
            Texto(new Rect(X + s * 24, Y, s * 760 - (conAccion ? s * 300 : s * 90), s * 96), n.texto, estilo);
            if (conAccion && Boton(new Rect(X + s * 760 - s * 270, Y + s * 14, s * 190, s * 68), n.accion!, Verde, true))
            {
                if (n.accion == "ACEPTAR") c.Aceptar(n.dato);
                // A match in progress is not left for an invitation.
                else if (n.accion == "UNIRSE" && !EnPartida)
                {
                    Salir();
                    Conectar(n.dato ?? "");
                }
                c.Quitar(n);
            }
            if (Boton(new Rect(X + s * 760 - s * 70, Y + s * 14, s * 56, s * 68), "X", Gris, true)) c.Quitar(n);
        }
    }
}
