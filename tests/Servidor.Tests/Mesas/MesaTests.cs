using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.Time.Testing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;
using Pruebas.Compartidas;
using Servidor.Mesas;
using Servidor.Nodos;
using Servidor.Reglas;

namespace Servidor.Tests.Mesas;

// The table actor on a fake clock: its countdown, time limits, bots and closing, seen as the player sees them.
public partial class MesaTests
{
    // A socket that hands the test every message the table sends.
    sealed class Grabadora : SocketFalso
    {
        public readonly Channel<JsonElement> Mensajes = Channel.CreateUnbounded<JsonElement>();
        public override Task CloseOutputAsync(WebSocketCloseStatus s, string? d, CancellationToken ct)
        {
            Mensajes.Writer.TryComplete();
            return Task.CompletedTask;
        }
        public override Task SendAsync(ArraySegment<byte> b, WebSocketMessageType t, bool fin, CancellationToken ct)
        {
            Mensajes.Writer.TryWrite(JsonDocument.Parse(b.AsMemory()).RootElement.Clone());
            return Task.CompletedTask;
        }
    }

    // One table grain on a silo of its own whose clock (the grain timers' too) only the test moves, and the
    // player's socket as the game route wires it: the table's messages through an observer, refusals sent back.
    sealed class Escena : IAsyncDisposable
    {
        public readonly FakeTimeProvider Reloj = new();
        public readonly OpcionesServidor Op = new() { AsientosRapida = 4, EsperaSeg = 3, TurnoSeg = 20, ColorSeg = 20, RetoSeg = 20, PausaSeg = 5, CierreSeg = 30, BotMin = 1, BotMax = 1, Meta = 500, ReaccionBots = 0 };
        public readonly Grabadora Socket = new();
        public readonly Conexion Conexion;
        public readonly Sala Mesa;
        readonly IHost silo;

        public Escena(bool privada = false, double reaccionBots = 0)
        {
            Op.ReaccionBots = reaccionBots;
            var b = Host.CreateApplicationBuilder();
            b.Logging.ClearProviders();
            b.Services.AddSingleton(Op);
            b.Services.AddSingleton<TimeProvider>(Reloj);
            b.Services.AddSingleton<MesasLocales>();
            b.Services.AddSingleton<ConexionesLocales>();
            b.Services.AddSingleton<RelojMesas>();
            b.UseOrleans(s => Nodo.Configurar(s, Op));
            silo = b.Build();
            silo.Start();
            var granos = silo.Services.GetRequiredService<IGrainFactory>();
            Mesa = OtraMesa(privada ? "K7Q2" : "Q7K2");
            Assert.True(Mesa.Grano.Abrir(privada, 1, 7).GetAwaiter().GetResult());
            Conexion = new Conexion(Socket, 256, new Jugador(42, "Orlek"));
            _ = Conexion.EnviarTodo();
        }

        public IServiceProvider Servicios => silo.Services;

        public Sala OtraMesa(string codigo)
        {
            var granos = silo.Services.GetRequiredService<IGrainFactory>();
            return new Sala(granos, granos.GetGrain<IMesa>(codigo), silo.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress);
        }

        // Closed: the table no longer takes anyone.
        public async Task Cerrada()
        {
            while (!Mesa.Terminada) await Task.Delay(20);
        }

        public async ValueTask DisposeAsync()
        {
            await silo.StopAsync();
            silo.Dispose();
        }
        public async Task<JsonElement> Siguiente()
        {
            using var limite = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            return await Socket.Mensajes.Reader.ReadAsync(limite.Token);
        }

        // Moves the clock and returns the first snapshot the table sends for it.
        public async Task<JsonElement> Avanzar(double seg)
        {
            Reloj.Advance(TimeSpan.FromSeconds(seg));
            return await Siguiente();
        }

        // The same, but the latest snapshot: a bot's call is followed at once by its card.
        public async Task<JsonElement> AvanzarHastaElUltimo(double seg)
        {
            var e = await Avanzar(seg);
            // Until the table has been quiet a while: on a loaded machine the card can come well after the call.
            while (true)
            {
                using var quieto = new CancellationTokenSource(TimeSpan.FromMilliseconds(150));
                try { e = await Socket.Mensajes.Reader.ReadAsync(quieto.Token); }
                catch (OperationCanceledException) { return e; }
            }
        }

