// A card glides towards its target with an exponential approach that does not depend on the
// frame rate: the remaining distance shrinks by e^(−Velocidad·Δt) every frame.
using System.Numerics;
using Engine;

namespace ColorVorpa;

public sealed partial class Carta
{
    /// <summary>Puts the card on its target at once.</summary>
    public void Fijar()
    {
        Node.Position = Destino;
        Node.Rotation = Giro;
        Node.LocalScale = new Vector3(Escala);
    }

    public override void Update()
    {
        float dt = Time.Delta;
        if (dt <= 0) return;
        float t = 1 - MathF.Exp(-Velocidad * dt);
        float p = Math.Clamp(t, 0, 1);
        var n = Node;
        n.Position += p * (Destino - n.Position);
        n.Rotation = Rot.Slerp(n.Rotation, Giro, t);
        n.LocalScale += p * (new Vector3(Escala) - n.LocalScale);
    }
}
