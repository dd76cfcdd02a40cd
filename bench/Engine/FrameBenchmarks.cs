// Per-frame cost of our own code (update, GUI pass, draw submission) on the card table, with the
// GPU left out: the loop builds the render queue exactly as in the window, and nothing draws it.
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Engine;

[MemoryDiagnoser, MedianColumn]
public class FrameBenchmarks
{
    sealed class SubmitOnly : IBackend
    {
        public ITextMeasurer Measurer { get; } = new ApproximateTextMeasurer();
        public IAudioDevice? Audio => null;
        public float BeginFrame(InputState input, Display display) => 1f / 60f;
        public void Render(Scene scene, RenderQueue queue) { }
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
        if (app.Queue.Count != CardField.Cards * 14 + CardField.Cards / 9 + 1 || app.Queue.TextCount != CardField.Cards * 10)
            throw new InvalidOperationException($"unexpected queue: {app.Queue.Count} meshes, {app.Queue.TextCount} texts");
    }

    [Benchmark]
    public void Frame() => app.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => app.Dispose();
}
