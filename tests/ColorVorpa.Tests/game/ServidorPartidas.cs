using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Servidor;

namespace ColorVorpa.Tests;

// A sibling test folder is a namespace of this name.
using Cuenta = ColorVorpa.Cuenta;

/// <summary>One game server in this process for the tests of a class: its own database file, instant bots,
/// a fixed seed, a target reached in a few rounds, and decision times short enough that a stuck test ends
/// soon yet longer than a test waits for an answer, so the server never plays for the client unnoticed.</summary>
public sealed class ServidorPartidas : IAsyncLifetime
{
    public const int Meta = 300;
    static readonly TimeSpan Paciencia = TimeSpan.FromSeconds(15);

    readonly string carpeta = Path.Combine(Path.GetTempPath(), "cv-partidas-" + Guid.NewGuid().ToString("N"));
    readonly HttpClient http = new() { Timeout = Paciencia };
    ServidorIncrustado? servidor;

    /// <summary>Base address as the client takes it: http://127.0.0.1:PORT, no trailing slash.</summary>
    public string Base { get; private set; } = "";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(carpeta);
        servidor = await ServidorIncrustado.Iniciar(new OpcionesServidor
        {
            Datos = Path.Combine(carpeta, "servidor.db"),
            EsperaSeg = 1,
            TurnoSeg = 8,
            ColorSeg = 8,
            RetoSeg = 8,
            PausaSeg = 0.3,
            CierreSeg = 30,
            Meta = Meta,
            BotMin = 0,
            BotMax = 0,
            // Instant bots make this client answer faster than a person could; the flood limit is not under test.
            ComandosPorSegundo = 1000,
            Semilla = 1,
        });
        Base = servidor.Direccion.ToString().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (servidor != null) await servidor.DisposeAsync();
        http.Dispose();
        try { Directory.Delete(carpeta, recursive: true); }
        catch (IOException) { }
    }

    public async Task<JsonElement> Post(string ruta, string json)
    {
        using var r = await http.PostAsync(Base + Rutas.Base + ruta, new StringContent(json, Encoding.UTF8, "application/json"));
        var texto = await r.Content.ReadAsStringAsync();
        Assert.True(r.IsSuccessStatusCode, $"POST {ruta} → {(int)r.StatusCode} {texto}");
        return JsonDocument.Parse(texto).RootElement.Clone();
    }

    /// <summary>A new account over the REST interface: (token, friend code, nickname as stored).</summary>
    public async Task<(string token, string codigo, string apodo)> NuevaCuenta(string apodo)
    {
        var c = await Post("/cuenta", "{\"apodo\":\"" + apodo + "\"}");
        return (c.GetProperty("token").GetString()!, c.GetProperty("codigo").GetString()!, c.GetProperty("apodo").GetString()!);
    }

    /// <summary>The whole client on this server with a new account stored, as after a finished first start.</summary>
    internal async Task<ClientePartida> ClienteConCuenta(string apodo)
    {
        var (token, codigo, guardado) = await NuevaCuenta(apodo);
        var c = new ClientePartida(Base);
        c.Guardar(token, codigo, guardado);
        return c;
    }

    /// <summary>A second player speaking the game protocol over its own WebSocket.</summary>
    public async Task<JugadorCrudo> Conectar(string apodo, string token, string mesa)
    {
        var ws = new ClientWebSocket();
        var uri = new Uri(Base.Replace("http://", "ws://") + Rutas.Base + "/ws?apodo=" + Uri.EscapeDataString(apodo)
            + "&v=" + VersionJuego.Codigo + "&mesa=" + Uri.EscapeDataString(mesa) + "&token=" + Uri.EscapeDataString(token));
        using var cts = new CancellationTokenSource(Paciencia);
        await ws.ConnectAsync(uri, cts.Token);
        return new JugadorCrudo(ws);
    }
}

/// <summary>A raw protocol client: reads every message in the background so that a test driving the
/// headless client frame by frame can look at the latest snapshot without blocking.</summary>
public sealed class JugadorCrudo : IAsyncDisposable
{
    readonly ClientWebSocket ws;
    readonly CancellationTokenSource fin = new();
    readonly Task lector;
    readonly object cerrojo = new();
    readonly List<JsonElement> recibidos = new();

    public JugadorCrudo(ClientWebSocket ws)
    {
        this.ws = ws;
        lector = Task.Run(Leer);
    }

    public List<JsonElement> Recibidos
    {
        get { lock (cerrojo) return recibidos.ToList(); }
    }

    /// <summary>The last "estado" message that satisfies the condition, or null.</summary>
    public JsonElement? Estado(Func<JsonElement, bool> cumple)
    {
        lock (cerrojo)
            for (int i = recibidos.Count - 1; i >= 0; i--)
                if (recibidos[i].GetProperty("t").GetString() == "estado" && cumple(recibidos[i])) return recibidos[i];
        return null;
    }

    public Task Enviar(string texto) =>
        ws.SendAsync(Encoding.UTF8.GetBytes(texto), WebSocketMessageType.Text, true, CancellationToken.None);

    async Task Leer()
    {
        var buffer = new byte[64 * 1024];
        using var ms = new MemoryStream();
        try
        {
            while (ws.State == WebSocketState.Open)
            {
                var r = await ws.ReceiveAsync(buffer.AsMemory(), fin.Token);
                if (r.MessageType == WebSocketMessageType.Close) return;
                ms.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                var m = JsonDocument.Parse(ms.ToArray()).RootElement.Clone();
                ms.SetLength(0);
                lock (cerrojo) recibidos.Add(m);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (ws.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "adios", cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        fin.Cancel();
        try { await lector; } catch { }
        ws.Dispose();
        fin.Dispose();
    }
}

static class Json
{
    public static int I(this JsonElement e, string campo) => e.GetProperty(campo).GetInt32();
    public static string S(this JsonElement e, string campo) => e.GetProperty(campo).GetString()!;
    public static string[] Nombres(this JsonElement e) => e.GetProperty("nombres").EnumerateArray().Select(x => x.GetString()!).ToArray();
}
