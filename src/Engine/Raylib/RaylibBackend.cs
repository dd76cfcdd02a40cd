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
    readonly RenderQueue queue = new();
    int targetFps = -1;
    Scene? last;
    bool disposed;

    /// <summary>Opens a resizable window of the given size and title, and the audio device when there is one.</summary>
    public RaylibBackend(string title, int width = 1280, int height = 720, bool audio = true)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display or no OpenGL 3.3).");
        // Escape is the game's back key; only the close button ends the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        fonts = new FontCache();
        fonts.Rebuilt += OnAtlasRebuilt;
        renderer = new SceneRenderer(fonts);
        painter = new GuiPainter(fonts);
        if (audio) this.audio = RaylibAudio.Open();
    }

    public ITextMeasurer Measurer => fonts;
    /// <summary>Frames drawn and shown since the window opened.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>Hides the window (what a minimised window amounts to where no window manager runs).</summary>
    public static void HideWindow() => Raylib.SetWindowState(ConfigFlags.HiddenWindow);
    public IAudioDevice? Audio => audio;

    public float BeginFrame(InputState input, Display display)
    {
        display.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (display.TargetFrameRate != targetFps)
        {
            targetFps = display.TargetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, targetFps));
        }
        RaylibInput.Read(input, display.Height);
        // A stalled frame (window dragged, first shader compile) must not jump motion ahead.
        return Math.Min(Raylib.GetFrameTime(), 1f / 3f);
    }

    public void Render(Scene scene)
    {
        last = scene;
        Draw(scene);
        Raylib.EndDrawing();
        FramesPresented++;
    }

    void Draw(Scene scene)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        queue.Build(scene, w, h);
        renderer.Prepare(queue, scene.Time.Frame);
        painter.Prepare(scene.Gui.DrawList);
        renderer.ShadowPass(queue);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(GuiPainter.ToRl(queue.Clear.WithAlpha(1)));
        renderer.MainPass(queue);
        painter.Paint(scene.Gui.DrawList, w, h);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Draws the last frame again and saves it before it is presented (the back buffer
    /// is undefined after the swap).</summary>
    public void SaveScreenshot(string path)
    {
        if (last == null) return;
        Draw(last);
        var img = Raylib.LoadImageFromScreen();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        Raylib.EndDrawing();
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
