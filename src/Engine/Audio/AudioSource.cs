// Plays clips as overlapping one-shots on the scene's audio device; a no-op without one.
namespace Engine;

public sealed class AudioSource : Component
{
    public bool PlayOnAwake { get; set; }

    public void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip == null) return;
        Scene.Audio?.PlayOneShot(clip, Math.Clamp(volume, 0f, 1f));
    }
}
