// Unit primitive meshes. Every triangle (a, b, c) satisfies cross(b − a, c − a) along the
// outward normal, so one culling rule fits every shape.
using System.Numerics;

namespace Engine;

/// <summary>
/// Builds the cube, cylinder and plane that Mesh keeps as shared static instances. Each shape
/// method feeds faces to its own Builder, which corrects their winding against a given outward
/// direction and appends vertices, normals and indices, and then Build copies the lists into a
/// Mesh. Shape code can therefore list corners in either direction around a face.
/// </summary>
static class Primitives
{
    sealed class Builder
    {
        readonly List<Vector3> v = new(), n = new();
        readonly List<ushort> idx = new();

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            // a, b, c, d around the face; flip the order if it winds the wrong way.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0) (b, d) = (d, b);
            // Index of the face's first vertex, taken before adding. Indices are ushort, so one
            // mesh can address at most 65536 vertices.
            ushort i = (ushort)v.Count;
            v.AddRange([a, b, c, d]);
            n.AddRange([normal, normal, normal, normal]);
            // Two triangles, a b c and a c d, sharing the diagonal from a to c.
            idx.AddRange([i, (ushort)(i + 1), (ushort)(i + 2), i, (ushort)(i + 2), (ushort)(i + 3)]);
        }

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector3 outward)
        {
            // Each normal moves with its corner. The outward direction is passed separately
            // because the three corner normals may differ.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) { (b, c) = (c, b); (nb, nc) = (nc, nb); }
            ushort i = (ushort)v.Count;
            v.AddRange([a, b, c]);
            n.AddRange([na, nb, nc]);
            idx.AddRange([i, (ushort)(i + 1), (ushort)(i + 2)]);
        }

        public Mesh Build() => new(v.ToArray(), n.ToArray(), idx.ToArray());
    }

    public static Mesh Cube()
    {
        var b = new Builder();
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            // Any axis other than the face's own will do for u; w completes the right angle. Its
            // sign does not matter, as Quad fixes the winding.
            var u = axis == Vector3.UnitY ? Vector3.UnitZ : Vector3.UnitY;
            var w = Vector3.Cross(axis, u);
            foreach (var sign in new[] { 1f, -1f })
            {
                var c = axis * sign * 0.5f;
                b.Quad(c - u / 2 - w / 2, c + u / 2 - w / 2, c + u / 2 + w / 2, c - u / 2 + w / 2, axis * sign);
            }
        }
        return b.Build();
    }

    public static Mesh Cylinder(int segments)
    {
        var b = new Builder();
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var p0 = d0 * 0.5f;
            var p1 = d1 * 0.5f;
            var up = Vector3.UnitY;
            // Direction of the middle of the segment, used only to check winding. The sides take
            // the radial normals d0 and d1, so shading runs smoothly across segments, while the
            // caps have flat ones.
            var mid = Vector3.Normalize(d0 + d1);
            b.Tri(p0 - up, p1 - up, p1 + up, d0, d1, d1, mid);
            b.Tri(p0 - up, p1 + up, p0 + up, d0, d1, d0, mid);
            b.Tri(up, p0 + up, p1 + up, up, up, up, up);
            b.Tri(-up, p1 - up, p0 - up, -up, -up, -up, -up);
        }
        return b.Build();
    }

    public static Mesh Plane()
    {
        var b = new Builder();
        // Here cross(b − a, c − a) is (0, 100, 0), which agrees with +y, so no flip happens.
        b.Quad(new(-5, 0, -5), new(-5, 0, 5), new(5, 0, 5), new(5, 0, -5), Vector3.UnitY);
        return b.Build();
    }
}
