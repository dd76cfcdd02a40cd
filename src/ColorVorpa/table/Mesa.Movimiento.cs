// Per-frame animation of the fixed scene: the arrows turn with the direction of play and the
// turn marker pulses.
using System.Numerics;
using Engine;

namespace ColorVorpa;

public sealed partial class Mesa
{
    public override void Update()
    {
        SeguirVentana();
        if (flechas != null)
            flechas.Rotation = Rot.Mul(Rot.Euler(0, Time.Delta * (-dir * 22), 0), flechas.Rotation);
        if (marca != null && marcaR.Visible)
        {
            // Diameter between 1.2 and 2.0, period π/2 seconds.
            float s = (MathF.Sin(4 * Time.Now) * 0.25f + 0.75f) * 1.6f + 0.4f;
            marca.LocalScale = new Vector3(s, 0.002f, s);
        }
    }
}
