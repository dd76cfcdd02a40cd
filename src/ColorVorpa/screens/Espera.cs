namespace ColorVorpa;

public sealed partial class Juego
{
    public void Espera(float w, float h) { }
}
