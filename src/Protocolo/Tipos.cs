namespace Protocolo;

// The `t` of each server message, and the `fase` of a snapshot.
public static class Tipos
{
    public const string Estado = "estado";
    public const string Error = "error";
    public const string Actualiza = "actualiza";
}

public static class Fases
{
    public const string Espera = "espera";
    public const string Turno = "turno";
    public const string Color = "color";
    public const string Reto = "reto";
    public const string Ronda = "ronda";
    public const string Fin = "fin";
}
