using Servidor.Reglas;

namespace Servidor.Mesas;

// The time after a decided match, until the table closes: it waits with the same seats for a rematch. A player who
// asks for it is ready; the host, or everyone still at the table being ready, starts the next match on the same
// code. The players still connected keep their seats and bots keep theirs; the seat of one who went is a friend's
// who comes by the code meanwhile, else a bot's; a friend who finds no such seat in a private room takes a bot's,
// as in a room before its start. Points start again from 0 and the room's options stay.
internal static class Revancha
{
    public const string NoHay = "No hay revancha: la partida no ha terminado";
    public const string SoloAnfitrion = "Solo el anfitrión puede empezar la revancha";
    public const string Llena = "La sala está llena";

    public static bool Abierta(EstadoMesa e) => e.Terminada && e.Partida is { Fase: Fase.Fin };

    // A player who is still here, in a seat of their own.
    static bool Presente(Asiento a) => a.Conectado && a.Reservado;

    public static bool Listo(EstadoMesa e, Asiento a) => Presente(a) && e.Listos.Contains(a.Cuenta);

    // By seat, for the snapshot; null when no rematch is waiting. (The seats are looked at apart, so that the table
    // pays for their closure only while a rematch waits: it is asked after every change.)
    public static bool[]? Marcas(EstadoMesa e) => Abierta(e) ? PorAsiento(e) : null;

    static bool[] PorAsiento(EstadoMesa e) => e.Asientos.Select(a => Listo(e, a)).ToArray();

    public static string? Pedir(EstadoMesa e, int asiento)
    {
        if (!Abierta(e)) return NoHay;
        var cuenta = e.Asientos[asiento].Cuenta;
        if (cuenta != 0 && !e.Listos.Contains(cuenta)) e.Listos.Add(cuenta);
        return null;
    }

    // Everyone still here asked for it (and someone is).
    public static bool TodosListos(EstadoMesa e) => Abierta(e) && e.Asientos.Any(Presente) && Todos(e);

    static bool Todos(EstadoMesa e) => e.Asientos.All(a => !Presente(a) || e.Listos.Contains(a.Cuenta));

    // The creator while still here, else the first player still here; -1 when nobody is.
    public static int Anfitrion(EstadoMesa e)
    {
        var i = e.Asientos.FindIndex(a => Presente(a) && a.Cuenta == e.Anfitrion);
        return i >= 0 ? i : e.Asientos.FindIndex(Presente);
    }

    // The player went: no longer ready (coming back, they ask again).
    public static void Salio(EstadoMesa e, Asiento a) => e.Listos.Remove(a.Cuenta);

    // A private room's seat for a friend who comes by the code: one whose player went, else a bot's; -1 when none.
    public static int Libre(EstadoMesa e)
    {
        if (!Abierta(e) || !e.Privada) return -1;
        var i = e.Asientos.FindIndex(a => a.Cuenta != 0 && !a.Conectado);
        return i >= 0 ? i : e.Asientos.FindIndex(a => a.Cuenta == 0);
    }

    // Who comes to a table waiting for its rematch comes to play it: seated and ready.
    public static void Sentar(EstadoMesa e, int i, Jugador j, IAsiento conexion, SiloAddress nodo)
    {
        e.Asientos[i] = new Asiento(j.Apodo, j.Cuenta, conexion, nodo);
        if (!e.Listos.Contains(j.Cuenta)) e.Listos.Add(j.Cuenta);
    }

    // The seats and clocks of the next match, ready to be dealt: the decided match is gone.
    public static void Preparar(EstadoMesa e, IReadOnlyList<string> nombresBot)
    {
        var lista = e.Asientos;
        var libres = new Queue<string>(nombresBot.Where(b => !lista.Any(a => (Presente(a) || a.Cuenta == 0) && a.Nombre == b)));
        // In place: the seats' list is the table's own.
        for (var i = 0; i < lista.Count; i++)
        {
            var a = lista[i];
            lista[i] = Presente(a) ? new Asiento(a.Nombre, a.Cuenta, a.Conexion, a.Nodo)
                : a.Cuenta == 0 ? new Asiento(a.Nombre, 0, null, null)
                : new Asiento(libres.Dequeue(), 0, null, null);
        }
        e.Partida = null;
        e.Listos.Clear();
        e.Terminada = false;
        e.Limite = e.BotCuando = e.AtrapeCuando = e.Cierre = e.Abandono = long.MaxValue;
        e.DecisionVista = e.VulnerableVisto = e.AtrapeAsiento = -1;
    }

    // Each match of the table is dealt from its own seed; the first from the table's.
    public static ulong Semilla(EstadoMesa e) => e.Semilla + (ulong)e.Partidas * 0x9E3779B97F4A7C15UL;
}
