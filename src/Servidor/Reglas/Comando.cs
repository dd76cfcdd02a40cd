namespace Servidor.Reglas;

internal enum TipoComando { Jugar, Color, Robar, Pasar, Vorpa, Atrapar, Retar, Aceptar, Empezar, Volver, Salir, Opciones, Reaccion, Revancha }

// A player's command as read from the wire; absent numbers are -1 (`Color` absent means "choose later").
// The room options travel in the same fields: `Carta` the points to win, `J` the seconds per turn, `Bots` the
// filling of empty seats, each -1 when not changed.
[GenerateSerializer, Immutable]
internal readonly record struct Comando(TipoComando Tipo, int Carta = -1, int Color = -1, int J = -1, int Bots = 0)
{
    public static Comando Jugar(int carta, int color = -1) => new(TipoComando.Jugar, carta, color);
    public static Comando ElegirColor(int color) => new(TipoComando.Color, Color: color);
    public static Comando Atrapar(int j) => new(TipoComando.Atrapar, J: j);
    // A reaction's number rides in `Carta`.
    public static Comando Reaccion(int r) => new(TipoComando.Reaccion, r);
    public static readonly Comando Robar = new(TipoComando.Robar);
    public static readonly Comando Pasar = new(TipoComando.Pasar);
    public static readonly Comando Vorpa = new(TipoComando.Vorpa);
    public static readonly Comando Retar = new(TipoComando.Retar);
    public static readonly Comando Aceptar = new(TipoComando.Aceptar);
    public static Comando Opciones(int meta = -1, int tiempo = -1, int bots = -1) => new(TipoComando.Opciones, meta, J: tiempo, Bots: bots);
}
