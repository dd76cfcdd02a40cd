namespace ColorVorpa;

public sealed partial class Juego
{
    public void Menu(float w, float h) { }
    public void Logo(float w, float h) { }
}
