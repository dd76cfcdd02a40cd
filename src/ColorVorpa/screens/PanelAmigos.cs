namespace ColorVorpa;

public sealed partial class Juego
{
    public void PanelAmigos(float w, float h) { }
}
