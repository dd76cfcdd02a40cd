namespace ColorVorpa;

public sealed partial class Juego
{
    public void PantallaApodo(float w, float h) { }
}
