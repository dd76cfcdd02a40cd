using System.Runtime.InteropServices;
using Protocolo;
using Servidor.Reglas;
using Ev = Servidor.Reglas.Ev;

namespace Servidor.Mesas;

// A table's snapshots. A snapshot is personal: the seat's own hand, never another's (all hands only once a round
// is over). It keeps its buffers from one snapshot to the next.
internal sealed class Instantanea
{
    // A table writes all its seats' snapshots in one go on one thread, so the tables of a node share one writer per
    // thread instead of each keeping buffers of its own while it waits.
    [ThreadStatic] static Instantanea? delHilo;
    public static Instantanea DelHilo => delHilo ??= new Instantanea();

    readonly EscritorEstado escritor = new();
    // The numbers and texts of the snapshot being written; its lists stay empty.
    readonly Estado cabecera = new() { t = Tipos.Estado };
    readonly List<int> jugables = [];
    readonly List<int> reveladas = [];
    int[] porAsiento = [];
    // The seats' names and marks for the snapshots being written, by number of seats: the writer takes them whole.
    readonly (string[] nombres, bool[] bots, bool[] ausentes)?[] asientos = new (string[], bool[], bool[])?[9];

    // What a table shows everyone, apart from the seat's own view.
    public readonly record struct Vista(string Mesa, int Sec, bool Privada, int Numero, int Anfitrion, int Espera, int Seg,
        IReadOnlyList<string> Nombres, IReadOnlyList<bool> Bots, IReadOnlyList<bool> Ausentes, Partida? Partida, IReadOnlyList<Ev> Eventos,
        OpcionesSala? Opciones = null, IReadOnlyList<bool>? Listos = null);

    // A private room's options as the snapshot shows them.
    public readonly record struct OpcionesSala(int Meta, int Tiempo, bool Rellenar);

    public byte[] Estado(in Vista v, int yo)
    {
        var p = v.Partida;
        var n = v.Nombres.Count;
        if (porAsiento.Length < 3 * n) porAsiento = new int[3 * n];
        var cartas = porAsiento.AsSpan(0, n);
        var puntos = porAsiento.AsSpan(n, n);
        var avisos = porAsiento.AsSpan(2 * n, n);
        jugables.Clear();
        reveladas.Clear();
        if (p is null) porAsiento.AsSpan(0, 3 * n).Clear();
        else
        {
            for (var s = 0; s < n; s++) cartas[s] = p.Manos[s].Count;
            p.Puntos.AsSpan(0, n).CopyTo(puntos);
            p.Avisos.AsSpan(0, n).CopyTo(avisos);
            Arbitro.Jugables(p, yo, jugables);
            if (p.Fase is Fase.Ronda or Fase.Fin)
                for (var s = 0; s < n; s++)
                {
                    if (s > 0) reveladas.Add(-1);
                    reveladas.AddRange(p.Manos[s]);
                }
        }
        var e = cabecera;
        e.sec = v.Sec;
        e.mesa = v.Mesa;
        e.fase = p is null ? Fases.Espera : NombreFase(p.Fase);
        e.nombre = yo >= 0 && yo < n ? v.Nombres[yo] : "";
        e.privada = v.Privada ? 1 : 0;
        e.yo = yo;
        e.anfitrion = v.Anfitrion == yo ? 1 : 0;
        e.espera = v.Espera;
        e.empezada = p is null ? 0 : 1;
        e.codigo = v.Numero;
        e.arriba = p?.Arriba ?? -1;
        e.color = p?.Color ?? -1;
        e.turno = p?.Turno ?? -1;
        e.dir = p?.Dir ?? 1;
        e.mazo = p?.Mazo.Count ?? 0;
        e.elige = p?.Elige ?? -1;
        // Only the seat that drew sees which card it was; the others learn only that there is one.
        e.robada = p is null || p.Robada < 0 ? -1 : p.Turno == yo ? p.Robada : 0;
        e.vulnerable = p?.Vulnerable ?? -1;
        e.ronda = p?.Ronda ?? 0;
        e.meta = p?.Meta ?? v.Opciones?.Meta ?? 0;
        e.tiempo = v.Opciones?.Tiempo ?? 0;
        e.rellenar = v.Opciones?.Rellenar == true ? 1 : 0;
        e.ganador = p?.Ganador ?? -1;
        e.ganados = p?.Ganados ?? 0;
        e.campeon = p?.Campeon ?? -1;
        e.repartidor = p?.Repartidor ?? -1;
        e.seg = v.Seg;
        // Given only while a decided match waits for its rematch.
        e.revancha = v.Listos is null ? 0 : 1;
        return escritor.Escribir(e, new Listas<Ev>
        {
            nombres = Lista(v.Nombres),
            bots = Lista(v.Bots),
            ausente = Lista(v.Ausentes),
            cartas = cartas,
            puntos = puntos,
            mano = p is null ? default : CollectionsMarshal.AsSpan(p.Manos[yo]),
            jugables = CollectionsMarshal.AsSpan(jugables),
            avisos = avisos,
            reveladas = CollectionsMarshal.AsSpan(reveladas),
            listos = v.Listos is null ? default : Lista(v.Listos),
            ev = Lista(v.Eventos),
        });
    }

    // What every seat's snapshot shows of the seats, read afresh for this round into this thread's buffers; valid
    // until the next round written on this thread.
    public (string[] nombres, bool[] bots, bool[] ausentes) Asientos(IReadOnlyList<Asiento> lista)
    {
        var n = lista.Count;
        (string[] nombres, bool[] bots, bool[] ausentes) b = n < asientos.Length ? asientos[n] ??= Nuevos(n) : Nuevos(n);
        for (var i = 0; i < n; i++)
        {
            var a = lista[i];
            (b.nombres[i], b.bots[i], b.ausentes[i]) = (a.Nombre, a.Bot, a.Ausente);
        }
        return b;
    }

    static (string[], bool[], bool[]) Nuevos(int n) => (new string[n], new bool[n], new bool[n]);

    // The table's lists are arrays or lists already; anything else is copied.
    static ReadOnlySpan<T> Lista<T>(IReadOnlyList<T> lista) => lista switch
    {
        T[] a => a,
        List<T> l => CollectionsMarshal.AsSpan(l),
        _ => lista.ToArray(),
    };

    static string NombreFase(Fase f) => f switch
    {
        Fase.Turno => Fases.Turno,
        Fase.Color => Fases.Color,
        Fase.Reto => Fases.Reto,
        Fase.Ronda => Fases.Ronda,
        _ => Fases.Fin,
    };
}
