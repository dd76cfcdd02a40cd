namespace Protocolo;

// The answer of the record of matches, a call only clients that keep a record make: `Yo` stays as it was.
// Dates are Unix seconds (UTC); `bots`, `gane` and `bot` are 0 or 1 like the other flags.
public sealed class Historial
{
    public int partidas;
    public int ganadas;
    // The last matches, newest first.
    public PartidaAnotada[]? ultimas;
    // Each friend's wins in matches against the asking account; friends who never won are left out.
    public Rival[]? amigos;
}

public sealed class PartidaAnotada
{
    public long fecha;
    public int bots;
    // The winner's nickname then.
    public string? ganador;
    public int gane;
    // The asking account's seat in `puestos`.
    public int yo;
    public PuestoAnotado[]? puestos;
}

public sealed class PuestoAnotado
{
    public string? apodo;
    public int puntos;
    // No person played the seat to the end.
    public int bot;
}

public sealed class Rival
{
    public string? codigo;
    public int ganadas;
}
