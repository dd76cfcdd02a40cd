// Per-frame cost of our own code (update, GUI pass, draw submission) on the card table, with the
// GPU left out: the backend builds the render queue exactly as the window does, without drawing.
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Engine;

[MemoryDiagnoser, MedianColumn]
public class FrameBenchmarks
{
    sealed class SubmitOnly : IBackend
    {
        public readonly RenderQueue Queue = new();
        public ITextMeasurer Measurer { get; } = new ApproximateTextMeasurer();
        public IAudioDevice? Audio => null;
        public float BeginFrame(InputState input, Display display) => 1f / 60f;
        public void Render(Scene scene) => Queue.Build(scene, scene.Display.Width, scene.Display.Height);
        public void SaveScreenshot(string path) { }
        public void Dispose() { }
    }

    App app = null!;
    SubmitOnly backend = null!;

    /// <summary>With the GUI screen or only the 3D table (update + render submission).</summary>
    [Params(false, true)]
    public bool Gui { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        backend = new SubmitOnly();
        app = new App(backend, 1280, 720);
        CardField.Build(app.Scene, shadows: true, gui: Gui);
        for (int i = 0; i < 10; i++) app.Frame(1f / 60f);
        if (backend.Queue.Count != CardField.Cards * 14 + CardField.Cards / 9 + 1 || backend.Queue.TextCount != CardField.Cards * 10)
            throw new InvalidOperationException($"unexpected queue: {backend.Queue.Count} meshes, {backend.Queue.TextCount} texts");
    }

    [Benchmark]
    public void Frame() => app.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => app.Dispose();
}
