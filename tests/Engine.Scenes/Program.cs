// Renders named test scenes in one raylib window (one window per process), saving for each a PNG
// and a JSON file with the screen points (top-left pixels) the visual tests probe.
// Usage: Engine.Scenes OUTPUT_DIR [SCENE...]   (no scene names: all of them)
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Engine.Scenes;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("Usage: Engine.Scenes OUTPUT_DIR [SCENE...]; scenes: " + string.Join(", ", TestScenes.All.Keys));
            return 2;
        }
        var names = args.Length > 1 ? args[1..] : TestScenes.All.Keys.ToArray();
        foreach (var n in names)
            if (!TestScenes.All.ContainsKey(n)) { Console.Error.WriteLine($"Unknown scene {n}"); return 2; }
        Directory.CreateDirectory(args[0]);
        using var backend = new RaylibBackend("Engine scenes", 960, 540, audio: false);
        foreach (var name in names)
        {
            var app = new App(backend, 960, 540);
            var run = new SceneRun(app.Scene) { Backend = backend };
            TestScenes.All[name](run);
            for (int frame = 0; frame < run.Frames; frame++)
            {
                // Fixed frame times keep the pictures the same from run to run.
                _ = backend.BeginFrame(app.Scene.Input, app.Scene.Display);
                run.Script?.Invoke(app.Scene.Input, frame);
                app.Frame(1f / 60f);
            }
            string png = Path.Combine(args[0], name + ".png");
            backend.SaveScreenshot(png);
            run.Probe();
            run.Done?.Invoke();
            File.WriteAllText(Path.Combine(args[0], name + ".json"), JsonSerializer.Serialize(new
            {
                width = app.Scene.Display.Width,
                height = app.Scene.Display.Height,
                points = run.Points.ToDictionary(p => p.Key, p => new[] { p.Value.X, p.Value.Y }),
                values = run.Values,
            }));
        }
        return 0;
    }
}

/// <summary>A scene being set up: frames to run, scripted input, and the points to report.</summary>
public sealed class SceneRun(Scene scene)
{
    readonly List<(string Name, Vector3 World)> worldProbes = new();
    public Scene Scene { get; } = scene;
    public RaylibBackend Backend { get; init; } = null!;
    public int Frames { get; set; } = 3;
    public Action<InputState, int>? Script { get; set; }
    /// <summary>Runs after the last frame, to report values.</summary>
    public Action? Done { get; set; }
    public Dictionary<string, Vector2> Points { get; } = new();
    public Dictionary<string, string> Values { get; } = new();

    /// <summary>Reports where a world point shows on screen after the last frame.</summary>
    public void At(string name, Vector3 world) => worldProbes.Add((name, world));

    internal void Probe()
    {
        var cam = Scene.MainCamera!;
        foreach (var (name, world) in worldProbes)
        {
            var p = cam.WorldToScreenPoint(world);
            Points[name] = new Vector2(p.X, Scene.Display.Height - p.Y);
        }
    }
}
