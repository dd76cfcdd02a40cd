using System.Numerics;
using Engine;

namespace Engine.Tests;

public class RotTests
{
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]     // +z onto +x
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)]     // +y onto +z
    [InlineData(0, 0, 180, 0, 1, 0, 0, -1, 0)]   // face down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]     // left-hand turn about z: +x onto +y
    public void Euler_maps_axes(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez) =>
        Near(new(ex, ey, ez), Rot.Apply(Rot.Euler(x, y, z), new(vx, vy, vz)));

    [Fact]
    public void Euler_turns_about_z_then_x_then_y()
    {
        var q = Rot.Euler(30, 40, 50);
        var composed = Rot.Mul(Rot.Euler(0, 40, 0), Rot.Mul(Rot.Euler(30, 0, 0), Rot.Euler(0, 0, 50)));
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        Near(Rot.Apply(composed, v), Rot.Apply(q, v));
        // A · B applies B first.
        Near(Rot.Apply(Rot.Euler(0, 40, 0), Rot.Apply(Rot.Euler(30, 0, 0), v)), Rot.Apply(Rot.Mul(Rot.Euler(0, 40, 0), Rot.Euler(30, 0, 0)), v));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(90, 45, 0)]
    [InlineData(0, 0, 0)]
    public void ToEuler_rebuilds_the_rotation_in_range(float x, float y, float z)
    {
        var e = Rot.ToEuler(Rot.Euler(x, y, z));
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        var v = new Vector3(0.2f, 0.7f, -0.4f);
        Near(Rot.Apply(Rot.Euler(x, y, z), v), Rot.Apply(Rot.Euler(e), v));
    }

    [Fact]
    public void ToEuler_round_trips_random_rotations_including_gimbal_lock()
    {
        var rng = new Random(7);
        var v = new Vector3(0.3f, -0.6f, 0.74f);
        for (int i = 0; i < 2000; i++)
        {
            // Every tenth sample sits on the gimbal lock (x = ±90), where only y ± z is defined, and
            // another tenth a hair beside it.
            float x = (i % 10) switch
            {
                0 => i % 20 == 0 ? 90 : 270,
                5 => (i % 20 == 5 ? 90 : 270) + (rng.NextSingle() - 0.5f) * 0.02f,
                _ => rng.NextSingle() * 360,
            };
            float y = rng.NextSingle() * 360, z = rng.NextSingle() * 360;
            var q = Rot.Euler(x, y, z);
            var e = Rot.ToEuler(q);
            foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
            Assert.True(Vector3.Distance(Rot.Apply(q, v), Rot.Apply(Rot.Euler(e), v)) < 1e-4f, $"({x}, {y}, {z}) read back as {e}");
        }
    }

    [Fact]
    public void System_numerics_product_applies_the_right_operand_first()
    {
        var a = Rot.Euler(0, 90, 0);   // +z → +x
        var b = Rot.Euler(90, 0, 0);   // +y → +z
        Near(Vector3.UnitX, Rot.Apply(Rot.Mul(a, b), Vector3.UnitY));
        Near(Vector3.UnitX, Rot.Apply(a * b, Vector3.UnitY));
    }

    [Theory]
    [InlineData(0, 0, 1, 0, 1, 0)]
    [InlineData(1, 0, 0, 0, 0, 1)]
    [InlineData(0.3f, -0.8f, 0.5f, 0, 1, 0)]
    [InlineData(0, 1, 0, 0, 1, 0)]     // up along forward: any up at right angles will do
    [InlineData(0, -1, 0, 0, 0, 1)]
    public void Look_gives_an_orthonormal_frame_on_forward(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var f = Vector3.Normalize(new Vector3(fx, fy, fz));
        var u = new Vector3(ux, uy, uz);
        var q = Rot.Look(f, u);
        Near(f, Rot.Apply(q, Vector3.UnitZ));
        var y = Rot.Apply(q, Vector3.UnitY);
        Assert.True(MathF.Abs(Vector3.Dot(y, f)) < 1e-4f);
        // +y is the part of up at right angles to forward, when there is one.
        var ortho = u - Vector3.Dot(u, f) * f;
        if (ortho.LengthSquared() > 1e-6f) Near(Vector3.Normalize(ortho), y);
        // Left-handed: x = y × z in the usual cross-product formula applied as u × f.
        Near(Vector3.Normalize(Vector3.Cross(y, f)), Rot.Apply(q, Vector3.UnitX));
    }

    [Fact]
    public void Look_turns_z_onto_forward_and_y_towards_up()
    {
        // Hand cards: forward = camera up, up = −camera forward.
        var camForward = Vector3.Normalize(new Vector3(0, -8.4f, 7.45f));
        var camUp = Vector3.Normalize(Vector3.Cross(camForward, Vector3.UnitX));
        var q = Rot.Look(camUp, -camForward);
        Near(camUp, Rot.Apply(q, Vector3.UnitZ));
        Assert.True(Vector3.Dot(Rot.Apply(q, Vector3.UnitY), -camForward) > 0.999f);
    }

    [Fact]
    public void Slerp_takes_the_shorter_arc()
    {
        var a = Rot.Euler(0, 10, 0);
        var b = Rot.Euler(0, 350, 0);
        Near(new(0, 0, 1), Rot.Apply(Rot.Slerp(a, b, 0.5f), Vector3.UnitZ));
    }
}
