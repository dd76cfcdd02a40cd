// The one placing rule of the screens: an element keeps its usual place unless that leaves the
// window or lies on one already placed; then it moves the shortest distance (across plus along) that
// clears them all, or along one axis only when asked.
using Engine;

namespace ColorVorpa;

public sealed class Colocador
{
    readonly List<Rect> puestos = new();
    readonly List<float> movX = new(), movY = new();
    float w, h, margen, hueco;

    /// <summary>Starts placing in a w × h window, keeping <paramref name="margen"/> from its edges and
    /// <paramref name="hueco"/> between an element that had to move and what it moved away from.</summary>
    public void Empezar(float w, float h, float margen, float hueco)
    {
        (this.w, this.h, this.margen, this.hueco) = (w, h, margen, hueco);
        puestos.Clear();
    }

    // A list, not an interface, so walking it allocates nothing.
    public List<Rect> Puestos => puestos;

    /// <summary>Takes r as placed, where it is.</summary>
    public Rect Ocupar(Rect r)
    {
        puestos.Add(r);
        return r;
    }

    /// <summary>Places r at the nearest free spot (see the class) and takes it.</summary>
    public Rect Poner(Rect r, bool soloVertical = false) => Ocupar(Despejar(r, soloVertical));

    public bool Libre(Rect r)
    {
        foreach (var o in puestos)
            if (o.Overlaps(r)) return false;
        return true;
    }

    bool Dentro(Rect r) => r.x >= 0 && r.y >= 0 && r.xMax <= w && r.yMax <= h;

    /// <summary>Places r at the nearest free spot and takes it; false, taking nothing, when there is none.</summary>
    public bool ProbarPoner(Rect r, bool soloVertical, out Rect puesto)
    {
        puesto = Despejar(r, soloVertical);
        if (!Libre(puesto)) return false;
        Ocupar(puesto);
        return true;
    }

    /// <summary>r moved into the window and then clear of every placed element; as it was (inside the
    /// window) when no move clears it.</summary>
    public Rect Despejar(Rect r, bool soloVertical = false)
    {
        r = new Rect(Math.Clamp(r.x, margen, MathF.Max(margen, w - margen - r.width)),
            Math.Clamp(r.y, margen, MathF.Max(margen, h - margen - r.height)), r.width, r.height);
        if (Libre(r)) return r;
        var mejor = r;
        float distancia = float.PositiveInfinity;
        foreach (var o in puestos)
        {
            Probar(0, o.y - hueco - r.yMax);
            Probar(0, o.yMax + hueco - r.y);
            if (soloVertical) continue;
            Probar(o.x - hueco - r.xMax, 0);
            Probar(o.xMax + hueco - r.x, 0);
        }
        if (soloVertical) return mejor;
        // A move along both axes may be shorter still (a little up and a little aside): to just beside
        // one placed element across and another along, or to the window's edges.
        movX.Clear();
        movY.Clear();
        movX.Add(0);
        movY.Add(0);
        movX.Add(margen - r.x);
        movX.Add(w - margen - r.xMax);
        movY.Add(margen - r.y);
        movY.Add(h - margen - r.yMax);
        foreach (var o in puestos)
        {
            movX.Add(o.x - hueco - r.xMax);
            movX.Add(o.xMax + hueco - r.x);
            movY.Add(o.y - hueco - r.yMax);
            movY.Add(o.yMax + hueco - r.y);
        }
        foreach (float dx in movX)
            foreach (float dy in movY)
                Probar(dx, dy);
        return mejor;

        void Probar(float dx, float dy)
        {
            float d = MathF.Abs(dx) + MathF.Abs(dy);
            if (d >= distancia) return;
            var c = r.Offset(dx, dy);
            if (!Dentro(c) || !Libre(c)) return;
            (mejor, distancia) = (c, d);
        }
    }
}
