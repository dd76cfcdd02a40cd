namespace ColorVorpa;

public sealed partial class Juego
{
    public void ElegirColor(float w, float h) { }
    public void Reto(float w, float h) { }
}
