// The 3D table: fixed scene, snapshot layout, and touch picking.
using System.Numerics;
using Engine;

namespace ColorVorpa;

public sealed class Mesa : Component
{
    public static Mesa I = null!;

    public override void Awake() => I = this;

    public void Construir() { }

    public void Limpiar() { }

    public void Aplicar(Estado e, bool instantaneo) { }

    /// <summary>The hand card under a screen point (pixels, origin bottom left), or null.</summary>
    public Carta? CartaDeMano(Vector2 pantalla) => null;

    /// <summary>Whether the deck is under a screen point (pixels, origin bottom left).</summary>
    public bool TocaMazo(Vector2 pantalla) => false;

    /// <summary>GUI point (origin top left) above seat i.</summary>
    public Vector2 EnPantalla(int i) => Vector2.Zero;
}
