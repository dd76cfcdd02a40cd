// Where each element of the match screen goes for a window's size and its seats, placed by the
// screens' one placing rule (Colocador) in the order of their priority, around the parts of the
// table the player must see. When they find no room there, the table steps back.
using System.Numerics;
using Engine;

namespace ColorVorpa;

/// <summary>The elements of the match screen that may never overlap one another.</summary>
public enum Elemento { Panel, Vorpa, Atrapar, Ronda, Salir, Situacion, Color, Canto, Robar }

public sealed class DisposicionPartida
{
    public Rect Ronda, Salir, Canto, Robar, Situacion, Color;
    /// <summary>By seat: the panel, the "¡VORPA!" line above it and the "¡ATRAPAR!" button below it
    /// (the own seat has none, its rectangle is empty).</summary>
    public Rect[] Paneles = [], Vorpas = [], Atrapar = [];
    /// <summary>The key parts of the table on screen (discard pile, deck, rivals' cards, hand), as the
    /// chosen camera shows them; no element lies on them while there is room elsewhere.</summary>
    public readonly List<Rect> Zonas = new();
    /// <summary>How far the camera stands back for this layout.</summary>
    public float Alejar { get; private set; }

    /// <summary>The camera's steps back tried in turn, until the elements find room beside the table.</summary>
    static readonly float[] Pasos = [0, 1.5f, 3, 4.5f, 6, 8, 10, 13, 16, 20];

    readonly Colocador lugar = new();
    Vector2[] anclas = [];
    readonly List<(float A, float B)> libres = new();
    readonly List<float> alturas = new();
    float w, h, s;
    int ultima;
    bool hecha;

    float Hueco => s * 8;

    /// <summary>Lays out a screen w × h at scale s for n seats seen from seat yo; <paramref name="anchoColor"/>
    /// and <paramref name="anchoEstado"/> are the widths the colour line and the status line need.</summary>
    public void Calcular(float w, float h, float s, int yo, int n, IMesaEnPantalla mesa, float anchoColor, float anchoEstado)
    {
        (this.w, this.h, this.s) = (w, h, s);
        if (Paneles.Length != n) (Paneles, Vorpas, Atrapar, anclas) = (new Rect[n], new Rect[n], new Rect[n], new Vector2[n]);
        // The same table and window as the last pass: the same layout.
        mesa.Ver(0, w, h, anclas, Zonas);
        var clave = new HashCode();
        clave.Add((w, h, s, yo, n, anchoColor, anchoEstado));
        foreach (var z in Zonas) clave.Add(z);
        foreach (var a in anclas) clave.Add(a);
        int firma = clave.ToHashCode();
        if (firma == ultima && hecha)
        {
            mesa.Ver(Alejar, w, h, anclas, Zonas);
            return;
        }
        (ultima, hecha) = (firma, true);
        float mejor = 0, menor = float.PositiveInfinity, hecho = float.NaN;
        foreach (var paso in Pasos)
        {
            mesa.Ver(paso, w, h, anclas, Zonas);
            Colocar(yo, n, anchoColor, anchoEstado);
            hecho = paso;
            float choque = Choque(n);
            if (choque < menor) (menor, mejor) = (choque, paso);
            if (choque == 0) break;
        }
        if (hecho != mejor)
        {
            mesa.Ver(mejor, w, h, anclas, Zonas);
            Colocar(yo, n, anchoColor, anchoEstado);
        }
        Alejar = mejor;
    }

    readonly List<Rect> elementos = new();

    // Area of the elements that lies on the table's key parts or on one another (an element that found
    // no free place stays where it was).
    float Choque(int n)
    {
        elementos.Clear();
        elementos.AddRange((ReadOnlySpan<Rect>)[Ronda, Salir, Canto, Robar, Situacion, Color]);
        for (int i = 0; i < n; i++)
        {
            elementos.Add(Paneles[i]);
            elementos.Add(Vorpas[i]);
            if (Atrapar[i].width > 0) elementos.Add(Atrapar[i]);
        }
        float a = 0;
        for (int i = 0; i < elementos.Count; i++)
        {
            foreach (var z in Zonas) a += Encima(z, elementos[i]);
            for (int j = i + 1; j < elementos.Count; j++)
                // The "¡VORPA!" line and the "¡ATRAPAR!" button share their seat's slot.
                if (!Comparten(elementos[i], elementos[j])) a += Encima(elementos[i], elementos[j]);
        }
        return a;
    }

    bool Comparten(Rect a, Rect b)
    {
        for (int i = 0; i < Vorpas.Length; i++)
            if (a == Vorpas[i] && b == Atrapar[i] || a == Atrapar[i] && b == Vorpas[i] || a == Canto && b == Robar) return true;
        return false;
    }

    static float Encima(Rect a, Rect b) =>
        MathF.Max(0, MathF.Min(a.xMax, b.xMax) - MathF.Max(a.x, b.x)) * MathF.Max(0, MathF.Min(a.yMax, b.yMax) - MathF.Max(a.y, b.y));

