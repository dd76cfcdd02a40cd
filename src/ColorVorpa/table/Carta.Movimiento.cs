// A card glides towards its target with an exponential approach that does not depend on the
// frame rate: the remaining distance shrinks by e^(−Velocidad·Δt) every frame. While it moves the
// frame loop keeps its full rate; within a hundredth of a pixel it is put on its target and rests.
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

    const float Reposo = 1e-4f;

    /// <summary>The card is on its target (position, turn and scale).</summary>
    public bool EnReposo
    {
        get
        {
            var n = Node;
            return Vector3.DistanceSquared(n.Position, Destino) < Reposo * Reposo
                && Vector3.DistanceSquared(n.LocalScale, new Vector3(Escala)) < Reposo * Reposo
                // q and −q are the same turn.
                && MathF.Min((n.Rotation - Giro).LengthSquared(), (n.Rotation + Giro).LengthSquared()) < Reposo * Reposo;
        }
    }

    public override void Update()
    {
        float dt = Time.Delta;
        if (dt <= 0 || EnReposo) return;
        float t = 1 - MathF.Exp(-Velocidad * dt);
        float p = Math.Clamp(t, 0, 1);
        var n = Node;
        n.Position += p * (Destino - n.Position);
        n.Rotation = Rot.Slerp(n.Rotation, Giro, t);
        n.LocalScale += p * (new Vector3(Escala) - n.LocalScale);
        if (EnReposo) Fijar();
        else Scene.Display.KeepFullRate();
    }
}
