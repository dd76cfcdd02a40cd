// Triangle mesh data built in C#; the renderer uploads it once and reuses it.
using System.Numerics;

namespace Engine;

public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Min => Center - Size / 2;
    public Vector3 Max => Center + Size / 2;
}

public sealed class Mesh
{
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }
    public Bounds Bounds { get; }
    /// <summary>Backend handle, set by the renderer when the mesh is uploaded.</summary>
    public object? Gpu { get; set; }

    public Mesh(Vector3[] vertices, Vector3[] normals, ushort[] indices)
    {
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = new Bounds((min + max) / 2, max - min);
    }

    /// <summary>Cube of edge 1 centred on the origin.</summary>
    public static Mesh Cube { get; } = Primitives.Cube();
    /// <summary>Cylinder of diameter 1 and height 2 along y, centred on the origin.</summary>
    public static Mesh Cylinder { get; } = Primitives.Cylinder(32);
    /// <summary>Plane of 10 × 10 in x and z, facing +y.</summary>
    public static Mesh Plane { get; } = Primitives.Plane();
}
