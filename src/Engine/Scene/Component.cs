// Behaviour attached to a node: Awake on add, Start before its first update, Update every frame,
// OnGui in every GUI pass, OnDestroy when the destruction takes effect.
namespace Engine;

public abstract class Component
{
    Node? node;

    public Node Node => node ?? throw new InvalidOperationException("The component is not attached to a node yet; use it after AddComponent.");
    internal Node? NodeOrNull => node;
    public Scene Scene => Node.Scene;
    public FrameTime Time => Node.Scene.Time;
    public bool Enabled { get; set; } = true;
    public bool Destroyed { get; internal set; }
    internal bool Started { get; set; }

    internal void Bind(Node n) => node = n;

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnGui() { }
    public virtual void OnDestroy() { }

    /// <summary>Starts a routine resumed once per frame; it stops when this component is destroyed.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator body) => Scene.Routines.Start(this, body);
}
