using System.Collections.Concurrent;
using System.Text.Json;
using Pruebas.Compartidas;
using Servidor.Tests.Mesas;

namespace Servidor.Tests.Nodos;

// A player that plays whatever its snapshots allow while `Juega`, keeping every snapshot and error it got. It waits
// for messages as long as it takes: a table may be still for a while (a node or Redis going away).
internal sealed class Mano
{
    public readonly ConcurrentQueue<(DateTime cuando, JsonElement e)> Estados = new();
    public readonly ConcurrentQueue<JsonElement> Errores = new();
    public volatile bool Juega = true;
    public ClienteCrudo C = null!;
    public Task Bucle = Task.CompletedTask;

    public void Empezar(ClienteCrudo c)
    {
        C = c;
        Bucle = Task.Run(async () =>
        {
            try
            {
                var sec = -1;
                while (await c.Recibir(Timeout.InfiniteTimeSpan) is { } m)
                {
                    if (m.S("t") == "error") Errores.Enqueue(m);
                    if (m.S("t") != "estado") continue;
                    Estados.Enqueue((DateTime.UtcNow, m));
                    // A late snapshot's events come inside the newest one again: that state was answered already.
                    var nuevo = m.I("sec") != sec;
                    sec = m.I("sec");
                    if (Juega && nuevo && PartidaTests.Jugada(m) is { } j) await c.Enviar(j);
                }
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        });
    }

    public JsonElement Ultimo => Estados.Last().e;

    // Starts playing again from the last snapshot, which asked nothing of it while it was still.
    public async Task Seguir()
    {
        Juega = true;
        if (PartidaTests.Jugada(Ultimo) is { } j) await C.Enviar(j);
    }

    public async Task<JsonElement> Esperar(Func<JsonElement, bool> cumple, DateTime? desde = null, TimeSpan? paciencia = null)
    {
        var hasta = DateTime.UtcNow + (paciencia ?? ServidorLocal.Paciencia);
        while (DateTime.UtcNow < hasta)
        {
            foreach (var (cuando, e) in Estados)
                if ((desde is null || cuando > desde) && cumple(e)) return e;
            await Task.Delay(20);
        }
        throw new Xunit.Sdk.XunitException("the awaited snapshot never came");
    }
}
