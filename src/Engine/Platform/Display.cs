// Screen size and display settings the program asks for; the backend applies them.
namespace Engine;

public sealed class Display
{
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Ask the display not to blank while the program runs.</summary>
    public bool NeverSleep { get; set; }
    /// <summary>Landscape only; on the desktop the window is landscape already.</summary>
    public bool LandscapeOnly { get; set; }
    /// <summary>Fill the whole screen without borders instead of a window; the backend follows it.</summary>
    public bool FullScreen { get; set; }
    public bool QuitRequested { get; private set; }
    /// <summary>The app runs without a window (tests, tools): nothing is shown to a person.</summary>
    public bool Headless { get; internal set; }

    internal Display(int width, int height) { Width = width; Height = height; }

    public void Resize(int width, int height) { Width = width; Height = height; }
    public void Quit() => QuitRequested = true;
}