    void Colocar(int yo, int n, float anchoColor, float anchoEstado)
    {
        lugar.Empezar(w, h, s * 8, Hueco);
        foreach (var z in Zonas) lugar.Ocupar(z);

        Ronda = lugar.Poner(new Rect(s * 30, s * 20, s * 600, s * 50));
        Salir = lugar.Poner(new Rect(w - s * 230, s * 20, s * 200, s * 80));
        // The rivals' panels first, each as near its cards as they allow.
        for (int r = 1; r < n; r++)
        {
            int i = ((yo + r) % n + n) % n;
            Asiento(i, anclas[i], propio: false);
        }
        // The call button and the draw/pass button under it keep their column together, or go each its
        // own way when there is no room for the two as one.
        if (lugar.ProbarPoner(new Rect(w - s * 330, h * 0.42f, s * 300, s * 260), false, out var botones))
        {
            Canto = new Rect(botones.x, botones.y, s * 300, s * 130);
            Robar = new Rect(botones.x, botones.y + s * 160, s * 300, s * 100);
        }
        else
        {
            Canto = lugar.Poner(new Rect(w - s * 330, h * 0.42f, s * 300, s * 130));
            Robar = lugar.Poner(new Rect(Canto.x, Canto.yMax + s * 30, s * 300, s * 100));
        }

        Situacion = LineaDeEstado(anchoEstado);
        if (n > 0) Asiento((yo % n + n) % n, new Vector2(w * 0.12f, h * 0.62f), propio: true);
        // The colour line keeps the centre of its usual box.
        float ancho = MathF.Min(anchoColor, w - s * 16);
        Color = lugar.Poner(new Rect(w * 0.19f - ancho / 2, h * 0.38f, ancho, s * 50));
    }

    // A seat's block is its panel and the slot above it, kept free whether it shows anything or not,
    // so nothing jumps when it does: the "¡VORPA!" line of a rival who called, or the "¡ATRAPAR!"
    // button of one who can be caught for not calling (never both at once).
    void Asiento(int i, Vector2 a, bool propio)
    {
        float arriba = propio ? s * 52 : s * 88;
        var bloque = lugar.Poner(new Rect(a.X - s * 170, a.Y - s * 120 - arriba, s * 340, arriba + s * 104));
        var p = new Rect(bloque.x, bloque.y + arriba, s * 340, s * 104);
        Paneles[i] = p;
        Vorpas[i] = new Rect(p.x, p.y - s * 52, s * 340, s * 50);
        Atrapar[i] = propio ? default : new Rect(p.x + s * 20, p.y - s * 88, s * 300, s * 80);
    }

    // The status line: at its usual height or the nearest one where a free stretch of the window is
    // wide enough for its text, centred on the screen when that stretch allows, and as wide as its
    // usual box when there is room. With no such stretch anywhere, the text may shrink a little.
    Rect LineaDeEstado(float necesita)
    {
        float alto = s * 60, y0 = h * 0.15f, margen = s * 8;
        alturas.Clear();
        alturas.Add(y0);
        foreach (var o in lugar.Puestos)
        {
            alturas.Add(o.yMax + Hueco);
            alturas.Add(o.y - Hueco - alto);
        }
        alturas.Sort((a, b) => MathF.Abs(a - y0).CompareTo(MathF.Abs(b - y0)));
        // Centred on the screen at the nearest height where that fits; else off centre; else a little smaller.
        foreach (var (escala, centrado) in (ReadOnlySpan<(float, bool)>)[(1, true), (1, false), (0.8f, true), (0.8f, false)])
            foreach (float y in alturas)
            {
                if (y < margen || y + alto > h - margen) continue;
                if (Tramo(y, alto, necesita * escala, centrado) is Rect r) return lugar.Ocupar(r);
            }
        return lugar.Poner(new Rect(w * 0.2f, y0, w * 0.6f, alto));
    }

    // The widest-placed box for the line in the band [y, y + alto]: in the free stretch that holds the
    // centre when it is wide enough, else in the one nearest the centre that is.
    Rect? Tramo(float y, float alto, float necesita, bool centrado)
    {
        float margen = s * 8;
        libres.Clear();
        libres.Add((margen, w - margen));
        foreach (var o in lugar.Puestos)
        {
            if (o.y >= y + alto || o.yMax <= y) continue;
            float a = o.x - Hueco, b = o.xMax + Hueco;
            for (int k = libres.Count - 1; k >= 0; k--)
            {
                var (la, lb) = libres[k];
                if (b <= la || a >= lb) continue;
                libres.RemoveAt(k);
                if (a > la) libres.Add((la, a));
                if (b < lb) libres.Add((b, lb));
            }
        }
        float usual = MathF.Max(w * 0.6f, necesita), medio = w / 2;
        Rect? mejor = null;
        float lejos = float.PositiveInfinity;
        foreach (var (a, b) in libres)
        {
            if (b - a < necesita) continue;
            // Centred on the screen when the stretch reaches far enough both ways.
            float mitad = MathF.Min(medio - a, b - medio);
            if (2 * mitad >= necesita)
            {
                float ancho = MathF.Min(usual, 2 * mitad);
                return new Rect(medio - ancho / 2, y, ancho, alto);
            }
            if (centrado) continue;
            float anchoT = MathF.Min(usual, b - a);
            float x = MathF.Max(a, MathF.Min(medio - anchoT / 2, b - anchoT));
            float d = MathF.Abs(x + anchoT / 2 - medio);
            if (d < lejos) (mejor, lejos) = (new Rect(x, y, anchoT, alto), d);
        }
        return mejor;
    }
}
