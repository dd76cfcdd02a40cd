/*
 * Plays Ausencia.Vencio and Ausencia.Actuo directly against a hand-built list of seats, with no
 * server running. A script of letters is applied step by step to seat 1, then the seat's flags and
 * the events left in the game are compared with the expected ones. A second test covers the seats
 * for which a time-out must not count.
 */
using Servidor.Mesas;

namespace Servidor.Tests.Mesas;

// The away rule on its own: which runs of time-outs ("v") and own commands ("a") leave a connected seat away.
public class AusenciaReglaTests
{
    /// <summary>
    /// Only its presence matters: a seat holding one counts as connected, while a null in that
    /// place means no connection.
    /// </summary>
    sealed class Socket : IAsiento
    {
        public Task Recibir(Orleans.Concurrency.Immutable<byte[]> mensaje) => Task.CompletedTask;
        public Task Terminar() => Task.CompletedTask;
    }

    /// <summary>
    /// In "vvavv" the second v makes the seat away, a brings it back and restarts the count, so two
    /// more v are needed for the second "ausente".
    /// </summary>
    [Theory]
    [InlineData("v", false, "")]
    [InlineData("vv", true, "ausente")]
    [InlineData("vav", false, "")]
    [InlineData("vvv", true, "ausente")]
    [InlineData("vva", false, "ausente vuelve")]
    [InlineData("vvavv", true, "ausente vuelve ausente")]
    public void Dos_limites_seguidos_sin_actuar_dejan_el_asiento_ausente(string pasos, bool ausente, string eventos)
    {
        var p = Servidor.Reglas.Arbitro.Nueva(2, 500, 7);
        // The final check compares the whole event list, so it must hold only what the steps below
        // add.
        p.Eventos.Clear();
        var asientos = new List<Asiento> { new("Bot", 0, null, null), new("Orlek", 42, new Socket(), null) };
        foreach (var paso in pasos)
            if (paso == 'v') Ausencia.Vencio(p, asientos, 1);
            else Ausencia.Actuo(p, asientos[1], 1);
        Assert.Equal((ausente, ausente), (asientos[1].Ausente, asientos[1].Bot));
        // An event raised for another seat becomes "?" and fails the comparison.
        Assert.Equal(eventos, string.Join(" ", p.Eventos.Select(e => e.j == 1 ? e.k : "?")));
    }

    [Fact]
    public void Un_asiento_sin_conexion_o_sin_decision_no_cuenta()
    {
        var p = Servidor.Reglas.Arbitro.Nueva(2, 500, 7);
        var asientos = new List<Asiento> { new("Bot", 0, null, null), new("Caido", 42, null, null) };
        for (var i = 0; i < 3; i++)
        {
            // Seat 1 has no connection, seat 0 is a bot and -1 is no seat; three rounds exceed the
            // two that would make a connected player away.
            Assert.False(Ausencia.Vencio(p, asientos, 1));
            Assert.False(Ausencia.Vencio(p, asientos, 0));
            Assert.False(Ausencia.Vencio(p, asientos, -1));
        }
        Assert.Equal((0, false), (asientos[1].Vencidas, asientos[1].Ausente));
    }
}
