// Where each element of the match screen goes for a window's size and its seats, placed by the
// screens' one placing rule (Colocador) in the order of their priority.
using System.Numerics;
using Engine;

namespace ColorVorpa;

/// <summary>The elements of the match screen that may never overlap one another.</summary>
public enum Elemento { Panel, Vorpa, Atrapar, Ronda, Salir, Estado, Color, Canto, Robar }

public sealed class DisposicionPartida
{
    public Rect Ronda, Salir, Canto, Robar, Estado, Color;
    /// <summary>By seat: the panel, the "¡VORPA!" line above it and the "¡ATRAPAR!" button below it
    /// (the own seat has none, its rectangle is empty).</summary>
    public Rect[] Paneles = [], Vorpas = [], Atrapar = [];

    readonly Colocador lugar = new();
    float w, h, s;

    float Hueco => s * 8;

    /// <summary>Lays out a screen w × h at scale s; <paramref name="anclas"/> holds each seat's point
    /// above its place at the table (the own seat's is ignored), <paramref name="anchoColor"/> the
    /// width the colour line's text needs.</summary>
    public void Calcular(float w, float h, float s, int yo, ReadOnlySpan<Vector2> anclas, float anchoColor)
    {
        (this.w, this.h, this.s) = (w, h, s);
        int n = anclas.Length;
        if (Paneles.Length != n) (Paneles, Vorpas, Atrapar) = (new Rect[n], new Rect[n], new Rect[n]);
        lugar.Empezar(w, h, s * 8, Hueco);

        Ronda = lugar.Ocupar(new Rect(s * 30, s * 20, s * 600, s * 50));
        Salir = lugar.Ocupar(new Rect(w - s * 230, s * 20, s * 200, s * 80));
        // The call button and the draw/pass button under it are the player's quickest reach: they
        // keep their column, and the panels make way for them.
        Canto = lugar.Ocupar(new Rect(w - s * 330, h * 0.42f, s * 300, s * 130));
        Robar = lugar.Ocupar(new Rect(w - s * 330, h * 0.42f + s * 160, s * 300, s * 100));

        for (int r = 0; r < n; r++)
        {
            int i = ((yo + r) % n + n) % n;
            var a = r == 0 ? new Vector2(w * 0.12f, h * 0.62f) : anclas[i];
            Asiento(i, a, propio: r == 0);
        }

        Estado = LineaDeEstado(yo, n);
        // The colour line keeps the centre of its usual box, at the width of its text.
        float cx = w * 0.19f, ancho = MathF.Min(anchoColor + s * 20, w - s * 16);
        Color = lugar.Poner(new Rect(cx - ancho / 2, h * 0.38f, ancho, s * 50));
    }

    // A seat's block reaches from the "¡VORPA!" line above the panel to the "¡ATRAPAR!" button below
    // it, kept free whether they show or not, so nothing jumps when one appears.
    void Asiento(int i, Vector2 a, bool propio)
    {
        float arriba = s * 52, abajo = propio ? s * 104 : s * 192;
        var bloque = lugar.Poner(new Rect(a.X - s * 170, a.Y - s * 120 - arriba, s * 340, arriba + abajo));
        var p = new Rect(bloque.x, bloque.y + arriba, s * 340, s * 104);
        Paneles[i] = p;
        Vorpas[i] = new Rect(p.x, p.y - s * 52, s * 340, s * 50);
        Atrapar[i] = propio ? default : new Rect(p.x + s * 20, p.y + s * 112, s * 300, s * 80);
    }

    // The status line stays at its height, or goes just under the rival's block at the top of the
    // screen when it would lie on it; it is as wide as its usual box but no wider than the gap
    // between the blocks beside it.
    Rect LineaDeEstado(int yo, int n)
    {
        float alto = s * 60, y = h * 0.15f;
        var usual = new Rect(w * 0.2f, y, w * 0.6f, alto);
        for (int i = 0; i < n; i++)
        {
            if (i == yo) continue;
            var b = new Rect(Paneles[i].x, Vorpas[i].y, s * 340, Atrapar[i].yMax - Vorpas[i].y);
            if (b.Overlaps(usual) && b.x < w / 2 && b.xMax > w / 2) y = MathF.Max(y, b.yMax + Hueco);
        }
        float izq = usual.x, der = usual.xMax;
        foreach (var o in lugar.Puestos)
        {
            if (o.y >= y + alto || o.yMax <= y) continue;
            if (o.center.X < w / 2) izq = MathF.Max(izq, o.xMax + Hueco);
            else der = MathF.Min(der, o.x - Hueco);
        }
        // Equal room on both sides, so the text stays centred on the screen.
        float medio = MathF.Min(w / 2 - izq, der - w / 2);
        return lugar.Ocupar(new Rect(w / 2 - medio, y, 2 * medio, alto));
    }
}
