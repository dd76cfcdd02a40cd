using System.Text.Json;
using Pruebas.Compartidas;
using Servidor.Mesas;
using Servidor.Reglas;

namespace Servidor.Tests.Mesas;

// After a decided match the table waits for a rematch with the same seats, until it closes.
public partial class MesaTests
{
    static readonly Comando PideRevancha = new(TipoComando.Revancha);

    // The first snapshot from now on that meets the condition.
    static async Task<JsonElement> Cuando(Grabadora g, Func<JsonElement, bool> cond)
    {
        using var limite = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
            if (await g.Mensajes.Reader.ReadAsync(limite.Token) is var m && m.S("t") == "estado" && cond(m)) return m;
    }

    static async Task<string> Rechazo(Grabadora g)
    {
        using var limite = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
            if (await g.Mensajes.Reader.ReadAsync(limite.Token) is var m && m.S("t") == "error") return m.S("m");
    }

    // The ready marks by seat; none outside the wait for a rematch.
    static int[] Listos(JsonElement e) => e.TryGetProperty("listos", out _) ? e.A("listos") : [];

    static string[] Nombres(JsonElement e) => e.GetProperty("nombres").EnumerateArray().Select(n => n.GetString()!).ToArray();

    // Host and guest in a private room to 100 points, 10 s a turn, filled with bots, played to its end.
    static async Task<(Conexion invitado, Grabadora suya, JsonElement fin, int[] mano)> SalaTerminada(Escena x)
    {
        var (invitado, suya) = await ConInvitado(x);
        x.Mesa.Ordenar(x.Conexion, Comando.Opciones(meta: 100, tiempo: 10));
        await x.Siguiente();
        x.Mesa.Ordenar(x.Conexion, new Comando(TipoComando.Empezar, Bots: 1));
        var e = await x.Siguiente();
        // Nothing to ask for while the match is on.
        x.Mesa.Ordenar(invitado, PideRevancha);
        Assert.Equal(Revancha.NoHay, await Rechazo(suya));
        Assert.False(e.TryGetProperty("revancha", out _));
        var fin = await HastaElFin(x, e);
        Assert.Equal((1, 30), (fin.I("revancha"), fin.I("seg")));
        Assert.Equal([0, 0, 0, 0], fin.A("listos"));
        return (invitado, suya, fin, e.A("mano"));
    }

    [Fact]
    public async Task La_revancha_empieza_en_el_mismo_codigo_con_los_mismos_asientos_y_opciones_y_los_puntos_a_cero()
    {
        await using var x = new Escena(privada: true);
        var (invitado, suya, fin, mano) = await SalaTerminada(x);

        // The guest asks for it: both see the mark on the guest's seat only.
        x.Mesa.Ordenar(invitado, PideRevancha);
        var e = await Cuando(x.Socket, e => Listos(e) is [_, 1, ..]);
        Assert.Equal("fin", e.S("fase"));
        Assert.Equal([0, 1, 0, 0], e.A("listos"));
        var vistaInvitado = await Cuando(suya, e => Listos(e) is [_, 1, ..]);
        Assert.Equal([0, 1, 0, 0], vistaInvitado.A("listos"));
        Assert.Equal((1, 0), (e.I("anfitrion"), vistaInvitado.I("anfitrion")));

        // Only the host starts it, with whoever is here.
        x.Mesa.Ordenar(invitado, new Comando(TipoComando.Empezar, Bots: 1));
        Assert.Equal(Revancha.SoloAnfitrion, await Rechazo(suya));
        x.Mesa.Ordenar(x.Conexion, new Comando(TipoComando.Empezar, Bots: 0));
        e = await Cuando(x.Socket, e => e.S("fase") != "fin");
        Assert.Equal(("K7Q2", 1, 1, 100, 10), (e.S("mesa"), e.I("empezada"), e.I("ronda"), e.I("meta"), e.I("tiempo")));
        Assert.Equal(Nombres(fin), Nombres(e));
        Assert.Equal([0, 0, 1, 1], e.A("bots"));
        Assert.Equal([0, 0, 0, 0], e.A("puntos"));
        Assert.Equal([0, 0, 0, 0], e.A("ausente"));
        Assert.False(e.TryGetProperty("revancha", out _));
        // Dealt anew, not the first match's cards again.
        Assert.Equal(7, e.A("mano").Length);
        Assert.NotEqual(mano, e.A("mano"));
        Assert.Equal([42L, 43L], x.Mesa.Cuentas);
        Assert.Equal(1, (await Cuando(suya, e => e.S("fase") != "fin")).I("empezada"));
    }

