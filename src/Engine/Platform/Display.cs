// Screen size and display settings the program asks for; the backend applies them. It also carries
// the frame pacing: the full rate while something moves or input arrives, a low rate while only
// slow ambient motion changes the picture, no drawing at all when nothing changes or nobody can see it.
namespace Engine;

public sealed class Display
{
    volatile bool quit;
    int woken;
    bool fullRate;

    public int Width { get; internal set; }
    public int Height { get; internal set; }
    /// <summary>Frames per second while something moves or input arrives (0 or less: as fast as possible).</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Frames per second while only slow ambient motion (or nothing) changes the picture: enough
    /// for a slowly turning ring, and what keeps a software-drawn calm table near one core.</summary>
    public int AmbientFrameRate { get; set; } = 12;
    /// <summary>Frames per second of a minimised or hidden window: nothing is drawn, input and messages are still served.</summary>
    public int HiddenFrameRate { get; set; } = 4;
    /// <summary>Draw every frame even when nothing changed (benchmarks of the drawing itself).</summary>
    public bool RedrawAlways { get; set; }
    /// <summary>Ask the display not to blank while the program runs.</summary>
    public bool NeverSleep { get; set; }
    /// <summary>Landscape only; on the desktop the window is landscape already.</summary>
    public bool LandscapeOnly { get; set; }
    /// <summary>Fill the whole screen without borders instead of a window; the backend follows it.</summary>
    public bool FullScreen { get; set; }
    public bool QuitRequested => quit;
    /// <summary>The app runs without a window (tests, tools): nothing is shown to a person.</summary>
    public bool Headless { get; internal set; }
    /// <summary>Where the window is while it is a window (not full screen); set by the backend, null headless.</summary>
    public WindowPlacement? Placement
    {
        get => placement;
        internal set
        {
            placement = value;
            FirstPlacement ??= value;
        }
    }
    WindowPlacement? placement;
    /// <summary>Where the window was first seen in this run: a window still there was not moved by the player.</summary>
    public WindowPlacement? FirstPlacement { get; private set; }
    /// <summary>A placement to take at the next frame (the one a previous run ended with); fitted to the
    /// monitors there are.</summary>
    public WindowPlacement? RequestedPlacement { get; set; }
    /// <summary>The window is minimised or hidden; set by the backend.</summary>
    public bool Hidden { get; internal set; }

    /// <summary>Whether the last frame was drawn (false: nothing had changed, or the window is hidden).</summary>
    public bool Drawn { get; internal set; }
    /// <summary>Frames drawn since start.</summary>
    public long FramesDrawn { get; internal set; }
    /// <summary>The last frame asked for the full rate: input, a wake-up or motion.</summary>
    public bool FullRate { get; private set; }
    /// <summary>Seconds from the start of the last frame to the start of the next one.</summary>
    public float NextFrameDelay { get; private set; }

    internal Display(int width, int height) { Width = width; Height = height; }

    public void Resize(int width, int height) { Width = width; Height = height; }

    /// <summary>Ends the frame loop; safe from any thread (a signal handler).</summary>
    public void Quit()
    {
        quit = true;
        Wake();
    }

    /// <summary>Something moves for real this frame (a card gliding): the next frame comes at the full rate.</summary>
    public void KeepFullRate() => fullRate = true;

    /// <summary>From any thread: something arrived (a message, a signal), so the next frame starts now.</summary>
    public void Wake() => Volatile.Write(ref woken, 1);

    /// <summary>A wake-up is pending.</summary>
    public bool Woken => Volatile.Read(ref woken) != 0;

    /// <summary>Ends a frame: decides the rate of the next one.</summary>
    internal void Pace(bool inputArrived, bool woke)
    {
        FullRate = inputArrived || woke || fullRate || RedrawAlways;
        fullRate = false;
        int rate = Hidden ? HiddenFrameRate : FullRate ? TargetFrameRate : Math.Min(AmbientFrameRate, TargetFrameRate <= 0 ? int.MaxValue : TargetFrameRate);
        NextFrameDelay = rate <= 0 ? 0 : 1f / rate;
    }

    internal bool TakeWake() => Interlocked.Exchange(ref woken, 0) != 0;
}