        public bool Nada() => !Socket.Mensajes.Reader.TryPeek(out _);
    }

    // The table as a connection reaches it.
    sealed class Sala(IGrainFactory granos, IMesa mesa, SiloAddress nodo)
    {
        readonly Dictionary<Conexion, (IAsiento yo, Receptor receptor)> vistas = [];
        public IMesa Grano => mesa;

        IAsiento Yo(Conexion c)
        {
            if (!vistas.TryGetValue(c, out var v))
            {
                var r = new Receptor(c);
                vistas[c] = v = (granos.CreateObjectReference<IAsiento>(r), r);
            }
            return v.yo;
        }

        public Task<string?> Entrar(Conexion c) => mesa.Entrar(c.Jugador, Yo(c), nodo);

        public void Ordenar(Conexion c, Comando comando) => _ = mesa.Ordenar(Yo(c), comando);

        public void Salir(Conexion c) => _ = mesa.Salir(Yo(c));

        public long[] Cuentas => mesa.Cuentas().GetAwaiter().GetResult();
        public bool Empezada => mesa.Estado().GetAwaiter().GetResult().empezada;
        public bool Terminada => mesa.Estado().GetAwaiter().GetResult().terminada;
    }

    [Fact]
    public async Task La_espera_cuenta_cada_segundo_y_al_acabar_tres_bots_completan_la_mesa()
    {
        await using var x = new Escena();
        Assert.Null(await x.Mesa.Entrar(x.Conexion));
        var e = await x.Siguiente();
        Assert.Equal(("espera", 3, 3, 0), (e.S("fase"), e.I("espera"), e.I("seg"), e.I("empezada")));
        Assert.Equal([42L], x.Mesa.Cuentas);
        Assert.Equal(2, (await x.Avanzar(1)).I("espera"));
        Assert.Equal(1, (await x.Avanzar(1)).I("espera"));
        e = await x.Avanzar(1);
        Assert.Equal((1, 0), (e.I("empezada"), e.I("espera")));
        Assert.Equal(["Orlek", "Chispa", "Nova", "Brisa"], e.GetProperty("nombres").EnumerateArray().Select(n => n.GetString()));
        Assert.Equal([0, 1, 1, 1], e.A("bots"));
        Assert.True(x.Mesa.Empezada);
        // The seat deciding first has the whole limit of its phase.
        Assert.Equal(20, e.I("seg"));
        Assert.Equal("La partida ya empezó", await x.Mesa.Entrar(new Conexion(new Grabadora(), 8, new Jugador(43, "Tarde"))));
    }

    [Fact]
    public async Task Los_bots_juegan_a_su_tiempo_y_el_limite_actua_por_el_jugador()
    {
        await using var x = new Escena();
        Assert.Null(await x.Mesa.Entrar(x.Conexion));
        await x.Siguiente();
        await VenceElTurno(x, await x.Avanzar(3), 20);
    }

    // An open table whose activation goes (collected, or given up for another) is not left without its deadlines:
    // nobody calls it, yet at the time limit it wakes from its stored state and acts for the player.
    [Fact]
    public async Task Una_mesa_que_pierde_su_activacion_despierta_sola_a_su_plazo()
    {
        await using var x = new Escena();
        Assert.Null(await x.Mesa.Entrar(x.Conexion));
        await x.Siguiente();
        var e = await x.Avanzar(3);
        for (var vueltas = 0; VueltaTests.Decide(e) != 0 || e.S("fase") != "turno"; vueltas++)
        {
            Assert.True(vueltas < 40, "the player never had a turn");
            var decide = VueltaTests.Decide(e);
            e = await x.AvanzarHastaElUltimo(decide == 0 ? 20 : decide > 0 ? 1 : Math.Max(1, e.I("seg")));
        }
        var locales = x.Servicios.GetRequiredService<MesasLocales>();
        await x.Mesa.Grano.Cast<Orleans.Core.Internal.IGrainManagementExtension>().DeactivateOnIdle();
        var hasta = DateTime.UtcNow + ServidorLocal.Paciencia;
        while (locales.Todas.Contains("Q7K2"))
        {
            Assert.True(DateTime.UtcNow < hasta, "the table never went");
            await Task.Delay(20);
        }

        x.Reloj.Advance(TimeSpan.FromSeconds(20));
        while (true)
        {
            e = await x.Siguiente();
            if (e.S("t") != "estado" || e.I("turno") == 0) continue;
            var roba = e.GetProperty("ev").EnumerateArray().First();
            Assert.Equal(("roba", 0), (roba.S("k"), roba.I("j")));
            break;
        }
        Assert.Contains("Q7K2", locales.Todas);
    }

