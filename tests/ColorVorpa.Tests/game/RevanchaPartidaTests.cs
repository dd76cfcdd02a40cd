using System.Text.Json;
using Pruebas.Compartidas;

namespace ColorVorpa.Tests;

/// <summary>A rematch against a real game server in this process: the host on the whole client, pressing the
/// real buttons, and a guest that speaks only the protocol of before (it never asks for a rematch and knows none
/// of its fields), which still plays the next match.</summary>
[Collection(ColeccionCliente.Nombre)]
public class RevanchaPartidaTests(ServidorPartidas servidor) : IClassFixture<ServidorPartidas>
{
    // The guest as a client of before plays: it draws and passes in its turn, takes the +4, picks red.
    static async Task Jugar(ClienteCrudo g, CancellationToken fin)
    {
        var hecho = -1;
        while (!fin.IsCancellationRequested)
        {
            await Task.Delay(40, CancellationToken.None);
            if (g.Visto(_ => true) is not { } e || e.I("sec") == hecho || e.I("empezada") != 1) continue;
            hecho = e.I("sec");
            var yo = e.I("yo");
            var orden = e.S("fase") switch
            {
                "turno" when e.I("turno") == yo => e.I("robada") < 0 ? Comandos.TextoRobar : Comandos.TextoPasar,
                "color" when e.I("elige") == yo => Comandos.TextoColor(0),
                "reto" when e.I("turno") == yo => Comandos.TextoAceptar,
                _ => null,
            };
            if (orden != null) await g.Enviar(orden);
        }
    }

    static bool Fin(JsonElement m) => m.S("fase") == "fin";

    [Fact]
    public async Task The_host_asks_for_a_rematch_and_starts_it_on_the_same_code_with_a_guest_of_before()
    {
        var (token, codigo, apodo) = await servidor.NuevaCuenta("Anfitriona");
        var invitado = await servidor.NuevaCuenta("Antiguo");
        using var c = new ClientePartida(servidor.Base);
        c.Guardar(token, codigo, apodo);
        c.D.Press("CREAR SALA");
        c.EsperarEtiqueta("SALA PRIVADA · comparte el código");
        var sala = c.E!.mesa;
        await using var otro = await servidor.Conectar(invitado.apodo, invitado.token, sala);
        c.EsperarEtiqueta("Antiguo");
        c.D.Press("100");
        c.Esperar(() => c.E!.meta == 100, "the room to play to 100");
        c.D.Frame();
        c.D.Press("EMPEZAR");
        c.Esperar(() => c.J.EnPartida, "the match to start");
        using var basta = new CancellationTokenSource();
        var juega = Jugar(otro, basta.Token);

        // The host never plays: after two turns out of time a bot plays for her until she acts.
        c.Esperar(() => c.E?.fase == "fin", "the end of the match", 90);
        c.D.Frame();
        var fin = c.E!;
        c.Etiqueta("VOLVER AL MENÚ");
        // The guest's reader of before reads the final snapshot as always.
        c.Esperar(() => otro.Visto(Fin) != null, "the guest's end of the match");
        var suyo = LectorEstado.Leer(otro.Visto(Fin)!.Value.GetRawText());
        Assert.Equal(fin.campeon, suyo.campeon);
        Assert.Equal(fin.puntos, suyo.puntos);

        c.D.Press("REVANCHA");
        c.Esperar(() => c.J.EnRevancha, "the wait for the rematch");
        c.D.Frame();
        c.Etiqueta("LISTO");
        c.Etiqueta("esperando…");
        c.Esperar(() => otro.Visto(m => Fin(m) && m.GetProperty("listos")[0].GetInt32() == 1) != null, "the guest to see her ready");

        c.D.Press("EMPEZAR");
        c.Esperar(() => c.J.EnPartida && c.E!.fase != "fin", "the rematch to start");
        var e = c.E!;
        Assert.Equal((sala, 100, 1), (e.mesa, e.meta, e.ronda));
        Assert.Equal(fin.nombres, e.nombres);
        Assert.All(e.puntos, p => Assert.Equal(0, p));
        c.D.Frame();
        Assert.Equal(c.E!.mano.Length, ColorVorpa.Mesa.I.mano.Count);
        // The guest, who never asked, plays on in its seat: no command of its is refused.
        c.Esperar(() => otro.Visto(m => m.S("fase") is "turno" or "color" or "reto" && m.GetProperty("puntos").EnumerateArray().All(p => p.GetInt32() == 0)
            && m.I("ronda") == 1 && m.I("sec") > otro.Visto(Fin)!.Value.I("sec")) != null, "the guest's rematch");
        c.Esperar(() => otro.Recibidos.Count(m => m.S("t") == "estado" && m.I("sec") > otro.Visto(Fin)!.Value.I("sec")) > 5, "the rematch to go on", 30);
        basta.Cancel();
        await juega;
        Assert.DoesNotContain(otro.Recibidos, m => m.S("t") == "error");
        Assert.Equal(0, c.Rechazos);
    }
}
