// The frame loop, windowed or headless. One frame: input → main-thread continuations → Update of
// every component in creation order → routines → GUI pass → render → destroy queue.
namespace Engine;

public sealed class App : IDisposable
{
    readonly IBackend? backend;

    public Scene Scene { get; }
    public MainThreadContext Context => Scene.Context;

    /// <summary>An app without a window: no renderer, input set by the caller, fixed frame times.</summary>
    public static App Headless(int width = 1280, int height = 720) => new(null, width, height);

    public App(IBackend? backend, int width = 1280, int height = 720)
    {
        this.backend = backend;
        Scene = new Scene(width, height, backend?.Measurer);
        Scene.Audio = backend?.Audio;
        Scene.Display.Headless = backend == null;
    }

    public bool Windowed => backend != null;
    /// <summary>The program asked to quit, or the window was closed.</summary>
    public bool Quitting => Scene.Display.QuitRequested;

    /// <summary>Runs one frame with the input already in <see cref="Scene.Input"/>.</summary>
    public void Frame(float dt)
    {
        var prev = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            if (Scene.Input.QuitRequested) Scene.Display.Quit();
            Scene.Time.Advance(dt);
            Context.RunPending();
            Scene.UpdateComponents();
            Scene.Routines.Tick(Scene.Time);
            Scene.GuiPass();
            backend?.Render(Scene);
            Scene.FlushDestroyQueue();
        }
        finally
        {
            Scene.Input.BeginFrame();
            SynchronizationContext.SetSynchronizationContext(prev);
        }
    }

    /// <summary>Runs windowed frames until quit; with <paramref name="capture"/> saves a screenshot
    /// after <paramref name="captureAfter"/> seconds and returns.</summary>
    public void Run(string? capture = null, float captureAfter = 0.5f)
    {
        if (backend == null) throw new InvalidOperationException("Run needs a window backend; headless apps call Frame.");
        float started = Scene.Time.Now;
        int framesAfter = 0;
        while (!Quitting)
        {
            float dt = backend.BeginFrame(Scene.Input, Scene.Display);
            Frame(dt);
            if (capture != null && Scene.Time.Now - started >= captureAfter && ++framesAfter >= 3)
            {
                backend.SaveScreenshot(capture);
                return;
            }
        }
    }

    public void Dispose() => backend?.Dispose();
}