    // Bots play until the player's turn, which shows the whole limit: nothing happens before it, and at the limit
    // the server draws for the player and moves on.
    static async Task VenceElTurno(Escena x, JsonElement e, double limite)
    {
        for (var vueltas = 0; vueltas < 40; vueltas++)
        {
            var decide = VueltaTests.Decide(e);
            if (decide == 0 && e.S("fase") == "turno")
            {
                Assert.Equal(limite, e.I("seg"));
                x.Reloj.Advance(TimeSpan.FromSeconds(limite - 0.1));
                await Task.Delay(50);
                Assert.True(x.Nada(), "nothing may happen before the time limit");
                e = await x.Avanzar(0.1);
                var roba = e.GetProperty("ev").EnumerateArray().First();
                Assert.Equal(("roba", 0), (roba.S("k"), roba.I("j")));
                Assert.NotEqual(0, e.I("turno"));
                return;
            }
            // A bot decides one second after its decision comes; a pause between rounds lasts what it shows.
            e = await x.AvanzarHastaElUltimo(decide == 0 ? limite : decide > 0 ? 1 : Math.Max(1, e.I("seg")));
        }
        throw new Xunit.Sdk.XunitException("the player never had a turn");
    }

    [Fact]
    public async Task La_sala_privada_espera_a_su_anfitrion_y_lo_pasa_a_quien_sigue()
    {
        await using var x = new Escena(privada: true);
        Assert.Null(await x.Mesa.Entrar(x.Conexion));
        var e = await x.Siguiente();
        Assert.Equal(("K7Q2", 1, 1, 0, 0), (e.S("mesa"), e.I("privada"), e.I("anfitrion"), e.I("espera"), e.I("seg")));
        // No countdown in a private room: time passes and nothing is sent.
        x.Reloj.Advance(TimeSpan.FromSeconds(60));
        await Task.Delay(50);
        Assert.True(x.Nada());

        async Task<string> Rechazo(Comando c)
        {
            x.Mesa.Ordenar(x.Conexion, c);
            var m = await x.Siguiente();
            Assert.Equal("error", m.S("t"));
            return m.S("m");
        }
        Assert.Equal("La partida aún no empezó", await Rechazo(Comando.Robar));
        Assert.Equal("Hacen falta al menos dos jugadores", await Rechazo(new Comando(TipoComando.Empezar)));

        var otra = new Grabadora();
        var b = new Conexion(otra, 256, new Jugador(43, "Zoë"));
        _ = b.EnviarTodo();
        Assert.Null(await x.Mesa.Entrar(b));
        Assert.Equal(2, (await x.Siguiente()).GetProperty("nombres").GetArrayLength());
        x.Mesa.Salir(x.Conexion);
        using var limite = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        JsonElement vistaB;
        do vistaB = await otra.Mensajes.Reader.ReadAsync(limite.Token);
        while (vistaB.GetProperty("nombres").GetArrayLength() != 1);
        Assert.Equal((0, 1), (vistaB.I("yo"), vistaB.I("anfitrion")));
        Assert.Equal([43L], x.Mesa.Cuentas);
    }

    [Fact]
    public async Task La_mesa_rapida_empieza_sola_o_con_bots_cuando_lo_pide_quien_espera()
    {
        await using var x = new Escena();
        Assert.Null(await x.Mesa.Entrar(x.Conexion));
        await x.Siguiente();
        x.Mesa.Ordenar(x.Conexion, new Comando(TipoComando.Empezar, Bots: 0));
        Assert.Equal("Esta mesa empieza sola", (await x.Siguiente()).S("m"));
        x.Mesa.Ordenar(x.Conexion, new Comando(TipoComando.Empezar, Bots: 1));
        var e = await x.Siguiente();
        Assert.Equal((1, 4), (e.I("empezada"), e.GetProperty("nombres").GetArrayLength()));
        Assert.Equal([0, 1, 1, 1], e.A("bots"));
    }

