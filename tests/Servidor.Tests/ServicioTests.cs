using System.Net.Sockets;
using System.Text;

namespace Servidor.Tests;

// The program as a `Type=notify` service: systemd learns from its notify socket when the node serves and when it
// stops, and the console speaks journald's format unless configuration names another.
public class ServicioTests
{
    [Fact]
    public async Task Bajo_systemd_avisa_listo_y_parando_y_escribe_para_el_diario()
    {
        // systemd is Linux's.
        if (!OperatingSystem.IsLinux()) return;
        var carpeta = Directory.CreateTempSubdirectory("cv-servicio-").FullName;
        try
        {
            // The runtime takes a parent process named "systemd" for the service manager: a shell of that name
            // starts the server and passes the stop signal on.
            var systemd = Path.Combine(carpeta, "systemd");
            File.WriteAllText(systemd, "#!/bin/sh\ntrap 'kill -TERM $hijo' TERM\ndotnet \"$@\" & hijo=$!\nwait $hijo\nwait $hijo\n");
            File.SetUnixFileMode(systemd, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var ruta = Path.Combine(carpeta, "notify");
            using var aviso = new Socket(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified);
            aviso.Bind(new UnixDomainSocketEndPoint(ruta));

            var puerto = global::Servidor.Nodos.Puertos.Libre();
            await using var nodo = Aparte.Iniciar(
                ["--urls", $"http://127.0.0.1:{puerto}", "--datos", Path.Combine(carpeta, "cuentas.db")],
                new Dictionary<string, string> { ["NOTIFY_SOCKET"] = ruta, ["Logging__Console__FormatterName"] = "" }, padre: systemd);
            Assert.Equal("READY=1", await Recibir(aviso, nodo));
            await nodo.Parar();
            Assert.Equal("STOPPING=1", await Recibir(aviso, nodo));
            Assert.Equal(0, nodo.Codigo);
            var lineas = nodo.Lineas.Where(l => l.Length > 0).ToList();
            Assert.NotEmpty(lineas);
            Assert.All(lineas, l => Assert.Matches("^<[0-7]>", l));
        }
        finally
        {
            Directory.Delete(carpeta, recursive: true);
        }
    }

    static async Task<string> Recibir(Socket aviso, Aparte nodo)
    {
        var buffer = new byte[512];
        using var plazo = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            var n = await aviso.ReceiveAsync(buffer, SocketFlags.None, plazo.Token);
            return Encoding.UTF8.GetString(buffer, 0, n).Trim();
        }
        catch (OperationCanceledException)
        {
            throw new Xunit.Sdk.XunitException("systemd heard nothing:\n" + nodo.Salida);
        }
    }
}
