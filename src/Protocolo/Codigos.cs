namespace Protocolo;

// The characters of room and friend codes: no 0, O, 1 or I to be taken for each other.
public static class Codigos
{
    public const string Alfabeto = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
}