    [Fact]
    public async Task Una_sala_de_espera_sin_jugadores_se_cierra_y_avisa()
    {
        await using var x = new Escena();
        Assert.Null(await x.Mesa.Entrar(x.Conexion));
        await x.Siguiente();
        x.Mesa.Salir(x.Conexion);
        using var limite = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await x.Cerrada().WaitAsync(limite.Token);
        Assert.Empty(x.Mesa.Cuentas);
        Assert.True(x.Mesa.Terminada);
        Assert.Equal("La sala ya no existe", await x.Mesa.Entrar(new Conexion(new Grabadora(), 8, new Jugador(43, "Tarde"))));
    }

    // Another player's socket, sending what the table sends it.
    static (Grabadora socket, Conexion conexion) Jugador(long cuenta, string apodo)
    {
        var socket = new Grabadora();
        var conexion = new Conexion(socket, 256, new Jugador(cuenta, apodo));
        _ = conexion.EnviarTodo();
        return (socket, conexion);
    }

    // The reactions among what came to a socket so far, as (seat, reaction).
    static async Task<List<(int, int)>> Reacciones(Grabadora socket)
    {
        await Task.Delay(300);
        var vistas = new List<(int, int)>();
        while (socket.Mensajes.Reader.TryRead(out var m))
            if (m.S("t") == "reaccion") vistas.Add((m.I("j"), m.I("r")));
        return vistas;
    }

    [Fact]
    public async Task Una_reaccion_llega_a_cada_asiento_de_su_mesa_y_solo_a_ellos_dentro_de_su_cupo()
    {
        await using var x = new Escena();
        var (socketB, b) = Jugador(43, "Zoë");
        var (socketAjeno, ajeno) = Jugador(44, "Ajeno");
        var otra = x.OtraMesa("Z9Z9");
        Assert.True(await otra.Grano.Abrir(false, 2, 9));
        Assert.Null(await otra.Entrar(ajeno));
        Assert.Null(await x.Mesa.Entrar(x.Conexion));
        Assert.Null(await x.Mesa.Entrar(b));
        // Before the start there is nothing to react to.
        x.Mesa.Ordenar(b, Comando.Reaccion(0));
        Assert.Empty(await Reacciones(x.Socket));
        x.Mesa.Ordenar(x.Conexion, new Comando(TipoComando.Empezar, Bots: 1));
        await Task.Delay(100);

        x.Mesa.Ordenar(b, Comando.Reaccion(2));
        Assert.Equal([(1, 2)], await Reacciones(x.Socket));
        Assert.Equal([(1, 2)], await Reacciones(socketB));
        Assert.Empty(await Reacciones(socketAjeno));

        // One every 2 s: the second inside them is dropped without a word, and the other seat's allowance is its own.
        x.Reloj.Advance(TimeSpan.FromSeconds(1.9));
        x.Mesa.Ordenar(b, Comando.Reaccion(3));
        x.Mesa.Ordenar(x.Conexion, Comando.Reaccion(5));
        Assert.Equal([(0, 5)], await Reacciones(socketB));
        // Five a minute: from the first, four more at 2 s apart pass, the sixth waits for the first to be a minute old.
        var pasaron = 1;
        for (var i = 0; i < 6; i++)
        {
            x.Reloj.Advance(TimeSpan.FromSeconds(2));
            x.Mesa.Ordenar(b, Comando.Reaccion(i % 8));
            pasaron += (await Reacciones(x.Socket)).Count(r => r.Item1 == 1);
        }
        Assert.Equal(5, pasaron);
        x.Reloj.Advance(TimeSpan.FromSeconds(60));
        x.Mesa.Ordenar(b, Comando.Reaccion(7));
        Assert.Equal([(1, 7)], await Reacciones(x.Socket));
        Assert.Empty(await Reacciones(socketAjeno));
        Assert.DoesNotContain((await Reacciones(socketB)).Select(r => r.Item1), j => j > 1);
    }

