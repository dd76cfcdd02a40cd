// The ten sound effects, synthesised once at start-up as mono float samples and played as
// overlapping one-shots on a single source. Without an audio device nothing plays.
using Engine;

namespace ColorVorpa;

public static class Sonidos
{
    public const int Frec = 44100;

    static AudioSource? fuente;

    /// <summary>Master volume from the settings, 0 to 1, applied to every sound.</summary>
    public static float Volumen = 1;

    public static AudioClip? Carta, Robar, Turno, Vorpa, Atrapado, Ronda, Error, Baraja, Tic, Reaccion;

    /// <summary>Adds the audio source to <paramref name="g"/> and builds every clip.</summary>
    public static void Iniciar(Node g)
    {
        fuente = g.AddComponent<AudioSource>();
        fuente.PlayOnAwake = false;
        Sintetizar();
    }

    internal static void Sintetizar()
    {
        Carta = Ruido("carta", 0.09f, 2600f, 0.55f, 1);
        Robar = Ruido("robar", 0.16f, 900f, 0.35f, 1);
        Baraja = Ruido("baraja", 0.5f, 1800f, 0.25f, 6);
        Turno = Tonos("turno", [880f, 1320f], 0.12f, 0.3f);
        Vorpa = Tonos("vorpa", [523f, 659f, 784f, 1046f], 0.09f, 0.45f);
        Atrapado = Tonos("atrapado", [392f, 330f, 262f], 0.13f, 0.45f);
        Ronda = Tonos("ronda", [523f, 659f, 784f, 1046f, 1318f], 0.12f, 0.4f);
        Error = Tonos("error", [220f, 196f], 0.1f, 0.3f);
        // A short dry click: the last seconds of a decision, one a second.
        Tic = Ruido("tic", 0.03f, 5000f, 0.5f, 1);
        // Two quiet high notes: a reaction must not sound like the game calling for attention.
        Reaccion = Tonos("reaccion", [988f, 1319f], 0.06f, 0.18f);
    }

    /// <summary>Low-pass filtered noise with <paramref name="golpes"/> evenly spaced strikes,
    /// each rising at once and decaying; the same name gives the same samples on every start.</summary>
    public static AudioClip Ruido(string nombre, float dur, float corte, float vol, int golpes)
    {
        int n = (int)(dur * Frec);
        var azar = new Azar(nombre);
        // The 6.28 (not 2π) and the clamp are part of the sound as tuned.
        float k = Math.Clamp(corte / Frec * 6.28f, 0f, 1f);
        float s = 0f;
        var m = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float x = t * golpes;
            float env = MathF.Exp(-18f * (x - MathF.Floor(x)));
            float w = 2f * azar.Siguiente() - 1f;
            s += k * (w - s);
            m[i] = (1f - 0.3f * t) * env * s * vol * 2.2f;
        }
        return new AudioClip(nombre, m, Frec);
    }

    /// <summary>Decaying notes, a new one every <paramref name="cada"/> seconds, each ringing for its
    /// step plus a 0.2-second tail over the notes after it.</summary>
    public static AudioClip Tonos(string nombre, float[] notas, float cada, float vol)
    {
        const int Cola = 8820;
        int paso = (int)(cada * Frec);
        int n = paso * notas.Length + Cola;
        var m = new float[n];
        for (int i = 0; i < notas.Length; i++)
        {
            float f = notas[i];
            int inicio = i * paso;
            for (int j = 0; j < paso + Cola && inicio + j < n; j++)
            {
                float t = (float)j / Frec;
                float env = MathF.Exp(-9f * t);
                float a = Math.Clamp(200f * t, 0f, 1f);
                float tono = 0.7f * MathF.Sin(2f * MathF.PI * f * t) + 0.2f * MathF.Sin(4f * MathF.PI * f * t);
                m[inicio + j] += env * a * tono * vol;
            }
        }
        return new AudioClip(nombre, m, Frec);
    }

    /// <summary>Plays the clip once on top of whatever plays, at the master volume; nothing without a
    /// source or a clip, or with the sound turned off.</summary>
    public static void Sonar(AudioClip? c, float vol)
    {
        if (fuente != null && c != null && Volumen > 0) fuente.PlayOneShot(c, vol * Volumen);
    }

    // A small generator seeded from the clip name (FNV-1a), so a clip never depends on the run.
    struct Azar
    {
        uint x;

        public Azar(string semilla)
        {
            uint h = 2166136261;
            foreach (char ch in semilla) h = (h ^ ch) * 16777619;
            x = h == 0 ? 1 : h;
        }

        /// <summary>Uniform in [0, 1).</summary>
        public float Siguiente()
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            return (x >> 8) * (1f / 16777216f);
        }
    }
}
