/*
 * Checks the geometry behind picking: primitive meshes and their box colliders, ray hits against
 * those colliders, and the camera's conversion between world and screen. The ray tests share a row
 * of three objects along +z, and the camera tests share one camera that looks down at a table. The
 * last test joins both halves by projecting a box to the screen, casting a ray back through that
 * point and expecting a hit. Results are compared within small tolerances, because rotations and
 * projections round.
 */
using System.Numerics;

namespace Engine.Tests;

public class PickingTests
{
    static void Near(Vector3 e, Vector3 a, float tol = 1e-4f) => Assert.True(Vector3.Distance(e, a) < tol, $"expected {e}, got {a}");

    [Theory]
    [InlineData(PrimitiveType.Cube, 1, 1, 1)]
    [InlineData(PrimitiveType.Cylinder, 1, 2, 1)]
    [InlineData(PrimitiveType.Plane, 10, 0, 10)]
    public void Primitives_have_unit_sizes_colliders_and_outward_winding(PrimitiveType type, float x, float y, float z)
    {
        var scene = new Scene();
        var node = scene.CreatePrimitive(type);
        var mesh = node.GetComponent<MeshRenderer>()!.Mesh!;
        Near(Vector3.Zero, mesh.Bounds.Center);
        // The collider must match the mesh size, or a click would not agree with the picture. For
        // the plane both have a height of 0.
        Near(new Vector3(x, y, z), mesh.Bounds.Size);
        var box = node.GetComponent<BoxCollider>()!;
        Near(new Vector3(x, y, z), box.Size);
        Assert.Same(scene.Resources.DefaultMaterial, node.GetComponent<MeshRenderer>()!.Material);

        var v = mesh.Vertices;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            Vector3 a = v[mesh.Indices[i]], b = v[mesh.Indices[i + 1]], c = v[mesh.Indices[i + 2]];
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise, so its sign against the outward direction tells the winding.
            var n = Vector3.Cross(b - a, c - a);
            // Convex shapes centred on the origin: outward = away from the centre; the plane faces +y.
            var outward = type == PrimitiveType.Plane ? Vector3.UnitY : (a + b + c) / 3;
            Assert.True(Vector3.Dot(n, outward) > 0, $"triangle {i / 3} winds inwards");
            // Lighting normals are stored apart from the winding, so they are tested separately,
            // at the first corner of each triangle.
            Assert.True(Vector3.Dot(mesh.Normals[mesh.Indices[i]], n) > 0, $"normal of triangle {i / 3} points inwards");
        }
    }

    /// <summary>
    /// Places three objects on the +z axis for a ray from the origin. The tuple lists them by
    /// distance, while the scene holds them as far, near, farthest.
    /// </summary>
    static (Scene, Node near, Node far, Node farthest) Row()
    {
        var scene = new Scene();
        // Created out of distance order, so that creation order and distance order differ.
        var far = scene.CreatePrimitive(PrimitiveType.Cube, "far");
        far.Position = new Vector3(0, 0, 5);
        far.LocalScale = new Vector3(3, 1, 2);                  // front face at z = 4
        var near = scene.CreatePrimitive(PrimitiveType.Cube, "near");
        near.Position = new Vector3(0, 0, 2);
        near.Rotation = Rot.Euler(0, 45, 0);                    // an edge towards the ray: z = 2 − √½
        var farthest = scene.CreatePrimitive(PrimitiveType.Cylinder, "farthest");
        farthest.Position = new Vector3(0, 0, 9);               // box collider 1 × 2 × 1: front at z = 8.5
        return (scene, near, far, farthest);
    }

    [Fact]
    public void Raycast_returns_every_hit_up_to_the_distance_in_creation_order()
    {
        var (scene, near, far, farthest) = Row();
        var hits = new List<RaycastHit>();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.Equal(3, scene.Raycast(ray, 100, hits));
        // Hits come unsorted, so a caller that wants the closest one must compare distances
        // itself.
        Assert.Equal([far, near, farthest], hits.Select(h => h.Collider.Node));
        Assert.Equal([4f, 2 - MathF.Sqrt(0.5f), 8.5f], hits.Select(h => h.Distance), new FloatNear(1e-4f));
        Near(new Vector3(0, 0, 4), hits[0].Point);

        // The limit of 8 keeps the hits at 4 and about 1.29 and drops the one at 8.5.
        Assert.Equal(2, scene.Raycast(ray, 8, hits));
        // "far" is 3 wide and so reaches x = 1.5: a ray at 2.5 passes it, while one at 1.4 hits
        // it. The turned cube ends at about 0.71 and the cylinder's box at 0.5.
        Assert.Equal(0, scene.Raycast(new Ray(new Vector3(2.5f, 0, 0), Vector3.UnitZ), 100, hits));
        Assert.Equal(1, scene.Raycast(new Ray(new Vector3(1.4f, 0, 0), Vector3.UnitZ), 100, hits));   // only the wide one
        Assert.Equal(0, scene.Raycast(ray with { Direction = -Vector3.UnitZ }, 100, hits));
    }

    [Fact]
    public void Raycast_ignores_inactive_nodes_and_removed_colliders()
    {
        var (scene, near, far, farthest) = Row();
        var hits = new List<RaycastHit>();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        var parent = scene.CreateNode("parent");
        // Three ways to drop out of picking are set up: an inactive parent here, then a destroyed
        // collider and a disabled one. keepWorld leaves the cube in the ray's path, so only the
        // flag can explain the miss.
        near.SetParent(parent, keepWorld: true);
        parent.Active = false;
        scene.DestroyImmediate(far.GetComponent<BoxCollider>());
        var box = farthest.GetComponent<BoxCollider>()!;
        box.Enabled = false;
        Assert.Equal(0, scene.Raycast(ray, 100, hits));
        parent.Active = true;
        box.Enabled = true;
        // The argument of Take is evaluated first, so the cast fills the list before it is read,
        // and only as many entries as it reported are compared.
        Assert.Equal([near, farthest], hits.Take(scene.Raycast(ray, 100, hits)).Select(h => h.Collider.Node));
        // The node still draws; only picking lost it.
        Assert.NotNull(far.GetComponent<MeshRenderer>());
    }

    /// <summary>
    /// Stands above the table on its −z side and looks towards +z, at the point (0, 0, 0.15), so +x
    /// falls on the right. Look takes a direction, hence the subtraction.
    /// </summary>
    static Camera TableCamera(Scene scene)
    {
        var node = scene.CreateNode("camera");
        node.Position = new Vector3(0, 8.4f, -7.3f);
        node.Rotation = Rot.Look(new Vector3(0, 0, 0.15f) - node.Position, Vector3.UnitY);
        var cam = node.AddComponent<Camera>();
        cam.FieldOfView = 42;
        return cam;
    }

    [Fact]
    public void Camera_shows_negative_x_left_of_positive_x()
    {
        var scene = new Scene(1280, 720);
        var cam = TableCamera(scene);
        Assert.Same(cam, scene.MainCamera);
        var left = cam.WorldToScreenPoint(new Vector3(-1.2f, 0, 0));
        var right = cam.WorldToScreenPoint(new Vector3(1.35f, 0, 0));
        Assert.True(left.X < 640 && right.X > 640, $"{left} / {right}");
        // The look-at point is the centre of the screen; nearer table points are lower.
        Near(new Vector3(640, 360, 0), cam.WorldToScreenPoint(new Vector3(0, 0, 0.15f)) with { Z = 0 }, 1e-2f);
        // Screen y grows upwards: a table point closer to the camera than the look-at point lies
        // below the centre and so has a y under 360.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -2)).Y < 360);
    }

    [Theory]
    [InlineData(0, 0, 0.15f)]
    [InlineData(-1.2f, 0, 0)]
    [InlineData(1.35f, 0.5f, 3)]
    [InlineData(-3, 1, -4)]
    public void ScreenPointToRay_and_WorldToScreenPoint_are_inverse(float x, float y, float z)
    {
        var scene = new Scene(1280, 720);
        var cam = TableCamera(scene);
        var p = new Vector3(x, y, z);
        var s = cam.WorldToScreenPoint(p);
        // Z is measured along the camera's forward axis, not as the straight distance. The two
        // agree only on the axis: about 11.23 for the look-at point.
        Assert.Equal(Vector3.Dot(p - cam.Node.Position, cam.Node.Forward), s.Z, 1e-3f);   // depth along the view
        var ray = cam.ScreenPointToRay(new System.Numerics.Vector2(s.X, s.Y));
        // Projects the point onto the ray. If the ray really passes through it, going that far
        // from the origin must land on the point again.
        var along = Vector3.Dot(p - ray.Origin, ray.Direction);
        Assert.True(along > 0);
        Near(p, ray.GetPoint(along), 1e-3f);
        // Rays start on the near plane, not at the camera. That distance is Near at the centre of
        // the screen and longer off it, which is why the upper bound is wider.
        Assert.InRange(Vector3.Distance(cam.Node.Position, ray.Origin), cam.Near * 0.99f, cam.Near * 1.5f);
    }

    [Fact]
    public void A_ray_through_the_screen_point_of_a_box_hits_it()
    {
        var scene = new Scene(1280, 720);
        var cam = TableCamera(scene);
        var box = scene.CreatePrimitive(PrimitiveType.Cube);
        box.Position = new Vector3(1.35f, 0.2f, 0);
        box.LocalScale = new Vector3(0.9f, 0.022f, 1.35f);
        var s = cam.WorldToScreenPoint(box.Position);
        var hits = new List<RaycastHit>();
        Assert.Equal(1, scene.Raycast(cam.ScreenPointToRay(new System.Numerics.Vector2(s.X, s.Y)), 100, hits));
        // The same box must be missed 200 pixels to the right, which rules out a cast that reports
        // a hit wherever it points.
        Assert.Equal(0, scene.Raycast(cam.ScreenPointToRay(new System.Numerics.Vector2(s.X + 200, s.Y)), 100, hits));
    }

    /// <summary>
    /// Lets Assert.Equal compare lists of floats within a tolerance. The hash is constant because
    /// values that count as equal must share one, and close floats would otherwise hash
    /// differently.
    /// </summary>
    sealed class FloatNear(float tol) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < tol;
        public int GetHashCode(float f) => 0;
    }
}
