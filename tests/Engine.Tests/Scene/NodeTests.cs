/*
 * Checks how nodes combine position, rotation and scale down the hierarchy, how reparenting treats
 * them, and how the active flag is inherited. Most transform tests share one parent that is moved,
 * turned and scaled, so a mistake in the order of these operations shows up in the numbers. Nodes
 * are created through a scene, and the scene's roots and the parent's children are checked along
 * with the transforms. No frame is run: results are read straight after each change.
 */
using System.Numerics;

namespace Engine.Tests;

public class NodeTests
{
    static void Near(Vector3 e, Vector3 a, float tol = 1e-4f) => Assert.True(Vector3.Distance(e, a) < tol, $"expected {e}, got {a}");
    /// <summary>
    /// q and −q are the same rotation, so the absolute value of the dot product is compared with 1.
    /// </summary>
    static void Near(Quaternion e, Quaternion a) => Assert.True(MathF.Abs(Quaternion.Dot(e, a)) > 1 - 1e-5f, $"expected {e}, got {a}");

    /// <summary>
    /// The 90° turn about y takes local +z to world +x. The scale is uniform, so turned children
    /// are not sheared and their world scale stays well defined.
    /// </summary>
    static (Scene scene, Node parent) RotatedScaledParent()
    {
        var scene = new Scene();
        var parent = scene.CreateNode("parent");
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = Rot.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        return (scene, parent);
    }

    [Fact]
    public void Local_values_compose_into_the_world_transform()
    {
        var (scene, parent) = RotatedScaledParent();
        var child = scene.CreateNode("child", parent);
        child.LocalPosition = new Vector3(0, 0, 1);       // +z of the parent is world +x, scaled by 2
        child.LocalRotation = Rot.Euler(90, 0, 0);
        // The local offset (0, 0, 1) becomes (2, 0, 0), and the parent's (1, 2, 3) is added.
        Near(new Vector3(3, 2, 3), child.Position);
        Near(Rot.Mul(parent.Rotation, child.LocalRotation), child.Rotation);
        // A point takes on scale as well as rotation, hence the factor 2; Forward below is a
        // direction and keeps length 1.
        Near(new Vector3(3, 2, 3) + Rot.Apply(child.Rotation, Vector3.UnitY) * 2, child.TransformPoint(Vector3.UnitY));
        Near(Rot.Apply(child.Rotation, Vector3.UnitZ), child.Forward);

        // Moving the parent moves the cached world matrix of the child.
        parent.LocalPosition = Vector3.Zero;
        Near(new Vector3(2, 0, 0), child.Position);
        Near(new Vector3(2, 0, 0), child.WorldMatrix.Translation);
    }

    [Fact]
    public void World_setters_place_a_child_of_a_rotated_scaled_parent()
    {
        var (scene, parent) = RotatedScaledParent();
        var child = scene.CreateNode("child", parent);
        var rot = Rot.Euler(10, 20, 30);
        child.Position = new Vector3(-4, 5, 6);
        // Set after the position, so the next checks also show that turning a node leaves its
        // world position alone.
        child.Rotation = rot;
        Near(new Vector3(-4, 5, 6), child.Position);
        Near(rot, child.Rotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_or_the_local_transform(bool keepWorld)
    {
        var (scene, parent) = RotatedScaledParent();
        var n = scene.CreateNode("n");
        n.LocalPosition = new Vector3(5, 0, 0);
        n.LocalRotation = Rot.Euler(0, 0, 45);
        n.LocalScale = new Vector3(1, 3, 1);
        // With keepWorld the local values are recomputed: a world scale of (1, 3, 1) under a
        // parent scaled by 2 needs a local scale of (0.5, 1.5, 0.5). Without it the local values
        // stay, and the world scale becomes (2, 6, 2).
        n.SetParent(parent, keepWorld);

        Assert.Same(parent, n.Parent);
        Assert.Contains(n, parent.Children);
        Assert.DoesNotContain(n, scene.Roots);
        if (keepWorld)
        {
            Near(new Vector3(5, 0, 0), n.Position);
            Near(Rot.Euler(0, 0, 45), n.Rotation);
            Near(new Vector3(1, 3, 1), n.LossyScale);
        }
        else
        {
            Near(new Vector3(5, 0, 0), n.LocalPosition);
            Near(parent.TransformPoint(new Vector3(5, 0, 0)), n.Position);
            Near(new Vector3(2, 6, 2), n.LossyScale);
        }

        // A null parent makes the node a root again, so it must leave the parent's children and
        // appear among the scene's roots.
        n.SetParent(null, keepWorld: true);
        Assert.Null(n.Parent);
        Assert.Contains(n, scene.Roots);
        Assert.Empty(parent.Children);
    }

    [Fact]
    public void A_node_cannot_become_its_own_ancestor()
    {
        var scene = new Scene();
        var a = scene.CreateNode("a");
        var b = scene.CreateNode("b", a);
        var c = scene.CreateNode("c", b);
        // A cycle would leave walks up or down the hierarchy without an end, so both a descendant
        // and the node itself are refused.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Same(b, a.Find("b"));
        // Find looks at direct children only: "c" exists, but as a grandchild.
        Assert.Null(a.Find("c"));
    }

    [Fact]
    public void Active_flag_holds_down_the_hierarchy()
    {
        var scene = new Scene();
        var a = scene.CreateNode("a");
        var b = scene.CreateNode("b", a);
        var c = scene.CreateNode("c", b);
        Assert.True(c.ActiveInHierarchy);
        a.Active = false;
        // Active is the node's own flag and is untouched by its ancestors; ActiveInHierarchy also
        // needs each ancestor to be active.
        Assert.True(c.Active);
        Assert.False(b.ActiveInHierarchy);
        Assert.False(c.ActiveInHierarchy);
        a.Active = true;
        b.Active = false;
        Assert.True(a.ActiveInHierarchy);
        Assert.False(c.ActiveInHierarchy);
    }
}
