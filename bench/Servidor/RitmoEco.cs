using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Bench.Servidor;

// The floor the server is measured against: a Kestrel WebSocket server that answers every message at once with
// `n` messages of `tam` bytes (the game's snapshots per command and their size), as its own process.
//   dotnet Bench.dll ritmo-eco URL
public static class RitmoEco
{
    public static async Task<int> Correr(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(args[0]);
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/eco", async (HttpContext ctx) =>
        {
            var n = Math.Max(1, int.Parse(ctx.Request.Query["n"].ToString()));
            var respuesta = new byte[Math.Max(1, int.Parse(ctx.Request.Query["tam"].ToString()))];
            Array.Fill(respuesta, (byte)'a');
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[4096];
            try
            {
                while (await Carga.Leer(ws, buffer) >= 0)
                    for (var i = 0; i < n; i++) await ws.SendAsync(respuesta, WebSocketMessageType.Text, true, default);
            }
            catch (Exception x) when (x is WebSocketException or IOException or OperationCanceledException)
            {
            }
        });
        app.MapGet("/", () => "eco");
        await app.RunAsync();
        return 0;
    }
}
