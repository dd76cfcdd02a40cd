namespace Servidor.Mesas;

// A table woken by this node's clock when its next deadline falls due.
internal interface IDespertable : IGrainWithStringKey
{
    [OneWay]
    Task Despertar();
}

// One timer for all the tables active on this node, instead of a runtime timer each: every table leaves its next
// due time here, and the timer, armed for the earliest, wakes each table whose time came with a call in its turn.
// A table that wants waking later than it asked keeps its earlier time: woken early, it finds nothing due and
// asks again, which is cheaper than moving its place on every command.
internal sealed class RelojMesas : IDisposable
{
    // One table's place on the clock; its time is kept under the clock's lock.
    public sealed class Turno(IDespertable mesa)
    {
        internal readonly IDespertable Mesa = mesa;
        // When it is to be woken; long.MaxValue: not at all. A place in the queue at another time is stale.
        internal long Para = long.MaxValue;
    }

    // The longest a timer is armed for at once; a later time is armed again when it is reached.
    static readonly long Tramo = TimeSpan.TicksPerDay;

    readonly TimeProvider reloj;
    readonly ITimer timer;
    readonly Lock cerrojo = new();
    readonly PriorityQueue<Turno, long> cola = new();
    long armado = long.MaxValue;
    // The list of due tables, kept from one ring to the next (a ring that overlaps another makes its own).
    List<IDespertable>? libre = [];

    public RelojMesas(TimeProvider reloj)
    {
        this.reloj = reloj;
        // The ring runs in no caller's context: nothing of whoever made the clock rides along with every wake.
        using (ExecutionContext.SuppressFlow())
            timer = reloj.CreateTimer(_ => Sonar(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    // Pending places, stale ones included.
    public int Pendientes
    {
        get
        {
            lock (cerrojo) return cola.Count;
        }
    }

    public static Turno Nuevo(IDespertable mesa) => new(mesa);

    // `para` in wall-clock ticks; long.MaxValue asks for nothing.
    public void Armar(Turno t, long para)
    {
        lock (cerrojo)
        {
            if (para >= t.Para) return;
            t.Para = para;
            cola.Enqueue(t, para);
            if (para < armado) Rearmar(para, reloj.GetUtcNow().UtcTicks);
        }
    }

    // The table wants no more waking (it closed or is going).
    public void Quitar(Turno t)
    {
        lock (cerrojo) t.Para = long.MaxValue;
    }

    void Sonar()
    {
        List<IDespertable>? debidas = null;
        lock (cerrojo)
        {
            var ahora = reloj.GetUtcNow().UtcTicks;
            armado = long.MaxValue;
            while (Primero() is { } para && para <= ahora)
            {
                var t = cola.Dequeue();
                t.Para = long.MaxValue;
                if (debidas is null)
                {
                    debidas = libre ?? [];
                    libre = null;
                }
                debidas.Add(t.Mesa);
            }
            if (Primero() is { } siguiente) Rearmar(siguiente, ahora);
        }
        if (debidas is null) return;
        foreach (var mesa in debidas)
        {
            try
            {
                mesa.Despertar();
            }
            catch (Exception)
            {
                // The node is stopping: its tables go on from their stored deadlines wherever they wake next.
            }
        }
        debidas.Clear();
        lock (cerrojo) libre = debidas;
    }

    // The earliest live time in the queue, stale places dropped on the way.
    long? Primero()
    {
        while (cola.TryPeek(out var t, out var para))
        {
            if (t.Para == para) return para;
            cola.Dequeue();
        }
        return null;
    }

    // Timers count whole milliseconds: a time between two is armed for the later, or the timer would fire just
    // before it, find nothing due and spin until it comes. A timer counts from when it is armed, not from when the
    // time was read: a clock that moved in between (a paused thread) is read again, or the wake comes that late.
    void Rearmar(long para, long ahora)
    {
        armado = para;
        while (true)
        {
            var ms = (Math.Clamp(para - ahora, 0, Tramo) + TimeSpan.TicksPerMillisecond - 1) / TimeSpan.TicksPerMillisecond;
            timer.Change(TimeSpan.FromMilliseconds(ms), Timeout.InfiniteTimeSpan);
            var despues = reloj.GetUtcNow().UtcTicks;
            if (despues - ahora < TimeSpan.TicksPerMillisecond) return;
            ahora = despues;
        }
    }

    public void Dispose() => timer.Dispose();
}
