// The audio output a backend offers; missing when there is no sound device.
namespace Engine;

public interface IAudioDevice
{
    /// <summary>Starts the clip once at the volume, overlapping whatever plays.</summary>
    void PlayOneShot(AudioClip clip, float volume);
}

/// <summary>Keeps what was played, for headless runs and tests.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public List<(AudioClip Clip, float Volume)> Played { get; } = new();
    public void PlayOneShot(AudioClip clip, float volume) => Played.Add((clip, volume));
}
