using System.Reflection;
using Microsoft.Extensions.Logging.Abstractions;
using Orleans.Runtime;
using Servidor.Cuentas;
using Servidor.Mesas;

namespace Servidor.Tests.Mesas;

// Telling the accounts where they sit happens inside a table's turn: a node dying under an account must neither
// lose the telling nor break off the turn (which would leave the table without its next deadline).
public class CuentasMesaTests
{
    // Accounts whose grain answers with these failures, one per call, before it answers well.
    sealed class Cuentas
    {
        public readonly Dictionary<long, Queue<Exception>> Fallos = [];
        public readonly List<(long cuenta, string mesa)> Levantadas = [];

        public IGrainFactory Fabrica()
        {
            var f = DispatchProxy.Create<IGrainFactory, Proxy>();
            ((Proxy)(object)f).Responder = (m, a) => m.Name == nameof(IGrainFactory.GetGrain) && a[0] is long c ? Cuenta(c) : throw new NotSupportedException(m.Name);
            return f;
        }

        ICuentaViva Cuenta(long c)
        {
            var g = DispatchProxy.Create<ICuentaViva, Proxy>();
            ((Proxy)(object)g).Responder = (m, a) =>
            {
                if (Fallos.TryGetValue(c, out var q) && q.TryDequeue(out var x)) return Task.FromException(x);
                if (m.Name != nameof(ICuentaViva.Levantar)) throw new NotSupportedException(m.Name);
                lock (Levantadas) Levantadas.Add((c, (string)a[0]!));
                return Task.CompletedTask;
            };
            return g;
        }
    }

    public class Proxy : DispatchProxy
    {
        public Func<MethodInfo, object?[], object?> Responder = null!;
        protected override object? Invoke(MethodInfo? m, object?[]? a) => Responder(m!, a ?? []);
    }

    static Task? Levantar(Cuentas cuentas, params long[] sentadas)
    {
        var e = new EstadoMesa { Abierta = true, Sentadas = sentadas };
        return new CuentasMesa(null, cuentas.Fabrica(), NullLogger.Instance, "ABCD").Sentar(e, new Asientos(e), cerrada: true);
    }

    [Fact]
    public async Task Una_cuenta_de_un_nodo_caido_se_levanta_cuando_su_grano_vuelve()
    {
        var cuentas = new Cuentas();
        cuentas.Fallos[10] = new([new SiloUnavailableException(), new SiloUnavailableException()]);
        await Levantar(cuentas, 10, 11)!;
        Assert.Equal([(10L, "ABCD"), (11L, "ABCD")], cuentas.Levantadas.Order());
    }

    [Fact]
    public async Task Una_cuenta_que_falla_del_todo_no_corta_el_turno_de_la_mesa()
    {
        var cuentas = new Cuentas();
        cuentas.Fallos[10] = new([new InvalidOperationException("rota")]);
        await Levantar(cuentas, 10, 11)!;
        Assert.Equal([(11L, "ABCD")], cuentas.Levantadas);
    }
}
