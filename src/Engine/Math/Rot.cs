// Rotations in the scene's left-handed frame (y up, x right, z away from the viewer).
// Euler(x, y, z) turns about z, then x, then y; a product A * B applies B first.
using System.Numerics;

namespace Engine;

public static class Rot
{
    const float Deg = MathF.PI / 180f;

    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg, x * Deg, z * Deg);

    public static Quaternion Euler(Vector3 angles) => Euler(angles.X, angles.Y, angles.Z);

    /// <summary>Rotation product: the result applies <paramref name="b"/> first, then <paramref name="a"/>.</summary>
    public static Quaternion Mul(Quaternion a, Quaternion b) => a * b;

    public static Vector3 Apply(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>Turns +z onto <paramref name="forward"/> and +y as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion Look(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, f);
        if (x.LengthSquared() < 1e-12f)
            x = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(f, x);
        // System.Numerics multiplies row vectors: the rows are the images of the axes.
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Euler angles (degrees, each in [0, 360)) that rebuild <paramref name="q"/> through <see cref="Euler(float, float, float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // R = Ry·Rx·Rz; the image of +z is (sin y cos x, −sin x, cos y cos x).
        q = Quaternion.Normalize(q);
        var c0 = Apply(q, Vector3.UnitX);
        var c2 = Apply(q, Vector3.UnitZ);
        float cx = MathF.Sqrt(c2.X * c2.X + c2.Z * c2.Z);
        float x = MathF.Atan2(-c2.Y, cx);
        // At the gimbal lock (x = ±90) only y ± z is defined: the image of +x then gives it all to y.
        float y = cx > 1e-6f ? MathF.Atan2(c2.X, c2.Z) : MathF.Atan2(-c0.Z, c0.X);
        // z from what is left once x and y are undone: well conditioned even near the lock,
        // where it also absorbs the error of y.
        var rest = Quaternion.Inverse(Quaternion.CreateFromYawPitchRoll(y, x, 0)) * q;
        var rx = Apply(rest, Vector3.UnitX);
        float z = MathF.Atan2(rx.Y, rx.X);
        return new Vector3(Wrap(x / Deg), Wrap(y / Deg), Wrap(z / Deg));
    }

    static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        return a >= 360f || MathF.Abs(a - 360f) < 1e-4f ? 0f : (MathF.Abs(a) < 1e-4f ? 0f : a);
    }

    /// <summary>Spherical interpolation along the shorter arc; t is clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion from, Quaternion to, float t) =>
        Quaternion.Slerp(from, to, Math.Clamp(t, 0f, 1f));
}
