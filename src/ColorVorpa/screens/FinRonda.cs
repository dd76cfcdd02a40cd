namespace ColorVorpa;

public sealed partial class Juego
{
    public void FinRonda(float w, float h) { }
}
