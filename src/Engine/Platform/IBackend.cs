// What a window backend gives the frame loop: input, frame timing, rendering, text metrics, audio.
namespace Engine;

public interface IBackend : IDisposable
{
    ITextMeasurer Measurer { get; }
    /// <summary>The audio output, or null when no device could be opened.</summary>
    IAudioDevice? Audio { get; }
    /// <summary>Fills this frame's input, updates the display size and returns the frame's duration in seconds.</summary>
    float BeginFrame(InputState input, Display display);
    /// <summary>Draws the scene through its main camera, then the GUI draw list, and presents.</summary>
    void Render(Scene scene);
    /// <summary>Saves what the last frame showed as a PNG.</summary>
    void SaveScreenshot(string path);
}
