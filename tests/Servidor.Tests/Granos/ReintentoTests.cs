using Microsoft.Extensions.Time.Testing;
using Orleans.Runtime;
using Servidor.Granos;

namespace Servidor.Tests.Granos;

// The retry helper measures its deadline on the clock it is given, so a node's clock (a test's fake one too)
// decides when a call to a moving grain is given up.
public class ReintentoTests
{
    [Fact]
    public async Task Reintenta_lo_pasajero_hasta_el_plazo_del_reloj_dado_y_no_lo_demas()
    {
        var reloj = new FakeTimeProvider();
        var intentos = 0;
        var llamada = Reintento.Hacer(() =>
        {
            intentos++;
            throw new SiloUnavailableException();
        }, reloj);
        // Until the deadline each pause ends when the clock moves, and the call is tried again.
        while (reloj.GetUtcNow() - reloj.Start < Reintento.Plazo)
        {
            Assert.False(llamada.IsCompleted);
            reloj.Advance(TimeSpan.FromMilliseconds(250));
        }
        // Past it the pending pause ends and the failure comes out (the pause's continuation may run on
        // another thread, so the clock keeps moving until it does).
        for (var i = 0; i < 200 && !llamada.IsCompleted; i++)
        {
            reloj.Advance(TimeSpan.FromMilliseconds(250));
            await Task.WhenAny(llamada, Task.Delay(50));
        }
        Assert.True(llamada.IsCompleted, "the retries outlived their deadline on the given clock");
        await Assert.ThrowsAsync<SiloUnavailableException>(() => llamada);
        Assert.True(intentos > 1);

        var otra = 0;
        await Assert.ThrowsAsync<InvalidOperationException>(() => Reintento.Hacer(() => Task.FromException(new InvalidOperationException($"{++otra}")), reloj));
        Assert.Equal(1, otra);
    }
}
