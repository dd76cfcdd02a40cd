using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Servidor.Tests.Nodos;

// A throwaway redis-server on a free loopback port, in a folder of its own, gone with the fixture.
internal sealed class RedisPrueba : IAsyncDisposable
{
    readonly Process proceso;
    readonly string carpeta;

    RedisPrueba(Process proceso, string carpeta, int puerto)
    {
        this.proceso = proceso;
        this.carpeta = carpeta;
        Puerto = puerto;
    }

    public int Puerto { get; }
    public string Url => $"redis://127.0.0.1:{Puerto}";

    public static async Task<RedisPrueba> Iniciar()
    {
        var carpeta = Path.Combine(Path.GetTempPath(), "cv-redis-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(carpeta);
        var puerto = global::Servidor.Nodos.Puertos.Libre();
        Process proceso;
        try
        {
            proceso = Process.Start(new ProcessStartInfo("redis-server")
            {
                ArgumentList = { "--port", puerto.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", carpeta },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new Xunit.Sdk.XunitException("redis-server no está instalado: instala el paquete redis-server (bash .ci/run lo hace)");
        }
        proceso.OutputDataReceived += (_, _) => { };
        proceso.BeginOutputReadLine();
        var redis = new RedisPrueba(proceso, carpeta, puerto);
        for (var intento = 0; intento < 100; intento++)
        {
            if (await Responde(puerto)) return redis;
            await Task.Delay(50);
        }
        await redis.DisposeAsync();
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
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Freezes the server (SIGSTOP): its port still accepts, nothing answers. `Seguir` thaws it, its data intact.</summary>
    public void Congelar() => Senal("STOP");

    public void Seguir() => Senal("CONT");

    void Senal(string nombre) => Process.Start("kill", ["-" + nombre, proceso.Id.ToString()])!.WaitForExit();

    public async ValueTask DisposeAsync()
    {
        try
        {
            proceso.Kill();
            await proceso.WaitForExitAsync();
        }
        catch (InvalidOperationException)
        {
        }
        proceso.Dispose();
        try
        {
            Directory.Delete(carpeta, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
