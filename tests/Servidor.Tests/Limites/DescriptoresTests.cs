using Microsoft.AspNetCore.Connections;
using Servidor.Limites;

namespace Servidor.Tests.Limites;

// One budget of connections under the descriptor limit, whatever they are: a server full of players may use
// nearly all of it, and a place freed by any connection serves the next one of any kind.
public class DescriptoresTests
{
    [Theory]
    [InlineData(100L, 36L)]
    [InlineData(2048L, 1792L)]
    [InlineData(20000L, 18976L)]
    [InlineData(50L, 32L)]
    public void El_cupo_es_el_limite_menos_la_reserva(long limite, long cupo) => Assert.Equal(cupo, new Descriptores(limite).Cupo);

    [Fact]
    public async Task Cada_conexion_ocupa_su_plaza_toda_su_vida_y_la_siguiente_sobra()
    {
        var rechazos = new Rechazos();
        var d = new Descriptores(100, rechazos);
        var cerrar = new TaskCompletionSource();
        var atendidas = 0;
        var filtro = d.Filtro(async _ =>
        {
            Interlocked.Increment(ref atendidas);
            await cerrar.Task;
        });
        // 36 open at once: whether each stays plain HTTP or becomes a WebSocket makes no difference here.
        var abiertas = Enumerable.Range(0, 36).Select(_ => filtro(new DefaultConnectionContext())).ToList();
        Assert.Equal(36, d.Abiertas);

        var sobrante = new DefaultConnectionContext();
        var cortada = new TaskCompletionSource();
        sobrante.ConnectionClosed.Register(() => cortada.SetResult());
        // Refused at once (a connection let in would wait here for the others' end).
        await filtro(sobrante).WaitAsync(TimeSpan.FromSeconds(30));
        // The context closes its connection on the thread pool.
        await cortada.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal((36, 36L, 1L), (atendidas, d.Abiertas, rechazos.Total(Rechazos.TopeConexiones)));

        cerrar.SetResult();
        await Task.WhenAll(abiertas);
        Assert.Equal(0, d.Abiertas);
        await filtro(new DefaultConnectionContext());
        Assert.Equal(37, atendidas);
    }

    [Fact]
    public async Task Sin_limite_conocido_no_hay_cupo()
    {
        var d = new Descriptores(null);
        Assert.Null(d.Cupo);
        var atendida = false;
        await d.Filtro(_ =>
        {
            atendida = true;
            return Task.CompletedTask;
        })(new DefaultConnectionContext());
        Assert.True(atendida);
    }
}