    [Fact]
    public async Task Un_bot_reacciona_a_veces_tras_su_mas4_o_su_ronda_y_a_lo_sumo_una_vez_por_ronda()
    {
        // Always when it may: the limit of one a round is what is under test.
        await using var x = new Escena(reaccionBots: 1);
        x.Op.Meta = 100000;
        x.Op.TurnoSeg = 1;
        Assert.Null(await x.Mesa.Entrar(x.Conexion));
        await x.Siguiente();
        var porRonda = new Dictionary<int, int>();
        int ronda = 0, rondas = 0;
        var vistas = 0;
        x.Reloj.Advance(TimeSpan.FromSeconds(3));
        var plazo = DateTime.UtcNow.AddMinutes(2);
        while (rondas < 4 && DateTime.UtcNow < plazo)
        {
            // Time moves on only once the table has said all it had to.
            if (!x.Socket.Mensajes.Reader.TryRead(out var m))
            {
                await Task.Delay(10);
                if (x.Nada()) x.Reloj.Advance(TimeSpan.FromSeconds(1));
                continue;
            }
            if (m.S("t") == "reaccion")
            {
                Assert.InRange(m.I("j"), 1, 3);
                porRonda[ronda] = porRonda.GetValueOrDefault(ronda) + 1;
                vistas++;
            }
            else if (m.S("t") == "estado" && m.I("ronda") != ronda) (ronda, rondas) = (m.I("ronda"), rondas + 1);
        }
        Assert.True(rondas >= 4, "the match never went through its rounds");
        Assert.True(vistas > 0, "no bot ever reacted");
        Assert.All(porRonda.Values, n => Assert.Equal(1, n));
    }

    // A private room with its host (Orlek) and a guest, both seen through their sockets.
    static async Task<(Conexion invitado, Grabadora suya)> ConInvitado(Escena x)
    {
        Assert.Null(await x.Mesa.Entrar(x.Conexion));
        await x.Siguiente();
        var suya = new Grabadora();
        var b = new Conexion(suya, 256, new Jugador(43, "Zoë"));
        _ = b.EnviarTodo();
        Assert.Null(await x.Mesa.Entrar(b));
        await x.Siguiente();
        await suya.Mensajes.Reader.ReadAsync();
        return (b, suya);
    }

    static (int meta, int tiempo, int rellenar) Opciones(JsonElement e) => (e.I("meta"), e.I("tiempo"), e.I("rellenar"));

    [Fact]
    public async Task El_anfitrion_elige_las_opciones_de_la_sala_y_todos_las_ven()
    {
        await using var x = new Escena(privada: true);
        var (invitado, suya) = await ConInvitado(x);
        async Task<string> Rechazo(Conexion c, Grabadora g, Comando o)
        {
            x.Mesa.Ordenar(c, o);
            JsonElement m;
            // A start is followed by a second snapshot of it.
            do m = await g.Mensajes.Reader.ReadAsync();
            while (m.S("t") == "estado");
            return m.S("m");
        }
        // Before any choice the room shows the server's defaults.
        x.Mesa.Ordenar(x.Conexion, Comando.Opciones(meta: 100));
        Assert.Equal((100, 20, 1), Opciones(await x.Siguiente()));
        Assert.Equal((100, 20, 1), Opciones(await suya.Mensajes.Reader.ReadAsync()));
        x.Mesa.Ordenar(x.Conexion, Comando.Opciones(tiempo: 10, bots: 0));
        Assert.Equal((100, 10, 0), Opciones(await x.Siguiente()));
        Assert.Equal((100, 10, 0), Opciones(await suya.Mensajes.Reader.ReadAsync()));

        Assert.Equal("Solo el anfitrión puede cambiar las opciones", await Rechazo(invitado, suya, Comando.Opciones(meta: 500)));
        foreach (var (mala, texto) in new[] { (Comando.Opciones(meta: 150), "Los puntos para ganar son 100, 200, 300 o 500"),
                     (Comando.Opciones(tiempo: 5), "El tiempo por turno es de 10, 20 o 30 s"), (Comando.Opciones(bots: 2), "Opción no válida") })
            Assert.Equal(texto, await Rechazo(x.Conexion, x.Socket, mala));

        // The host's choice of no bots holds even when the start asks for them, as a client without options would.
        x.Mesa.Ordenar(x.Conexion, new Comando(TipoComando.Empezar, Bots: 1));
        var e = await x.Siguiente();
        Assert.Equal((1, 2, 100, 10), (e.I("empezada"), e.GetProperty("nombres").GetArrayLength(), e.I("meta"), e.I("tiempo")));
        Assert.Equal("La partida ya empezó", await Rechazo(x.Conexion, x.Socket, Comando.Opciones(meta: 200)));
    }

