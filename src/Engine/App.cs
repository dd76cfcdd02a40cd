// The frame loop, windowed or headless. One frame: input → main-thread continuations → Update of
// every component in creation order → routines → GUI pass → render → destroy queue. A frame whose
// picture equals the last one drawn is not drawn again.
namespace Engine;

public sealed class App : IDisposable
{
    readonly IBackend? backend;
    ulong drawnSignature;
    bool mustDraw = true;
    float lastDrawn;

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

    /// <summary>What the last frame showed (or would have shown, headless).</summary>
    public RenderQueue Queue { get; } = new();

    /// <summary>Longest a windowed picture stays without a redraw, for window systems that lose
    /// an uncovered window's pixels.</summary>
    public const float RefreshInterval = 1f;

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
            var display = Scene.Display;
            bool woke = display.TakeWake();
            if (Scene.Input.QuitRequested) display.Quit();
            Scene.Input.TakePointerEvents();
            Scene.Time.Advance(dt);
            Context.RunPending();
            Scene.UpdateComponents();
            Scene.Routines.Tick(Scene.Time);
            Scene.GuiPass();
            Draw(display);
            display.Pace(Scene.Input.Arrived, woke);
            Scene.FlushDestroyQueue();
        }
        finally
        {
            Scene.Input.BeginFrame();
            SynchronizationContext.SetSynchronizationContext(prev);
        }
    }

    void Draw(Display display)
    {
        Queue.Build(Scene, display.Width, display.Height);
        var h = new FrameHash();
        h.Add(Queue.Signature);
        h.Add(Scene.Gui.DrawList.Signature());
        h.Add(display.Width);
        h.Add(display.Height);
        // Nobody sees a hidden window; when it shows again its pixels are stale.
        if (display.Hidden) mustDraw = true;
        bool draw = !display.Hidden && (mustDraw || h.Value != drawnSignature || display.RedrawAlways
                                        || backend != null && Scene.Time.Now - lastDrawn >= RefreshInterval);
        display.Drawn = draw;
        if (!draw) return;
        backend?.Render(Scene, Queue);
        drawnSignature = h.Value;
        mustDraw = false;
        lastDrawn = Scene.Time.Now;
        display.FramesDrawn++;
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
            if (!Quitting) backend.WaitForNextFrame(Scene.Input, Scene.Display);
        }
    }

    public void Dispose() => backend?.Dispose();
}
