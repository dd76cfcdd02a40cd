// The desktop window through raylib: input, frame timing, the 3D scene, the GUI, audio and
// screenshots. raylib allows one window per process, so there is one backend at a time.
using Raylib_cs;

namespace Engine;

public sealed class RaylibBackend : IBackend
{
    readonly FontCache fonts;
    readonly SceneRenderer renderer;
    readonly GuiPainter painter;
    readonly RaylibAudio? audio;
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    bool fullScreen;
    Scene? last;
    RenderQueue? lastQueue;
    bool disposed;
    // When the last frame began (seconds of the clock), or −1 before the first.
    double frameStart = -1;
    // Events were polled and not yet read into a frame's input: reading twice without a poll in
    // between would report the same press twice, polling twice without a read would lose it.
    bool polled;
    // The wait already read the coming frame's input.
    bool inputRead;

    /// <summary>Opens a resizable window of the given size and title, and the audio device when there is one.</summary>
    public RaylibBackend(string title, int width = 1280, int height = 720, bool audio = true)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Where the system scales the desktop, the window keeps its size in points and draws at full resolution.
        var flags = ConfigFlags.ResizableWindow;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display or no OpenGL 3.3).");
        // Escape is the game's back key; only the close button ends the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        PointerEvents.Install();
        // The frame loop paces itself (full, ambient or hidden rate) and polls input while it waits.
        Raylib.SetTargetFPS(0);
        fonts = new FontCache();
        fonts.Rebuilt += OnAtlasRebuilt;
        renderer = new SceneRenderer(fonts);
        painter = new GuiPainter(fonts);
        if (audio) this.audio = RaylibAudio.Open();
    }

    static void Place(WindowPlacement asked)
    {
        var monitors = Enumerable.Range(0, Raylib.GetMonitorCount()).Select(i =>
        {
            var p = Raylib.GetMonitorPosition(i);
            return new WindowPlacement.Area((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }).ToList();
        var fit = asked.Fit(monitors);
        Raylib.SetWindowSize(fit.Width, fit.Height);
        Raylib.SetWindowPosition(fit.X, fit.Y);
    }

    public ITextMeasurer Measurer => fonts;
    /// <summary>Frames drawn and shown since the window opened.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>Pixels of the 3D picture drawn again since the window opened.</summary>
    public double ScenePixels => renderer.ScenePixels;

    /// <summary>Times the shadow map was rendered since the window opened.</summary>
    public long ShadowRenders => renderer.ShadowRenders;

    /// <summary>Hides the window (what a minimised window amounts to where no window manager runs).</summary>
    public static void HideWindow() => Raylib.SetWindowState(ConfigFlags.HiddenWindow);
    public IAudioDevice? Audio => audio;

    public float BeginFrame(InputState input, Display display)
    {
        // Borderless over the whole monitor rather than a video mode change: quick to enter and to leave,
        // and the window comes back at its old size.
        if (display.FullScreen != fullScreen)
        {
            fullScreen = display.FullScreen;
            Raylib.ToggleBorderlessWindowed();
        }
        if (display.RequestedPlacement is { } asked && !fullScreen)
        {
            display.RequestedPlacement = null;
            Place(asked);
        }
        display.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        display.Hidden = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
        if (!fullScreen && !display.Hidden)
        {
            var at = Raylib.GetWindowPosition();
            display.Placement = new WindowPlacement((int)at.X, (int)at.Y, display.Width, display.Height, Raylib.GetCurrentMonitor());
        }
        if (!inputRead) ReadInput(input, display.Height);
        inputRead = false;
        double now = clock.Elapsed.TotalSeconds;
        float dt = frameStart < 0 ? 0 : (float)(now - frameStart);
        frameStart = now;
        // A stalled frame (window dragged, first shader compile) must not jump motion ahead.
        return Math.Min(dt, 1f / 3f);
    }

    void ReadInput(InputState input, int height)
    {
        if (!polled) Raylib.PollInputEvents();
        RaylibInput.Read(input, height);
        polled = false;
    }

    public void WaitForNextFrame(InputState input, Display display)
    {
        double due = frameStart + display.NextFrameDelay;
        // Input or a wake-up cuts the wait short, but never below the full rate's frame time.
        double soonest = frameStart + (display.TargetFrameRate > 0 ? 1.0 / display.TargetFrameRate : 0);
        // Short slices so a click starts its frame at once; a hidden window polls slowly.
        double slice = display.Hidden ? 0.05 : 0.004;
        ReadInput(input, display.Height);
        bool arrived = input.Arrived || display.Woken;
        while (true)
        {
            double left = (arrived ? soonest : due) - clock.Elapsed.TotalSeconds;
            if (left <= 0) break;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(slice, left)));
            // Once something arrived, polling again would drop this frame's presses.
            if (arrived) continue;
            ReadInput(input, display.Height);
            arrived = input.Arrived || display.Woken;
        }
        inputRead = true;
    }

    public void Render(Scene scene, RenderQueue queue)
    {
        last = scene;
        lastQueue = queue;
        Draw(scene, queue);
        Present();
        FramesPresented++;
    }

    // Shows the back buffer; raylib polls input events as part of it.
    void Present()
    {
        Raylib.EndDrawing();
        polled = true;
    }

    void Draw(Scene scene, RenderQueue queue)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        renderer.Prepare(queue, scene.Time.Frame);
        painter.Prepare(scene.Gui.DrawList);
        renderer.ScenePass(queue, w, h, scene.Display.RedrawAlways);
        Raylib.BeginDrawing();
        renderer.Present(w, h);
        painter.Paint(scene.Gui.DrawList, w, h);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Draws the last frame again and saves it before it is presented (the back buffer
    /// is undefined after the swap).</summary>
    public void SaveScreenshot(string path)
    {
        if (last == null || lastQueue == null) return;
        Draw(last, lastQueue);
        var img = Raylib.LoadImageFromScreen();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        Present();
        if (!ok) throw new IOException($"The screenshot could not be written to {path}.");
    }

    void OnAtlasRebuilt(FontAtlas a)
    {
        // 3D text materials hold the glyph atlas of the default font; tell them it changed.
        if (!a.Mipmapped) return;
        Font.Default.SetAtlas(a.Font.Texture.Width, a.Font.Texture.Height, a);
        Font.NotifyAtlasRebuilt(Font.Default);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        audio?.Dispose();
        painter.Dispose();
        renderer.Dispose();
        fonts.Dispose();
        Font.Default.SetAtlas(0, 0, null);
        Raylib.CloseWindow();
    }
}
