// The real client in its own process: a desktop session ending or Ctrl+C ends it at once, its
// built-in server included, and a machine without sound says so in one line.
using System.Diagnostics;
using Pruebas.Visual;

namespace ColorVorpa.Tests;

public class SalidaTests
{
    static string Cliente => VisualRun.Output("src/ColorVorpa", "ColorVorpa");

    static bool Vivo(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/stat").Split(") ")[1][0] != 'Z'; }
        catch (IOException) { return false; }
    }

    [VisualTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_ends_the_client_and_its_built_in_server_within_a_second(string senal)
    {
        var dir = Path.Combine(Path.GetTempPath(), "cv-salida-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var run = VisualRun.Start(Cliente, dir, [], xdgHome: dir);
        int pid = -1;
        // The window is open once the (missing) sound is reported; with a sound card, give it the time instead.
        var espera = Stopwatch.StartNew();
        while (espera.Elapsed < TimeSpan.FromSeconds(30) && !run.Output().Contains(Program.SinSonido) && !run.Process.HasExited)
        {
            if (pid < 0) pid = run.ProgramId();
            if (pid > 0 && espera.Elapsed > TimeSpan.FromSeconds(8)) break;
            Thread.Sleep(50);
        }
        if (pid < 0) pid = run.ProgramId();
        Assert.True(pid > 0 && Vivo(pid), "the client is not running:\n" + run.Output());
        // A few frames of the nickname screen, with the server listening.
        Thread.Sleep(1000);

        var reloj = Stopwatch.StartNew();
        Process.Start("kill", ["-" + senal, pid.ToString()])!.WaitForExit();
        while (Vivo(pid) && reloj.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(10);
        var tardo = reloj.Elapsed;

        Assert.True(run.Process.WaitForExit(TimeSpan.FromSeconds(10)), "the client still runs");
        Assert.True(tardo < TimeSpan.FromSeconds(1), $"SIG{senal} took {tardo.TotalSeconds:0.00} s:\n{run.Output()}");
        Assert.Equal(0, run.Process.ExitCode);
    }

    // Hosting on a port another program holds: the built-in server cannot start, and the window closes with
    // the reason at once instead of waiting for a lost connection; the reason is in the log file too.
    [VisualFact]
    public void Un_servidor_propio_que_no_arranca_cierra_la_ventana_con_su_motivo()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cv-salida-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var ocupado = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Any, 0);
        ocupado.Start();
        var puerto = ((System.Net.IPEndPoint)ocupado.LocalEndpoint).Port;
        var captura = Path.Combine(dir, "x.png");
        var (codigo, salida) = VisualRun.Dotnet(Cliente, dir, ["--anfitrion", puerto.ToString(), "--captura", captura, "--captura-tras", "60"], xdgHome: dir);
        Assert.True(codigo == 1, salida);
        Assert.Contains("No se pudo arrancar el servidor propio", salida);
        // Closed long before the capture a window that stayed up would have taken.
        Assert.False(File.Exists(captura));
        Assert.Contains("No se pudo arrancar el servidor propio", File.ReadAllText(Path.Combine(dir, "state", "colorvorpa", Diario.Nombre)));
    }

    // A report an earlier run left: the next start says where it is (in the log, and on screen once there is a
    // menu to show it over), and only once.
    [VisualFact]
    public void Tras_un_cierre_inesperado_el_siguiente_arranque_dice_donde_quedo_el_informe()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cv-salida-" + Guid.NewGuid().ToString("N"));
        var registros = Path.Combine(dir, "state", "colorvorpa");
        Directory.CreateDirectory(registros);
        // As a crash leaves them: the report, and beside it the name of the one not told of yet.
        var informe = Path.Combine(registros, "informe-20270104-021500.txt");
        File.WriteAllText(informe, "Color Vorpa: informe de cierre inesperado");
        File.WriteAllText(Path.Combine(registros, "ultimo-informe"), informe);
        var aviso = "[Fallos] El juego se cerró de forma inesperada. Informe guardado en " + informe;
        var captura = Path.Combine(dir, "aviso.png");
        var (codigo, salida) = VisualRun.Dotnet(Cliente, dir, ["--captura", captura, "--captura-tras", "1.5"], xdgHome: dir);
        Assert.True(codigo == 0, salida);
        Assert.Contains(aviso, salida);
        (codigo, salida) = VisualRun.Dotnet(Cliente, dir, ["--captura", captura, "--captura-tras", "0.5"], xdgHome: dir);
        Assert.True(codigo == 0, salida);
        Assert.DoesNotContain("[Fallos]", salida);
        Assert.True(File.Exists(informe));
    }
}
