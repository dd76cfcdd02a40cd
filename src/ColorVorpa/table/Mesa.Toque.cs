// What lies under a touch on the 3D table, and where a seat lies on the screen.
using System.Numerics;
using Engine;

namespace ColorVorpa;

public sealed partial class Mesa
{
    const float Alcance = 40;
    readonly List<RaycastHit> toques = new();

    /// <summary>The hand card under a screen point (pixels, origin bottom left), or null: the nearest hit,
    /// so where two hand cards overlap the later one, drawn on top, wins.</summary>
    public Carta? CartaDeMano(Vector2 pantalla)
    {
        Scene.Raycast(Cam.ScreenPointToRay(pantalla), Alcance, toques);
        Carta? mejor = null;
        float distancia = float.PositiveInfinity;
        foreach (var h in toques)
        {
            var c = h.Collider.Node.GetComponent<Carta>();
            if (c != null && h.Distance < distancia && mano.Contains(c))
            {
                mejor = c;
                distancia = h.Distance;
            }
        }
        return mejor;
    }

    /// <summary>Whether the deck card is anywhere along the ray through a screen point (pixels, origin
    /// bottom left), even behind a hand card.</summary>
    public bool TocaMazo(Vector2 pantalla)
    {
        Scene.Raycast(Cam.ScreenPointToRay(pantalla), Alcance, toques);
        foreach (var h in toques)
            if (h.Collider.Node == cartaMazo.Node) return true;
        return false;
    }

    /// <summary>GUI point (origin top left) of seat <paramref name="i"/>'s label, just above the seat.</summary>
    public Vector2 EnPantalla(int i)
    {
        var p = Cam.WorldToScreenPoint(Asiento(i) + new Vector3(0, 0.4f, 0));
        return new Vector2(p.X, Scene.Display.Height - p.Y);
    }
}
