namespace ColorVorpa;

public sealed partial class Juego
{
    public void Noticias(float w, float h) { }
}
