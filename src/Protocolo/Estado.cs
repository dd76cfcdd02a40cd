// The one server-to-client message of the game: a full snapshot of the table, or an error or
// update notice, with the events that led to it. Filled from JSON by field name.
namespace Protocolo;

public sealed class Estado
{
    public string t = "";
    // The snapshot's number within its table, rising; 0 from a server that numbers none.
    public int sec;
    public string m = "";
    public string mesa = "";
    public string fase = "";
    public string nombre = "";
    public int salir;
    public int privada;
    public int yo;
    public int anfitrion;
    public int espera;
    public int empezada;
    public int codigo;
    public int cuenta;
    public string[] nombres = [];
    public int[] bots = [];
    /// <summary>By seat: 1 while that seat's player is away and a bot plays for them; absent from older servers.</summary>
    public int[] ausente = [];
    public int[] cartas = [];
    public int[] puntos = [];
    public int[] mano = [];
    public int[] jugables = [];
    public int[] avisos = [];
    public int[] reveladas = [];
    public int arriba;
    public int color;
    public int turno;
    public int dir;
    public int mazo;
    public int elige;
    public int robada;
    public int vulnerable;
    public int ronda;
    public int meta;
    /// <summary>A private room's options: seconds per turn and whether empty seats fill with bots at the start
    /// (with `meta`, the points to win, also before the start); 0 from servers without room options.</summary>
    public int tiempo;
    public int rellenar;
    public int ganador;
    public int ganados;
    public int campeon;
    public int repartidor;
    public int seg;
    /// <summary>1 while a decided match's table waits for a rematch (for `seg` seconds more); `listos` by seat: 1 =
    /// that player asked for it. Both absent from servers without rematches.</summary>
    public int revancha;
    public int[] listos = [];
    public Ev[] ev = [];
}

/// <summary>One event inside a snapshot.</summary>
public sealed class Ev
{
    public string k = "";
    public int j;
    public int c;
    public int n;
    public int por;
    public int de;
    public int culpable;
    public int pts;
    public int dir;
    public int ronda;
}
