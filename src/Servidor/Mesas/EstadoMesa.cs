using Servidor.Reglas;

namespace Servidor.Mesas;

// Everything a table needs to go on after its node dies, written to grain storage after every change a player
// could see. Times are wall-clock ticks (UTC), so another node can re-arm the same deadlines.
[GenerateSerializer]
internal sealed class EstadoMesa
{
    [Id(0)] public bool Abierta;
    [Id(1)] public bool Privada;
    [Id(2)] public int Numero;
    [Id(3)] public long Id;
    [Id(4)] public ulong Semilla;
    [Id(5)] public Azar Azar;
    [Id(6)] public Partida? Partida;
    [Id(7)] public List<Asiento> Asientos = [];
    // The private room's creator; keeps the role when coming back before the start.
    [Id(8)] public long Anfitrion;
    [Id(9)] public long Desde;
    [Id(10)] public long Limite = long.MaxValue;
    [Id(11)] public long BotCuando = long.MaxValue;
    [Id(12)] public long AtrapeCuando = long.MaxValue;
    [Id(13)] public long Cierre = long.MaxValue;
    // When a running match that no one is connected to closes.
    [Id(14)] public long Abandono = long.MaxValue;
    [Id(15)] public int DecisionVista = -1;
    [Id(16)] public int VulnerableVisto = -1;
    [Id(17)] public int AtrapeAsiento = -1;
    [Id(18)] public bool Terminada;
    // The accounts told that they hold a seat in this running match.
    [Id(19)] public long[] Sentadas = [];
    // Matches started at this table: with the table's code and `Id`, the name of the match in the record.
    [Id(20)] public int Partidas;
    // A private room's options as its host chose them; 0 (-1 for the filling) leaves the server's default.
    [Id(21)] public int Meta;
    [Id(22)] public int Tiempo;
    [Id(23)] public int Rellenar = -1;
    // After a decided match: the accounts that asked for a rematch.
    [Id(24)] public List<long> Listos = [];
}
