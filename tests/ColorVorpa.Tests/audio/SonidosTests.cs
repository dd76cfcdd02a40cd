/*
 * Checks the sounds the client synthesises at start: Sonidos.Iniciar fills the static clips, built
 * by Ruido for noise and Tonos for notes. The tests read the raw samples for length, level,
 * strikes and fading, and the last one goes through Sonar to see what reaches the audio device.
 */
using Engine;

namespace ColorVorpa.Tests;

[Collection(ColeccionCliente.Nombre)]
public class SonidosTests
{
    /// <summary>
    /// Read anew on each use, because Iniciar sets the static clips; the order matches the expected
    /// names below.
    /// </summary>
    static AudioClip?[] Todos => [Sonidos.Carta, Sonidos.Robar, Sonidos.Baraja, Sonidos.Turno, Sonidos.Vorpa, Sonidos.Atrapado, Sonidos.Ronda, Sonidos.Error];

    [Fact]
    public void Start_up_builds_the_eight_clips_at_full_length_within_range()
    {
        var scene = new Scene();
        var g = scene.CreateNode("Juego");
        Sonidos.Iniciar(g);
        Assert.False(g.GetComponent<AudioSource>()!.PlayOnAwake);
        // Noise: dur × 44100; tones: notes × step + the 8,820-sample tail (0.13 s gives a step of 5733).
        Assert.Equal(
            ["carta 3969", "robar 7056", "baraja 22050", "turno 19404", "vorpa 24696", "atrapado 26019", "ronda 35280", "error 17640"],
            Todos.Select(c => c!.Name + " " + c.Samples.Length));
        foreach (var c in Todos)
        {
            Assert.Equal((44100, 1), (c!.Frequency, c.Channels));
            float pico = c.Samples.Max(MathF.Abs);
            // The lower bound catches a clip that is almost silent, the upper one a clip that
            // leaves the sample range.
            Assert.InRange(pico, 0.05f, 1f);
        }
    }

    [Fact]
    public void Every_start_gives_the_same_samples()
    {
        var scene = new Scene();
        Sonidos.Iniciar(scene.CreateNode("a"));
        var antes = Todos.Select(c => c!.Samples).ToArray();
        Sonidos.Iniciar(scene.CreateNode("b"));
        Assert.Equal(antes, Todos.Select(c => c!.Samples));
        // All arguments but the name are equal, so the noise has to depend on the name while
        // staying the same from start to start.
        Assert.NotEqual(Sonidos.Ruido("uno", 0.1f, 1000f, 0.5f, 1).Samples, Sonidos.Ruido("dos", 0.1f, 1000f, 0.5f, 1).Samples);
    }

    [Fact]
    public void Noise_strikes_restart_at_full_level_evenly_spaced()
    {
        var m = Sonidos.Ruido("baraja", 0.5f, 1800f, 0.25f, 6).Samples;
        static float Energia(float[] m, int desde, int hasta) => m[desde..hasta].Sum(x => x * x);
        // 0.5 s gives 22,050 samples, so six strikes fall 3,675 apart. Strike 0 is left out
        // because nothing precedes it to compare with.
        for (int k = 1; k < 6; k++)
        {
            int golpe = k * m.Length / 6;
            Assert.True(Energia(m, golpe, golpe + 200) > 1000 * Energia(m, golpe - 200, golpe), $"strike {k}");
        }
    }

    [Theory]
    [InlineData(new[] { 880f, 1320f }, 0.12f)]
    [InlineData(new[] { 523f, 659f, 784f, 1046f, 1318f }, 0.12f)]
    [InlineData(new[] { 220f }, 0.1f)]
    public void Tones_start_silent_and_the_last_note_fades_within_the_tail(float[] notas, float cada)
    {
        var m = Sonidos.Tonos("t", notas, cada, 0.4f).Samples;
        // For 0.12 s the step is 5,292 samples; five notes and the tail make 26,460 + 8,820 =
        // 35,280.
        int paso = (int)(cada * 44100);
        Assert.Equal(paso * notas.Length + 8820, m.Length);
        Assert.Equal(0f, m[0]);
        float pico = m.Max(MathF.Abs);
        // The last 441 samples are 10 ms; ending below a tenth of the peak avoids an audible
        // click.
        Assert.True(m[^441..].Max(MathF.Abs) < 0.1f * pico);
    }

    [Fact]
    public void Without_an_audio_device_or_a_clip_nothing_plays_and_nothing_fails()
    {
        var c = new Cliente();
        c.App.Scene.Audio = null;
        Sonidos.Sonar(Sonidos.Carta, 1f);
        Sonidos.Sonar(null, 1f);
        c.App.Scene.Audio = c.Audio;
        Sonidos.Sonar(null, 1f);
        Sonidos.Sonar(Sonidos.Vorpa, 0.8f);
        // Only the call with both a device and a clip is recorded, as name and volume.
        Assert.Equal(["vorpa@0.8"], c.Sonidos());
    }
}
