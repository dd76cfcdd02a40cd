using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Servidor.Tests.Nodos;

// A throwaway redis-server on a free loopback port, in a folder of its own, gone with the fixture.
internal sealed class RedisPrueba : IAsyncDisposable
{
    readonly string carpeta;
    readonly string[] ajustes;
    Process proceso = null!;

    RedisPrueba(string carpeta, int puerto, string[] ajustes)
    {
        this.carpeta = carpeta;
        this.ajustes = ajustes;
        Puerto = puerto;
    }

    public int Puerto { get; }
    public string Url => $"redis://127.0.0.1:{Puerto}";

    /// <summary>A fresh server; <paramref name="ajustes"/> go after the test's own on its command line.</summary>
    public static async Task<RedisPrueba> Iniciar(params string[] ajustes)
    {
        var carpeta = Path.Combine(Path.GetTempPath(), "cv-redis-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(carpeta);
        var redis = new RedisPrueba(carpeta, global::Servidor.Nodos.Puertos.Libre(), ajustes);
        await redis.Arrancar();
        return redis;
    }

    /// <summary>Killed and started again on the same port with nothing in it, as a server without persistence
    /// comes back from a crash.</summary>
    public async Task Reiniciar()
    {
        Matar();
        await Arrancar();
    }

    async Task Arrancar()
    {
        var inicio = new ProcessStartInfo("redis-server")
        {
            ArgumentList = { "--port", Puerto.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", carpeta },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in ajustes) inicio.ArgumentList.Add(a);
        try
        {
            proceso = Process.Start(inicio)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new Xunit.Sdk.XunitException("redis-server no está instalado: instala el paquete redis-server (bash .ci/run lo hace)");
        }
        proceso.OutputDataReceived += (_, _) => { };
        proceso.BeginOutputReadLine();
        for (var intento = 0; intento < 100; intento++)
        {
            if (await Responde(Puerto)) return;
            await Task.Delay(50);
        }
        await DisposeAsync();
        throw new Xunit.Sdk.XunitException("redis-server no arrancó");
    }

    static async Task<bool> Responde(int puerto)
    {
        try
        {
            using var c = new TcpClient();
            await c.ConnectAsync("127.0.0.1", puerto);
            var s = c.GetStream();
            await s.WriteAsync("PING\r\n"u8.ToArray());
            var buffer = new byte[16];
            var n = await s.ReadAsync(buffer);
            return Encoding.ASCII.GetString(buffer, 0, n).StartsWith("+PONG");
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            return false;
        }
    }

    /// <summary>Freezes the server (SIGSTOP): its port still accepts, nothing answers. `Seguir` thaws it, its data intact.</summary>
    public void Congelar() => Senal("STOP");

    public void Seguir() => Senal("CONT");

    /// <summary>Killed; `Volver` starts it again on the same port, empty.</summary>
    public void Parar() => Matar();

    public Task Volver() => Arrancar();

    void Senal(string nombre) => Process.Start("kill", ["-" + nombre, proceso.Id.ToString()])!.WaitForExit();

    void Matar()
    {
        try
        {
            proceso.Kill();
            proceso.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
        proceso.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Matar();
        try
        {
            Directory.Delete(carpeta, recursive: true);
        }
        catch (IOException)
        {
        }
        return ValueTask.CompletedTask;
    }
}
