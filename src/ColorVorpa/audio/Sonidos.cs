// The eight sound effects, synthesised once at start-up and played as one-shots.
using Engine;

namespace ColorVorpa;

public static class Sonidos
{
    public static AudioSource? Fuente;
    public static AudioClip? Carta, Robar, Turno, Error, Atrapado, Baraja, Ronda, Vorpa;

    public static void Iniciar(Node g) { }

    public static void Sonar(AudioClip? c, float vol) => Fuente?.PlayOneShot(c, vol);
}
