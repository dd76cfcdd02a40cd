using Servidor.Reglas;

namespace Servidor.Mesas;

// A table's seats by account: who sits where, the connection each seat is reached by, and the seats a bot
// plays (a bot's own, one whose player is gone or away). A seat taken or given back during the match is told to
// everyone through the match's events. The list itself is part of the stored state.
internal sealed class Asientos(EstadoMesa e) : IReadOnlyList<Asiento>
{
    public static readonly string[] NombresBot = ["Rayo", "Chispa", "Nova", "Brisa", "Trueno", "Luna", "Cometa", "Astro"];

    // What a seat's going leaves at the table.
    public enum Queda { Jugadores, Nadie, Abandonada }

    readonly List<Asiento> lista = e.Asientos;

    public int Count => lista.Count;
    public Asiento this[int i] => lista[i];
    public IEnumerator<Asiento> GetEnumerator() => lista.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => lista.GetEnumerator();

    // The seat the connection sits in; -1 when none.
    public int De(IAsiento conexion)
    {
        for (var i = 0; i < lista.Count; i++)
            if (Equals(lista[i].Conexion, conexion)) return i;
        return -1;
    }

    // The seat the account holds; -1 when none.
    public int DeCuenta(long cuenta)
    {
        for (var i = 0; i < lista.Count; i++)
            if (lista[i].Suyo(cuenta)) return i;
        return -1;
    }

    public bool Conectada(long cuenta) => lista.Any(a => a.Suyo(cuenta) && a.Conectado);

    // The accounts holding a seat, connected or not.
    public long[] Cuentas() => lista.Where(a => a.Reservado).Select(a => a.Cuenta).ToArray();

    public int Reservados()
    {
        var n = 0;
        foreach (var a in lista)
            if (a.Reservado) n++;
        return n;
    }

    // A new player sits down before the start; the refusal text, or null when seated.
    public string? Sentar(Jugador j, IAsiento conexion, SiloAddress nodo, int cupo)
    {
        if (e.Partida is not null) return "La partida ya empezó";
        if (lista.Count >= cupo) return "La sala está llena";
        lista.Add(new Asiento(j.Apodo, j.Cuenta, conexion, nodo));
        if (e.Privada && e.Anfitrion == 0) e.Anfitrion = j.Cuenta;
        return null;
    }

    // The empty seats up to `total` go to bots, each named unlike anyone seated.
    public void Rellenar(int total)
    {
        var libres = NombresBot.Where(b => !lista.Any(a => a.Nombre == b)).ToList();
        while (lista.Count < total) lista.Add(new Asiento(libres[lista.Count % libres.Count], 0, null, null));
    }

    // A private room's creator while seated; else the first one seated, so a room whose host has gone can still
    // start. -1 at a quick table.
    public int Anfitrion()
    {
        if (!e.Privada || lista.Count == 0) return -1;
        if (Revancha.Abierta(e)) return Revancha.Anfitrion(e);
        var i = lista.FindIndex(a => a.Cuenta == e.Anfitrion);
        return i >= 0 ? i : 0;
    }

    // The account's seat is reached by `conexion` now: the connection it replaces when that one is still live
    // (another window of the same player), to be told and closed.
    public IAsiento? Volver(int i, IAsiento conexion, SiloAddress nodo, Func<SiloAddress, bool> vivo)
    {
        var asiento = lista[i];
        var anterior = asiento.Nodo is { } n && vivo(n) ? asiento.Conexion : null;
        // Coming back is acting: an away seat is the player's again too.
        var devuelta = anterior is null || asiento.Ausente;
        asiento.Conexion = conexion;
        asiento.Nodo = nodo;
        asiento.Ausente = false;
        asiento.Vencidas = 0;
        if (devuelta && e.Partida is { } p && !e.Terminada)
        {
            p.Eventos.Add(new Ev("vuelve", j: i));
            Plazos.Vuelto(e);
            Plazos.SinBot(e, i);
        }
        return anterior;
    }

    // The seat's connection is gone. Before the start the seat goes with it; in a match a bot plays it, and it
    // stays the account's unless it left on purpose.
    public Queda Quitar(int i)
    {
        if (e.Partida is not { } p) lista.RemoveAt(i);
        else
        {
            var a = lista[i];
            a.Conexion = null;
            a.Nodo = null;
            a.Ausente = false;
            Plazos.DeNuevo(e);
            if (!e.Terminada) p.Eventos.Add(new Ev(a.Fuera ? "abandona" : "sale", j: i));
        }
        if (lista.Any(a => a.Conectado)) return Queda.Jugadores;
        // Nobody can come back to a waiting room, or to a match all its players left on purpose; a running match
        // waits a while for the others, a decided one shows its result until it closes.
        if (e.Partida is null || Reservados() == 0) return Queda.Nadie;
        return e.Terminada ? Queda.Jugadores : Queda.Abandonada;
    }

    // The seat's player acted: an away seat is theirs again at once, its bot's pending move dropped; true then.
    public bool Presente(int i)
    {
        if (!Ausencia.Actuo(e.Partida, lista[i], i)) return false;
        Plazos.SinBot(e, i);
        return true;
    }
}
