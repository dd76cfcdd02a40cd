// A named scene node: transform hierarchy, active flag and attached components.
using System.Numerics;

namespace Engine;

/// <summary>
/// Holds one element of a scene's tree: a local position, rotation and scale, its children and its
/// components. Setting a local value only marks the node and its descendants as out of date;
/// WorldMatrix is recomputed on the next read, going up through the parents. The world-space
/// setters convert their value through the parent and then use the local setters. Changes of parent
/// and new components are also passed on to the Scene, whose own lists have to agree with the ones
/// kept here.
/// </summary>
public sealed class Node
{
    readonly List<Node> children = new();
    readonly List<Component> components = new();
    Node? parent;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 world = Matrix4x4.Identity;
    bool worldDirty = true;

    public Scene Scene { get; }
    public string Name { get; set; }
    public bool Active { get; set; } = true;
    public bool Destroyed { get; internal set; }

    internal Node(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public Node? Parent => parent;
    public IReadOnlyList<Node> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>True when this node and every ancestor are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // A destroyed node counts as inactive, so its whole subtree reads as inactive from the
            // moment Destroyed is set, before the lists are cleaned up.
            for (var n = this; n != null; n = n.parent)
                if (!n.Active || n.Destroyed) return false;
            return true;
        }
    }

    #region Transform

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = value; MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    /// <summary>Local-to-world matrix (System.Numerics row-vector convention: v * M).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // With row vectors the leftmost factor acts first: scale, rotate, then move. At
                // scale 2, no rotation and position (1, 0, 0), the point (1, 0, 0) goes to (2, 0,
                // 0) and then to (3, 0, 0).
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                            Matrix4x4.CreateTranslation(localPosition);
                world = parent == null ? local : local * parent.WorldMatrix;
                worldDirty = false;
            }
            return world;
        }
    }

    public Vector3 Position
    {
        // The local position is already in the parent's space, so the parent's matrix is enough;
        // this node's own rotation and scale play no part.
        get => parent == null ? localPosition : Vector3.Transform(localPosition, parent.WorldMatrix);
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right factor first, the reverse of the matrix order above:
        // local rotation, then the parent's. The setter undoes the parent's from the left.
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    /// <summary>
    /// Uses the rotation alone, so a direction keeps its length whatever the position or scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 Forward => TransformDirection(Vector3.UnitZ);
    public Vector3 Up => TransformDirection(Vector3.UnitY);
    public Vector3 Right => TransformDirection(Vector3.UnitX);

    void MarkDirty()
    {
        // Stopping here is enough because the descendants of a dirty node are dirty too: a child's
        // matrix cannot become clean without its parent's being brought up to date first.
        if (worldDirty) return;
        worldDirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    #endregion

    #region Parenting

    /// <summary>Re-parents the node. With <paramref name="keepWorld"/> the world position, rotation and
    /// (along the axes) scale stay as they are; otherwise the local values are kept.</summary>
    public void SetParent(Node? newParent, bool keepWorld = false)
    {
        if (newParent == parent) return;
        if (newParent != null)
        {
            if (newParent.Scene != Scene) throw new InvalidOperationException("A node can only be parented to a node of its own scene.");
            // Meeting this node on the way up means the link would close a loop, and walks up the
            // parents would not end. Both checks come before any change, so a refusal leaves the
            // tree as it was.
            for (var a = newParent; a != null; a = a.parent)
                if (a == this) throw new InvalidOperationException($"\"{Name}\" cannot be parented to itself or to one of its descendants.");
        }
        // Read while the old parent is still in place, since all three depend on it.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        parent?.children.Add(this);
        Scene.ReparentRoot(this, parent == null);
        // Cleared so that MarkDirty does not return early and visits the children even if this
        // node was already dirty.
        worldDirty = false;
        MarkDirty();
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // A world scale of 2 under a parent scale of 4 gives a local scale of 0.5.
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>World scale as the product of the local scales up the hierarchy (exact without
    /// rotated non-uniform parents).</summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Node? Find(string name)
    {
        // Looks at direct children only and returns the first match in list order.
        foreach (var c in children)
            if (c.Name == name) return c;
        return null;
    }

    #endregion

    #region Components

    /// <summary>Adds a component; its <see cref="Component.Awake"/> runs before this returns.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public void Attach(Component c)
    {
        if (Destroyed) throw new InvalidOperationException($"Node \"{Name}\" is destroyed; add components to a live node.");
        if (c.NodeOrNull != null) throw new InvalidOperationException("The component is already attached to a node.");
        // Bound, listed and registered before Awake, so that Awake can already use its node and be
        // found through GetComponent and the scene's lists.
        c.Bind(this);
        components.Add(c);
        Scene.Register(c);
        // Awake may run outside a frame (scene set-up): its awaits still come back to the frame thread.
        var prev = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Scene.Context);
        try { c.Awake(); }
        finally { SynchronizationContext.SetSynchronizationContext(prev); }
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface. A component being destroyed is still listed while its OnDestroy
        // runs, hence the check.
        foreach (var c in components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);
    internal void RemoveChild(Node n) => children.Remove(n);

    #endregion

    public override string ToString() => Name;
}
