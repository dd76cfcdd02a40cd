// Whole frames in a real window (run under a display, e.g. xvfb-run): frames per second of the
// card table with and without shadows, and the time from start to the first frame shown.
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Bench.Engine;

[MemoryDiagnoser, MedianColumn]
public class WindowBenchmarks
{
    RaylibBackend backend = null!;
    App app = null!;

    [Params(true, false)]
    public bool Shadows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        backend = new RaylibBackend("bench", 1280, 720, audio: false);
        app = new App(backend, 1280, 720);
        app.Scene.Display.TargetFrameRate = 0;
        app.Scene.Display.RedrawAlways = true;
        CardField.Build(app.Scene, Shadows, gui: true);
        for (int i = 0; i < 5; i++) Frame();
    }

    [Benchmark]
    public void Frame() => app.Frame(backend.BeginFrame(app.Scene.Input, app.Scene.Display));

    [GlobalCleanup]
    public void Cleanup() => app.Dispose();
}

[SimpleJob(RunStrategy.ColdStart, launchCount: 3, warmupCount: 0, iterationCount: 1)]
public class StartUpBenchmark
{
    /// <summary>Window, fonts, shaders, shadow target, the table scene and its first frame.</summary>
    [Benchmark]
    public void ToFirstFrame()
    {
        using var app = new App(new RaylibBackend("bench", 1280, 720, audio: false), 1280, 720);
        CardField.Build(app.Scene, shadows: true, gui: true);
        app.Frame(1f / 60f);
    }
}