    [Fact]
    public async Task Sin_opciones_la_sala_juega_como_siempre()
    {
        // A client that never sends options: its start decides the bots, the defaults the rest.
        await using var x = new Escena(privada: true);
        await ConInvitado(x);
        x.Mesa.Ordenar(x.Conexion, new Comando(TipoComando.Empezar, Bots: 0));
        var e = await x.Siguiente();
        Assert.Equal((1, 2, 500, 20), (e.I("empezada"), e.GetProperty("nombres").GetArrayLength(), e.I("meta"), e.I("seg")));
    }

    [Fact]
    public async Task La_mesa_rapida_no_tiene_opciones()
    {
        await using var x = new Escena();
        Assert.Null(await x.Mesa.Entrar(x.Conexion));
        var e = await x.Siguiente();
        Assert.False(e.TryGetProperty("tiempo", out _));
        x.Mesa.Ordenar(x.Conexion, Comando.Opciones(meta: 100));
        Assert.Equal("Esta mesa juega con las opciones de siempre", (await x.Siguiente()).S("m"));
    }

    [Fact]
    public async Task Un_turno_de_diez_segundos_vence_a_los_diez()
    {
        await using var x = new Escena(privada: true);
        Assert.Null(await x.Mesa.Entrar(x.Conexion));
        await x.Siguiente();
        x.Mesa.Ordenar(x.Conexion, Comando.Opciones(tiempo: 10));
        await x.Siguiente();
        x.Mesa.Ordenar(x.Conexion, new Comando(TipoComando.Empezar, Bots: 1));
        await VenceElTurno(x, await x.AvanzarHastaElUltimo(0), 10);
    }

    [Fact]
    public async Task Una_partida_a_cien_puntos_termina_al_llegar_a_cien()
    {
        await using var x = new Escena(privada: true);
        Assert.Null(await x.Mesa.Entrar(x.Conexion));
        await x.Siguiente();
        x.Mesa.Ordenar(x.Conexion, Comando.Opciones(meta: 100, tiempo: 10));
        await x.Siguiente();
        x.Mesa.Ordenar(x.Conexion, new Comando(TipoComando.Empezar, Bots: 1));
        var e = await HastaElFin(x, await x.Siguiente(), e =>
        {
            Assert.Equal(100, e.I("meta"));
            if (e.S("fase") == "ronda") Assert.True(e.A("puntos").Max() < 100, "a round ended past the goal without ending the match");
        });
        Assert.True(e.A("puntos")[e.I("campeon")] >= 100);
        Assert.Equal(e.I("campeon"), Array.IndexOf(e.A("puntos"), e.A("puntos").Max()));
    }

    // A second at a time, taking whatever the table sent, until the match is decided: bots play, and the players'
    // seats go to them once idle. Returns the final snapshot.
    static async Task<JsonElement> HastaElFin(Escena x, JsonElement e, Action<JsonElement>? cada = null)
    {
        for (var seg = 0; e.S("fase") != "fin"; seg++)
        {
            Assert.True(seg < 5000, "the match never ended");
            cada?.Invoke(e);
            x.Reloj.Advance(TimeSpan.FromSeconds(1));
            // The clock moves again only once the table is quiet: the end of the match may come a little after the
            // move that decided it, and counting its closing from a second later would run it short.
            var quieto = TimeSpan.FromMilliseconds(100);
            while (e.S("fase") != "fin")
            {
                using var poco = new CancellationTokenSource(quieto);
                try { e = await x.Socket.Mensajes.Reader.ReadAsync(poco.Token); }
                catch (OperationCanceledException) { break; }
                quieto = TimeSpan.FromMilliseconds(60);
            }
        }
        return e;
    }
}
