using Microsoft.Extensions.Time.Testing;
using Servidor.Mesas;

namespace Servidor.Tests.Mesas;

// The node's one clock for its tables: each table woken once its time comes, at the earliest time it asked for.
public class RelojMesasTests
{
    sealed class Mesa(string nombre, TimeProvider reloj, DateTimeOffset desde, List<string> despiertas) : IDespertable
    {
        public Task Despertar()
        {
            despiertas.Add($"{nombre}@{(int)(reloj.GetUtcNow() - desde).TotalMilliseconds}");
            return Task.CompletedTask;
        }
    }

    [Fact]
    public void Despierta_cada_mesa_a_su_hora_una_vez()
    {
        var reloj = new FakeTimeProvider();
        using var relojMesas = new RelojMesas(reloj);
        var desde = reloj.GetUtcNow();
        var despiertas = new List<string>();
        long En(double seg) => (desde + TimeSpan.FromSeconds(seg)).UtcTicks;
        RelojMesas.Turno Turno(string nombre) => RelojMesas.Nuevo(new Mesa(nombre, reloj, desde, despiertas));
        var (a, b, c, d) = (Turno("a"), Turno("b"), Turno("c"), Turno("d"));
        relojMesas.Armar(a, En(3));
        relojMesas.Armar(b, En(1));
        // Later than it holds: the earlier time stays (woken early, the table asks again).
        relojMesas.Armar(b, En(5));
        relojMesas.Armar(c, En(4));
        // Earlier: it moves.
        relojMesas.Armar(c, En(2));
        relojMesas.Armar(d, En(2));
        relojMesas.Quitar(d);
        relojMesas.Armar(a, long.MaxValue);
        for (var paso = 0; paso < 60; paso++) reloj.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal(["b@1000", "c@2000", "a@3000"], despiertas);
        // Woken, a table asks again; nothing stale is left behind.
        relojMesas.Armar(b, En(6.5));
        relojMesas.Armar(c, En(6));
        reloj.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal(["b@1000", "c@2000", "a@3000", "c@6000", "b@6500"], despiertas);
        Assert.Equal(0, relojMesas.Pendientes);
    }

    // A clock that moves once, right after the given read of the time: a thread paused between reading the time
    // and arming the timer.
    sealed class RelojQueSalta(FakeTimeProvider reloj, int tras, TimeSpan salto) : TimeProvider
    {
        int lecturas;
        public override DateTimeOffset GetUtcNow()
        {
            var ahora = reloj.GetUtcNow();
            if (++lecturas == tras) reloj.Advance(salto);
            return ahora;
        }
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            reloj.CreateTimer(callback, state, dueTime, period);
    }

    [Fact]
    public void Un_reloj_que_avanza_mientras_se_arma_no_retrasa_el_despertar()
    {
        var reloj = new FakeTimeProvider();
        var desde = reloj.GetUtcNow();
        var despiertas = new List<string>();
        // The first read is the clock's own, when the table arms: the clock moves 19.9 s right after it.
        using var relojMesas = new RelojMesas(new RelojQueSalta(reloj, 1, TimeSpan.FromSeconds(19.9)));
        relojMesas.Armar(RelojMesas.Nuevo(new Mesa("a", reloj, desde, despiertas)), (desde + TimeSpan.FromSeconds(20)).UtcTicks);
        reloj.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal(["a@20000"], despiertas);
    }
}
