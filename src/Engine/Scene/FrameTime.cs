// Frame clock: sampled once per frame so every reader in a frame sees the same time.
namespace Engine;

public sealed class FrameTime
{
    /// <summary>Seconds since start, as sampled for the current frame.</summary>
    public float Now { get; internal set; }
    /// <summary>Duration of the last frame in seconds (scaled by <see cref="Scale"/>).</summary>
    public float Delta { get; internal set; }
    /// <summary>Duration of the last frame in seconds, ignoring <see cref="Scale"/>.</summary>
    public float UnscaledDelta { get; internal set; }
    public float Scale { get; set; } = 1f;
    public long Frame { get; internal set; }

    internal void Advance(float unscaledDt)
    {
        UnscaledDelta = unscaledDt;
        Delta = unscaledDt * Scale;
        Now += Delta;
        Frame++;
    }
}
