namespace ColorVorpa;

public sealed partial class Juego
{
    public void Partida(float w, float h) { }
}
