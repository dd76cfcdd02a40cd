// Events of a snapshot turned into notices and sounds.
namespace ColorVorpa;

public sealed partial class Juego
{
    public void Eventos(Estado m) { }
}
