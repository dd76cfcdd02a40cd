// The running build: the code is sent when connecting and compared with the manifest.
namespace ColorVorpa;

public static class VersionJuego
{
    public const int Codigo = 4;
    public const string Nombre = "1.3";
}
