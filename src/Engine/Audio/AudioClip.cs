// A sound built in memory: mono float samples at a sample rate (44,100 Hz).
namespace Engine;

public sealed class AudioClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int Frequency { get; }
    public int Channels => 1;
    public object? Gpu { get; set; }

    public AudioClip(string name, float[] samples, int frequency = 44100)
    {
        Name = name;
        Samples = samples;
        Frequency = frequency;
    }
}
