namespace ColorVorpa;

public sealed partial class Juego
{
    public void Actualizacion(float w, float h) { }
}
