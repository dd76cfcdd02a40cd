// The world: nodes, components in creation order, the frame clock, the destroy queue and the
// services a frame needs (input, GUI, display, audio, preferences, routines).
using System.Numerics;

namespace Engine;

public enum PrimitiveType { Cube, Cylinder, Plane }

public sealed class Scene
{
    readonly List<Component> components = new();
    readonly List<Node> roots = new();
    readonly List<object> destroyQueue = new();
    readonly List<MeshRenderer> renderers = new();
    readonly List<TextMesh> texts = new();
    readonly List<BoxCollider> colliders = new();
    readonly List<Light> lights = new();
    bool componentsDirty;      // destroyed components still in `components`, dropped at the end of the frame

    public FrameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public Display Display { get; }
    public Gui Gui { get; }
    public Routines Routines { get; } = new();
    /// <summary>Where await continuations of component code go: run on this thread at the next frame start.
    /// It is current during frames and during Awake, never installed for good (an awaiting test would hang).</summary>
    public MainThreadContext Context { get; } = new();
    public Resources Resources { get; } = new();
    public IAudioDevice? Audio { get; set; }
    public Preferences Preferences { get; set; } = Preferences.InMemory();

    public Color AmbientColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1);
    public Camera? MainCamera { get; set; }

    public Scene(int width = 1280, int height = 720, ITextMeasurer? measurer = null)
    {
        Display = new Display(width, height);
        Gui = new Gui(this, measurer ?? new ApproximateTextMeasurer());
    }

    /// <summary>Components in creation order; one destroyed this frame stays listed (with Destroyed set) until the frame ends.</summary>
    public IReadOnlyList<Component> Components => components;
    public IReadOnlyList<Node> Roots => roots;
    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<TextMesh> Texts => texts;
    public IReadOnlyList<BoxCollider> Colliders => colliders;
    public IReadOnlyList<Light> Lights => lights;

    #region Creation

    public Node CreateNode(string name, Node? parent = null)
    {
        var n = new Node(this, name);
        roots.Add(n);
        if (parent != null) n.SetParent(parent);
        return n;
    }

    /// <summary>Cube of edge 1, cylinder of diameter 1 and height 2 along y, or a 10×10 plane facing +y,
    /// each with a renderer using the default lit material and a box collider around the shape.</summary>
    public Node CreatePrimitive(PrimitiveType type, string? name = null)
    {
        var node = CreateNode(name ?? type.ToString());
        var mesh = type switch
        {
            PrimitiveType.Cube => Mesh.Cube,
            PrimitiveType.Cylinder => Mesh.Cylinder,
            _ => Mesh.Plane,
        };
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Resources.DefaultMaterial;
        var box = node.AddComponent<BoxCollider>();
        box.Center = mesh.Bounds.Center;
        box.Size = mesh.Bounds.Size;
        return node;
    }

    internal void Register(Component c)
    {
        components.Add(c);
        switch (c)
        {
            case MeshRenderer r: renderers.Add(r); break;
            case TextMesh t: texts.Add(t); break;
            case BoxCollider b: colliders.Add(b); break;
            case Light l: lights.Add(l); break;
            case Camera cam: MainCamera ??= cam; break;
        }
    }

    internal void ReparentRoot(Node n, bool isRoot)
    {
        if (isRoot) { if (!roots.Contains(n)) roots.Add(n); }
        else roots.Remove(n);
    }

    #endregion

    #region Destruction

    /// <summary>Queues a node (with its subtree) or a component for destruction at the end of the frame.</summary>
    public void Destroy(object? target)
    {
        if (target is Node or Component) destroyQueue.Add(target);
    }

    /// <summary>Destroys at once; use only where nothing else in this frame can still hold the object.</summary>
    public void DestroyImmediate(object? target)
    {
        switch (target)
        {
            case Node n: DestroyNode(n); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    /// <summary>Destroys what was queued this frame (and whatever that destruction queues in turn).</summary>
    internal void FlushDestroyQueue()
    {
        for (int i = 0; i < destroyQueue.Count; i++) DestroyImmediate(destroyQueue[i]);
        destroyQueue.Clear();
        if (componentsDirty)
        {
            // Compacted here, not on removal, so that the update and GUI loops never skip a component.
            components.RemoveAll(static c => c.Destroyed);
            componentsDirty = false;
        }
    }

    void DestroyNode(Node n)
    {
        if (n.Destroyed) return;
        // Marked first so that an OnDestroy that destroys the node again does nothing.
        n.Destroyed = true;
        for (int i = n.Children.Count - 1; i >= 0; i--)
            if (i < n.Children.Count) DestroyNode(n.Children[i]);
        for (int i = n.Components.Count - 1; i >= 0; i--)
            if (i < n.Components.Count) DestroyComponent(n.Components[i]);
        n.Parent?.RemoveChild(n);
        roots.Remove(n);
    }

    void DestroyComponent(Component c)
    {
        if (c.Destroyed) return;
        c.Destroyed = true;
        componentsDirty = true;
        Routines.StopAll(c);
        c.OnDestroy();
        c.Node.RemoveComponent(c);
        switch (c)
        {
            case MeshRenderer r: renderers.Remove(r); break;
            case TextMesh t: texts.Remove(t); break;
            case BoxCollider b: colliders.Remove(b); break;
            case Light l: lights.Remove(l); break;
            case Camera cam when MainCamera == cam: MainCamera = null; break;
        }
    }

    #endregion

    #region Picking

    /// <summary>Every box-collider hit along the ray up to <paramref name="maxDistance"/>, in the order the
    /// colliders were created (not sorted by distance). Results go into <paramref name="hits"/>, which is cleared first.</summary>
    public int Raycast(Ray ray, float maxDistance, List<RaycastHit> hits)
    {
        hits.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Destroyed || !c.Enabled || !c.Node.ActiveInHierarchy) continue;
            var d = c.Intersect(ray);
            if (d is float dist && dist <= maxDistance) hits.Add(new RaycastHit(c, dist, ray.GetPoint(dist)));
        }
        return hits.Count;
    }

    #endregion

    #region Frame

    /// <summary>Update of every live component in creation order (Start first for new ones).
    /// Components added during the loop come later in creation order and run in the same frame.</summary>
    internal void UpdateComponents()
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!Runs(c)) continue;
            if (!c.Started) { c.Started = true; c.Start(); }
            if (Runs(c)) c.Update();
        }
    }

    /// <summary>One GUI pass over the live components; one that has not started yet joins next frame.</summary>
    internal void GuiPass()
    {
        Gui.BeginPass();
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Started && Runs(c)) c.OnGui();
        }
        Gui.EndPass();
    }

    static bool Runs(Component c) => !c.Destroyed && c.Enabled && c.Node.ActiveInHierarchy;

    #endregion
}

public readonly record struct RaycastHit(BoxCollider Collider, float Distance, Vector3 Point);
