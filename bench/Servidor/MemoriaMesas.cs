using System.Net.WebSockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;
using Servidor;
using Servidor.Mesas;
using Servidor.Nodos;

namespace Bench.Servidor;

// What one table keeps alive on its node, in one process: the live heap (after a full collection) before and after
// opening TABLES tables, each with one player whose socket takes every message at once and keeps none. Measured
// twice: private rooms waiting for their start (an idle table), then quick matches playing with three bots.
// The sockets' own server side (the web host's connection objects) is not in it; `ritmo` measures the whole.
//   dotnet run -c Release --project bench -- memoria [TABLES] [SECONDS]
public static class MemoriaMesas
{
    // A peer that reads everything at once.
    sealed class Sumidero : WebSocket
    {
        public override WebSocketCloseStatus? CloseStatus => null;
        public override string? CloseStatusDescription => null;
        public override WebSocketState State => WebSocketState.Open;
        public override string? SubProtocol => null;
        public override void Abort() { }
        public override Task CloseAsync(WebSocketCloseStatus s, string? d, CancellationToken ct) => Task.CompletedTask;
        public override Task CloseOutputAsync(WebSocketCloseStatus s, string? d, CancellationToken ct) => Task.CompletedTask;
        public override void Dispose() { }
        public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> b, CancellationToken ct) => throw new NotSupportedException();
        public override Task SendAsync(ArraySegment<byte> b, WebSocketMessageType t, bool fin, CancellationToken ct) => Task.CompletedTask;
        public override ValueTask SendAsync(ReadOnlyMemory<byte> b, WebSocketMessageType t, bool fin, CancellationToken ct) => default;
    }

    public static async Task<int> Correr(string[] args)
    {
        var mesas = args.Length > 0 ? int.Parse(args[0]) : 2000;
        var segundos = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10;
        var op = new OpcionesServidor { Meta = 1_000_000, EsperaSeg = 3600, VidaSalaSeg = 3600 };
        var b = Host.CreateApplicationBuilder();
        b.Logging.ClearProviders();
        b.Services.AddSingleton(op);
        b.Services.AddSingleton(TimeProvider.System);
        b.Services.AddSingleton<MesasLocales>();
        b.Services.AddSingleton<ConexionesLocales>();
        b.Services.AddSingleton<RelojMesas>();
        b.UseOrleans(s => Nodo.Configurar(s, op));
        using var silo = b.Build();
        await silo.StartAsync();
        var granos = silo.Services.GetRequiredService<IGrainFactory>();
        var locales = silo.Services.GetRequiredService<ConexionesLocales>();
        var nodo = silo.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
        var vivos = new List<object>();
        var cuenta = 0L;
        var numero = 0;

        // One player at each of `n` tables, kept reachable as the game route keeps them.
        async Task Abrir(int n, bool privada)
        {
            for (var i = 0; i < n; i++)
            {
                var codigo = $"M{++numero:D6}";
                var mesa = granos.GetGrain<IMesa>(codigo);
                if (!await mesa.Abrir(privada, numero, (ulong)numero)) throw new InvalidOperationException(codigo);
                var conexion = new Conexion(new Sumidero(), op.ColaEnvio, new Jugador(++cuenta, $"J{cuenta}"));
                _ = conexion.EnviarTodo();
                var receptor = new Receptor(conexion);
                var yo = granos.CreateObjectReference<IAsiento>(receptor);
                locales.Abrir(yo, receptor);
                if (await mesa.Entrar(conexion.Jugador, yo, nodo) is { } no) throw new InvalidOperationException(no);
                if (!privada) await mesa.Rellenar();
                vivos.Add((conexion, receptor, yo));
            }
        }

        // A few tables first, so that what every node has once (caches, pools, generated code) is there already.
        await Abrir(50, privada: true);
        await Abrir(50, privada: false);
        await Task.Delay(TimeSpan.FromSeconds(segundos));
        var antes = Vivo();
        await Abrir(mesas, privada: true);
        var esperando = Vivo();
        await Abrir(mesas, privada: false);
        // The bots play a while: hands, piles and events reach their working sizes.
        await Task.Delay(TimeSpan.FromSeconds(segundos));
        var jugando = Vivo();
        Console.WriteLine($"{mesas} tables each: waiting room (one player) {(esperando - antes) / (double)mesas / 1024:F2} KiB, " +
                          $"match with three bots {(jugando - esperando) / (double)mesas / 1024:F2} KiB of live heap per table");
        GC.KeepAlive(vivos);
        await silo.StopAsync();
        return 0;
    }

    static long Vivo()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