    [Fact]
    public async Task En_la_espera_de_la_revancha_el_asiento_de_quien_se_va_es_de_un_amigo_o_de_un_bot()
    {
        await using var x = new Escena(privada: true);
        var (invitado, _, _, _) = await SalaTerminada(x);
        // Friends may be invited meanwhile: the bots' seats are open to them.
        Assert.NotEqual(0, await x.Mesa.Grano.SalaCon(42));

        // The guest asks, goes, and coming back is no longer ready.
        x.Mesa.Ordenar(invitado, PideRevancha);
        await Cuando(x.Socket, e => Listos(e) is [_, 1, ..]);
        x.Mesa.Salir(invitado);
        await Cuando(x.Socket, e => Listos(e) is [_, 0, ..]);
        var (_, otraVez) = Jugador(43, "Zoë");
        Assert.Null(await x.Mesa.Entrar(otraVez));
        var vuelta = await Cuando(x.Socket, e => e.A("bots")[1] == 0);
        Assert.Equal([0, 0, 0, 0], Listos(vuelta));

        // The guest goes: the seat is free, for a friend who comes by the code, before the bots' seats.
        x.Mesa.Salir(otraVez);
        await Cuando(x.Socket, e => e.A("bots")[1] == 1);
        var (suyaAmiga, amiga) = Jugador(44, "Amiga");
        Assert.Null(await x.Mesa.Entrar(amiga));
        var e = await Cuando(x.Socket, e => e.GetProperty("nombres")[1].GetString() == "Amiga");
        // Who comes now comes to play: ready at once.
        Assert.Equal([0, 1, 0, 0], e.A("listos"));
        Assert.Equal(1, (await Cuando(suyaAmiga, _ => true)).I("revancha"));
        // Then, with no such seat left, newcomers take the bots' seats, as in a room before its start, until it is full.
        Assert.Null(await x.Mesa.Entrar(Jugador(45, "Tarde").conexion));
        Assert.Null(await x.Mesa.Entrar(Jugador(46, "Luego").conexion));
        e = await Cuando(x.Socket, e => Nombres(e)[3] == "Luego");
        Assert.Equal(["Orlek", "Amiga", "Tarde", "Luego"], Nombres(e));
        Assert.Equal([0, 1, 1, 1], e.A("listos"));
        Assert.Equal(Revancha.Llena, await x.Mesa.Entrar(Jugador(47, "Tarde").conexion));
        Assert.Equal(0, await x.Mesa.Grano.SalaCon(42));

        // She goes too; the host asks, and everyone still here being ready, the match starts: her seat is a bot's.
        x.Mesa.Salir(amiga);
        await Cuando(x.Socket, e => Listos(e) is [_, 0, ..]);
        x.Mesa.Ordenar(x.Conexion, PideRevancha);
        e = await Cuando(x.Socket, e => e.S("fase") != "fin");
        Assert.Equal([0, 1, 0, 0], e.A("bots"));
        var nombres = Nombres(e);
        Assert.Equal(["Tarde", "Luego"], nombres[2..]);
        Assert.DoesNotContain(nombres[1], new[] { "Zoë", "Amiga" });
        Assert.Contains(nombres[1], Asientos.NombresBot);
        Assert.Equal([42L, 45L, 46L], x.Mesa.Cuentas);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Una_mesa_rapida_espera_la_revancha_hasta_que_cierra_o_hasta_que_todos_la_piden(bool pide)
    {
        await using var x = new Escena();
        x.Op.Meta = 100;
        x.Op.TurnoSeg = 10;
        Assert.Null(await x.Mesa.Entrar(x.Conexion));
        await x.Siguiente();
        var fin = await HastaElFin(x, await x.Avanzar(3));
        Assert.Equal((1, 30), (fin.I("revancha"), fin.I("seg")));
        // No host to start it: everyone still here asks for it.
        x.Mesa.Ordenar(x.Conexion, new Comando(TipoComando.Empezar, Bots: 1));
        Assert.Equal("La revancha empieza cuando todos estén listos", await Rechazo(x.Socket));
        if (pide)
        {
            x.Reloj.Advance(TimeSpan.FromSeconds(29));
            x.Mesa.Ordenar(x.Conexion, PideRevancha);
            var e = await Cuando(x.Socket, e => e.S("fase") != "fin");
            Assert.Equal([0, 0, 0, 0], e.A("puntos"));
            Assert.Equal([0, 1, 1, 1], e.A("bots"));
            // The new match is no longer the one that was closing.
            x.Reloj.Advance(TimeSpan.FromSeconds(5));
            await Task.Delay(100);
            Assert.False(x.Mesa.Terminada);
            Assert.True(await x.Mesa.Grano.Abierta());
            return;
        }
        x.Reloj.Advance(TimeSpan.FromSeconds(29.9));
        await Task.Delay(100);
        Assert.True(await x.Mesa.Grano.Abierta());
        x.Reloj.Advance(TimeSpan.FromSeconds(0.1));
        var plazo = DateTime.UtcNow.AddSeconds(10);
        while (await x.Mesa.Grano.Abierta())
        {
            Assert.True(DateTime.UtcNow < plazo, "the table never closed");
            await Task.Delay(20);
        }
        Assert.Equal("La sala ya no existe", await x.Mesa.Entrar(Jugador(43, "Tarde").conexion));
    }
}
