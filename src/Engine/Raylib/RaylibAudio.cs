// One-shot playback over raylib's audio device. Each clip gets a small pool of voices (the sound
// and aliases sharing its samples), so repeated plays overlap instead of restarting.
using Raylib_cs;

namespace Engine;

sealed class RaylibAudio : IAudioDevice, IDisposable
{
    const int Voices = 4;

    sealed class ClipVoices
    {
        public Sound Main;
        public Sound[] Pool = [];
        public int Next;
    }

    readonly List<(AudioClip Clip, ClipVoices Voices)> loaded = new();

    RaylibAudio() { }

    /// <summary>Opens the default device; null when there is none (playing then does nothing). The
    /// probing's own complaints are silenced: the caller tells the user in its words.</summary>
    public static RaylibAudio? Open()
    {
        AlsaErrors.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return Raylib.IsAudioDeviceReady() ? new RaylibAudio() : null;
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        var v = clip.Gpu as ClipVoices ?? Load(clip);
        if (v.Pool.Length == 0) return;
        // A free voice if there is one, else the one started longest ago.
        Sound voice = v.Pool[v.Next];
        for (int k = 0; k < v.Pool.Length; k++)
        {
            int i = (v.Next + k) % v.Pool.Length;
            if (!Raylib.IsSoundPlaying(v.Pool[i])) { voice = v.Pool[i]; v.Next = i; break; }
        }
        v.Next = (v.Next + 1) % v.Pool.Length;
        Raylib.SetSoundVolume(voice, volume);
        Raylib.PlaySound(voice);
    }

    unsafe ClipVoices Load(AudioClip clip)
    {
        var v = new ClipVoices();
        clip.Gpu = v;
        loaded.Add((clip, v));
        if (clip.Samples.Length == 0) return v;
        fixed (float* data = clip.Samples)
        {
            // LoadSoundFromWave copies the samples, so the pinned managed array is never kept.
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = 1, Data = data };
            v.Main = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(v.Main)) return v;
        v.Pool = new Sound[Voices];
        v.Pool[0] = v.Main;
        for (int i = 1; i < Voices; i++) v.Pool[i] = Raylib.LoadSoundAlias(v.Main);
        return v;
    }

    public void Dispose()
    {
        foreach (var (clip, v) in loaded)
        {
            for (int i = 1; i < v.Pool.Length; i++) Raylib.UnloadSoundAlias(v.Pool[i]);
            if (v.Pool.Length > 0) Raylib.UnloadSound(v.Main);
            clip.Gpu = null;
        }
        loaded.Clear();
        Raylib.CloseAudioDevice();
    }
}
