namespace ColorVorpa;

public sealed partial class Juego
{
    public void Reglas(float w, float h) { }
    public static Estado Demo() => new();
}
