// What a window backend gives the frame loop: input, frame timing, rendering, text metrics, audio.
namespace Engine;

public interface IBackend : IDisposable
{
    ITextMeasurer Measurer { get; }
    /// <summary>The audio output, or null when no device could be opened.</summary>
    IAudioDevice? Audio { get; }
    /// <summary>Fills this frame's input, updates the display size and returns the frame's duration in seconds.</summary>
    float BeginFrame(InputState input, Display display);
    /// <summary>Draws the queue gathered from the scene, then the scene's GUI draw list, and presents.</summary>
    void Render(Scene scene, RenderQueue queue);
    /// <summary>Waits until the next frame is due (<see cref="Display.NextFrameDelay"/> after the last one
    /// began), or sooner when input arrives or the display is woken, and reads that frame's input.</summary>
    void WaitForNextFrame(InputState input, Display display) { }
    /// <summary>Saves what the last frame showed as a PNG.</summary>
    void SaveScreenshot(string path);
}
