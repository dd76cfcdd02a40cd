// A news item of the banner: a message, an optional action with its argument, and its expiry.
namespace ColorVorpa;

public sealed class Noticia
{
    public string texto = "";
    /// <summary>"ACEPTAR" or "UNIRSE", or null for a plain message.</summary>
    public string? accion;
    /// <summary>The requester's friend code for "ACEPTAR", the room code for "UNIRSE".</summary>
    public string? dato;
    /// <summary>Frame time after which the item expires.</summary>
    public float hasta;
    /// <summary>Seconds the item lives; counted again from the first pass that shows it, so an item made
    /// while the banner is hidden (rules, nickname or update screen) is not gone before anyone saw it.</summary>
    public float vida;
    public bool mostrada;
}
