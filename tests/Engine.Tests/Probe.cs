using System.Collections;

namespace Engine.Tests;

/// <summary>A component that logs its lifecycle as "tag.Event@frame" and runs optional hooks.</summary>
sealed class Probe(List<string> log, string tag) : Component
{
    public Action<Probe>? OnUpdate { get; set; }
    public Action<Probe>? OnGuiPass { get; set; }
    public Action<Probe>? OnDestroyed { get; set; }

    void Log(string what) => log.Add($"{tag}.{what}@{Scene.Time.Frame}");

    public override void Awake() => Log("Awake");
    public override void Start() => Log("Start");
    public override void Update() { Log("Update"); OnUpdate?.Invoke(this); }
    public override void OnGui() { Log("Gui"); OnGuiPass?.Invoke(this); }
    public override void OnDestroy() { Log("Destroy"); OnDestroyed?.Invoke(this); }
}

/// <summary>A component that only draws: its OnGui runs the given pass.</summary>
sealed class GuiHost : Component
{
    public Action<Gui>? Pass { get; set; }
    public override void OnGui() => Pass?.Invoke(Scene.Gui);
}

/// <summary>A component that can own routines without logging anything.</summary>
sealed class Owner : Component
{
    public Routine Run(IEnumerator body) => StartRoutine(body);
}
