// The GUI pass: scale, styles, palette, drawing helpers and the choice of screen.
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    public override void OnGui() { }
}
