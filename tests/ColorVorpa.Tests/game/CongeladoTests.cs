using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Pruebas.Compartidas;
using Xunit.Abstractions;

namespace ColorVorpa.Tests;

/// <summary>The standalone server as its own process on a free port, so a test can freeze it (SIGSTOP) as a
/// hung machine or a dead link freezes it: its sockets stay open and its kernel still takes what is sent, but
/// nothing answers. Decisions wait long enough for a freeze to pass; a bot standing in for a dropped player
/// waits 3 s, longer than the client may take to come back.</summary>
sealed class ServidorAparte : IAsyncDisposable
{
    readonly Process proceso;
    readonly string carpeta = Path.Combine(Path.GetTempPath(), "cv-aparte-" + Guid.NewGuid().ToString("N"));
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(15) };
    readonly StringBuilder salida = new();

    public string Base { get; }

    ServidorAparte()
    {
        Directory.CreateDirectory(carpeta);
        var escucha = new TcpListener(IPAddress.Loopback, 0);
        escucha.Start();
        int puerto = ((IPEndPoint)escucha.LocalEndpoint).Port;
        escucha.Stop();
        Base = "http://127.0.0.1:" + puerto;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in (string[])[Pruebas.Visual.VisualRun.Output("src/Servidor", "Servidor"), "--urls", Base,
            "--datos", Path.Combine(carpeta, "servidor.db"), "--turno-seg", "40", "--color-seg", "40", "--reto-seg", "40",
            "--bot-min", "3", "--bot-max", "3", "--semilla", "1", "--comandos-por-segundo", "1000"])
            psi.ArgumentList.Add(a);
        proceso = Process.Start(psi)!;
        proceso.OutputDataReceived += (_, l) => { lock (salida) salida.AppendLine(l.Data); };
        proceso.ErrorDataReceived += (_, l) => { lock (salida) salida.AppendLine(l.Data); };
        proceso.BeginOutputReadLine();
        proceso.BeginErrorReadLine();
    }

    public static async Task<ServidorAparte> Iniciar()
    {
        var s = new ServidorAparte();
        var reloj = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var r = await s.http.GetAsync(s.Base + Rutas.Base + "/ws");
                return s;
            }
            catch (HttpRequestException) when (reloj.Elapsed < TimeSpan.FromSeconds(60) && !s.proceso.HasExited)
            {
                await Task.Delay(100);
            }
            catch (Exception)
            {
                await s.DisposeAsync();
                throw new Xunit.Sdk.XunitException("the server did not start: " + s.Salida);
            }
        }
    }

    public string Salida
    {
        get { lock (salida) return salida.ToString(); }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    const int SIGCONT = 18, SIGSTOP = 19;

    public void Congelar() => Assert.Equal(0, kill(proceso.Id, SIGSTOP));

    public void Seguir() => Assert.Equal(0, kill(proceso.Id, SIGCONT));

    public async Task<(string token, string codigo, string apodo)> NuevaCuenta(string apodo)
    {
        using var r = await http.PostAsync(Base + Rutas.Base + "/cuenta", new StringContent("{\"apodo\":\"" + apodo + "\"}", Encoding.UTF8, "application/json"));
        var c = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
        return (c.GetProperty("token").GetString()!, c.GetProperty("codigo").GetString()!, c.GetProperty("apodo").GetString()!);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            kill(proceso.Id, SIGCONT);
            proceso.Kill(entireProcessTree: true);
            await proceso.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (Exception) { }
        proceso.Dispose();
        http.Dispose();
        try { Directory.Delete(carpeta, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A server that freezes in the middle of a match: the client notices the silence by itself, shows
/// "Reconectando…", goes back to its seat as soon as the server answers again, and nothing the player did
/// meanwhile reaches the table.</summary>
[Collection(ColeccionCliente.Nombre)]
public class CongeladoTests(ITestOutputHelper salida)
{
    // Frame time follows the wall clock, as in the real app: the keep-alive and the opening limit count
    // real seconds, the return's pauses frame seconds.
    static bool Correr(ClientePartida c, Func<bool> cond, double seg)
    {
        var reloj = Stopwatch.StartNew();
        double antes = 0;
        while (!cond())
        {
            if (reloj.Elapsed.TotalSeconds > seg) return false;
            Thread.Sleep(5);
            double ahora = reloj.Elapsed.TotalSeconds;
            c.D.Step = (float)Math.Max(ahora - antes, 0.001);
            antes = ahora;
            c.D.Frame();
        }
        return true;
    }

    static void Esperar(ClientePartida c, Func<bool> cond, string que, double seg)
    {
        if (!Correr(c, cond, seg))
            throw new Xunit.Sdk.XunitException($"Waited {seg} s for {que}; screen {c.J.pantalla}, phase {c.E?.fase}, notice \"{c.J.aviso}\"; drawn: {c.Dibujado}");
    }

    static bool MiTurno(Estado? e) => e is { empezada: 1, fase: "turno", robada: < 0 } && e.turno == e.yo;

    [Fact]
    public async Task A_frozen_server_is_noticed_and_the_client_returns_when_it_wakes_without_what_was_sent_meanwhile()
    {
        if (!OperatingSystem.IsLinux()) return;
        await using var srv = await ServidorAparte.Iniciar();
        var cuenta = await srv.NuevaCuenta("Helada");
        var otra = await srv.NuevaCuenta("Quieta");
        using var c = new ClientePartida(srv.Base);
        c.Guardar(cuenta.token, cuenta.codigo, cuenta.apodo);
        c.D.Press("CREAR SALA");
        Esperar(c, () => c.D.FindLabel("SALA PRIVADA · comparte el código") != null, "the room", 15);
        await using var quieta = await ConectarCrudo(srv.Base, otra, c.E!.mesa);
        Esperar(c, () => c.D.FindLabel(otra.apodo) != null, "the other player", 10);
        c.D.Press("NO");
        Esperar(c, () => c.E!.rellenar == 0, "the room to take no bots", 10);
        c.D.Press("EMPEZAR");

        // The other player draws and passes, so the turn comes to the client.
        JsonElement? respondida = null;
        Esperar(c, () =>
        {
            if (quieta.Visto(_ => true) is { } q && q.I("empezada") == 1 && !q.Equals(respondida))
            {
                int yo = q.I("yo");
                string f = q.S("fase");
                string? orden = f == "color" && q.I("elige") == yo ? "{\"t\":\"color\",\"c\":0}"
                    : f == "reto" && q.I("turno") == yo ? "{\"t\":\"aceptar\"}"
                    : f == "turno" && q.I("turno") == yo ? (q.I("robada") >= 0 ? "{\"t\":\"pasar\"}" : "{\"t\":\"robar\"}") : null;
                if (orden != null)
                {
                    respondida = q;
                    quieta.Enviar(orden).Wait();
                }
            }
            return MiTurno(c.E);
        }, "the client's turn", 20);
        c.ManoQuieta();
        var antes = c.E!;
        int carta = antes.jugables.Length == 0 ? -1 : antes.jugables[0];
        var punto = carta < 0 ? default : c.PuntoDeCarta(Mesa.I.mano.First(m => m.Codigo == carta));

        srv.Congelar();
        var congelado = Stopwatch.StartNew();
        // Long enough for the silence to show (a command just before a freeze cannot be told from one just after).
        Correr(c, () => false, 4);
        // A card and the draw button, into a silence.
        if (carta >= 0) c.D.Touch(punto);
        c.D.Press("ROBAR");
        Assert.True(MiTurno(c.E));

        Esperar(c, () => c.J.pantalla == Pantalla.Conectando && Red.I.Reconectando, "the silence to be noticed", 25);
        double notado = congelado.Elapsed.TotalSeconds;
        c.D.Frame();
        c.Etiqueta("Reconectando…");
        Assert.True(notado <= 25, $"noticed after {notado:0.0} s");
        // Nothing is taken while the way back is being looked for.
        Assert.False(Red.I.Conectado);
        c.J.Enviar("{\"t\":\"robar\"}");
        Assert.True(Red.I.salida.IsEmpty);

        Correr(c, () => false, 1.5);
        srv.Seguir();
        var despierto = Stopwatch.StartNew();
        Esperar(c, () => c.J.pantalla == Pantalla.Mesa && c.E is { empezada: 1 }, "the return", 10);
        double vuelta = despierto.Elapsed.TotalSeconds;
        salida.WriteLine($"noticed {notado:0.00} s, back {vuelta:0.00} s");
        Assert.True(vuelta <= 2, $"back after {vuelta:0.00} s; noticed after {notado:0.0} s");

        // The same seat, given back, with the hand and the turn as they were: neither the card nor the draw was applied.
        void Igual()
        {
            var e = c.E!;
            Assert.Equal((antes.mesa, antes.yo, 0), (e.mesa, e.yo, e.bots[e.yo]));
            Assert.Equal(antes.mano, e.mano);
            Assert.True(MiTurno(e), $"phase {e.fase}, turn {e.turno}, drawn {e.robada}");
        }
        Igual();
        Correr(c, () => false, 1);
        Igual();
        Assert.Equal(0, c.Rechazos);
    }

    static Task<ClienteCrudo> ConectarCrudo(string servidor, (string token, string codigo, string apodo) cuenta, string mesa) =>
        ClienteCrudo.Conectar(Red.Direccion(servidor, cuenta.apodo, mesa, cuenta.token));
}
