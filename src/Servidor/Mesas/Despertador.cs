namespace Servidor.Mesas;

// A table's one timer, one-shot, armed for the next deadline. A deadline that moves later leaves it be: it fires
// early, finds nothing due and is armed again, which is cheaper than moving it on every command. Inside its own
// tick it is replaced instead: a timer changed there would be stopped again when the tick ends.
internal sealed class Despertador(TimeProvider reloj, Func<Func<CancellationToken, Task>, TimeSpan, IGrainTimer> crear, Func<Task> tic)
{
    IGrainTimer? timer;
    long armadoPara = long.MaxValue;
    bool enTic;

    // `para` in wall-clock ticks; long.MaxValue: nothing is due.
    public void Armar(long para)
    {
        if (timer is not null && !enTic && para >= armadoPara) return;
        armadoPara = para;
        var cuando = para == long.MaxValue ? Timeout.InfiniteTimeSpan : TimeSpan.FromTicks(Math.Max(0, para - reloj.GetUtcNow().UtcTicks));
        if (timer is not null && !enTic)
        {
            timer.Change(cuando, Timeout.InfiniteTimeSpan);
            return;
        }
        timer?.Dispose();
        timer = crear(Sonar, cuando);
    }

    public void Parar()
    {
        timer?.Dispose();
        timer = null;
    }

    async Task Sonar(CancellationToken ct)
    {
        enTic = true;
        try
        {
            await tic();
        }
        finally
        {
            enTic = false;
        }
    }
}
