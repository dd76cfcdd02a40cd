// The single WebSocket connection to the game server. One receive loop and one send loop per
// connection run on the worker pool and touch only their own socket, token and the two queues;
// everything that reaches Juego goes through the per-frame pump on the main thread.
using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Engine;

namespace ColorVorpa;

public sealed class Red : Component
{
    /// <summary>Base address of the game server ("https://host", or "http://" on loopback),
    /// set by the program from its settings.</summary>
    public static string Servidor = "https://127.0.0.1";

    /// <summary>Path of the game interface under <see cref="Servidor"/>, shared with the account client.</summary>
    public const string Ruta = "/ludomira/api/quorel/cartas";

    public static Red I = null!;

    ClientWebSocket? ws;
    CancellationTokenSource? cts;
    // Each received text carries the number of its connection: a text that a closed connection
    // was still placing on the queue is dropped by the pump.
    internal readonly ConcurrentQueue<(int conexion, string texto)> entrada = new();
    internal readonly ConcurrentQueue<string> salida = new();
    readonly SemaphoreSlim haySalida = new(0);
    // Changes on every Cerrar (and so on every Conectar); only the current number reaches Juego.
    internal int conexion;

    public const int MaxPorFrame = 100;
    public const string Marca = "{\"t\":\"_cerrado\"}";
    internal static TimeSpan LimiteApertura = TimeSpan.FromSeconds(10);
    static readonly TimeSpan LimiteCierre = TimeSpan.FromSeconds(5);

    public bool Conectado => ws != null && ws.State == WebSocketState.Open;

    public override void Awake() => I = this;

    public override void OnDestroy() => Cerrar();

    #region Opening

    /// <summary>Starts a connection attempt for a nickname and a table request; returns at once.
    /// The attempt continues on the main thread when the opening ends.</summary>
    public void Conectar(string apodo, string mesa)
    {
        Cerrar();
        var fuente = new CancellationTokenSource();
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
        cts = fuente;
        ws = socket;
        _ = Abrir(conexion, socket, fuente.Token, apodo, mesa ?? "");
    }

    async Task Abrir(int numero, ClientWebSocket socket, CancellationToken tk, string apodo, string mesa)
    {
        // Even a failure found at once is reported in a later frame, like every other ending.
        await Task.Yield();
        try
        {
            var uri = Direccion(Servidor, apodo, mesa, Cuenta.I?.Token ?? "");
            using var limite = CancellationTokenSource.CreateLinkedTokenSource(tk);
            limite.CancelAfter(LimiteApertura);
            await socket.ConnectAsync(uri, limite.Token);
        }
        catch (Exception ex)
        {
            socket.Dispose();
            if (numero == conexion)
                Juego.I.Desconectado("No se pudo conectar al servidor (" + ex.GetType().Name + "). Revisa tu internet.");
            return;
        }
        // Abandoned while opening: close the socket quietly and start nothing.
        if (numero != conexion)
        {
            CerrarSocket(socket);
            return;
        }
        var pantalla = Scene.Display;
        _ = Task.Run(() => RecibirBucle(numero, socket, pantalla, tk));
        _ = Task.Run(() => EnviarBucle(socket, tk));
    }

    /// <summary>The game address with its query: every value escaped as URI data, all four
    /// parameters always present. Plain "http" is taken only for a loopback host.</summary>
    internal static Uri Direccion(string servidor, string apodo, string mesa, string token)
    {
        if (!Uri.TryCreate(servidor, UriKind.Absolute, out var u) || !DireccionServidor.Segura(u))
            throw new ArgumentException("la dirección del servidor debe empezar por https:// (http:// solo en este equipo): " + servidor);
        // https → wss, and the loopback http → ws.
        string wsBase = "ws" + servidor["http".Length..];
        return new Uri(wsBase.TrimEnd('/') + Ruta + "/ws?apodo=" + Uri.EscapeDataString(apodo ?? "")
            + "&v=" + VersionJuego.Codigo
            + "&mesa=" + Uri.EscapeDataString(mesa ?? "")
            + "&token=" + Uri.EscapeDataString(token ?? ""));
    }

    #endregion

    #region Loops (worker pool)

    // Every text queued wakes the frame loop, so a snapshot is shown at once even on a calm table.
    async Task RecibirBucle(int numero, ClientWebSocket socket, Display pantalla, CancellationToken tk)
    {
        var buffer = new byte[65536];
        var mensaje = new ArrayBufferWriter<byte>();
        try
        {
            while (!tk.IsCancellationRequested && socket.State == WebSocketState.Open)
            {
                // Not given the token: cancelling a pending receive aborts the socket, which would
                // cut the normal closure short. Cerrar ends the receive by closing the socket.
                var r = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) break;
                mensaje.Write(buffer.AsSpan(0, r.Count));
                if (!r.EndOfMessage) continue;
                entrada.Enqueue((numero, Encoding.UTF8.GetString(mensaje.WrittenSpan)));
                pantalla.Wake();
                mensaje.ResetWrittenCount();
            }
        }
        catch
        {
            // A failed or aborted receive ends the loop; the marker below reports the loss.
        }
        if (!tk.IsCancellationRequested)
        {
            entrada.Enqueue((numero, Marca));
            pantalla.Wake();
        }
    }

    async Task EnviarBucle(ClientWebSocket socket, CancellationToken tk)
    {
        try
        {
            while (!tk.IsCancellationRequested)
            {
                await haySalida.WaitAsync(tk).ConfigureAwait(false);
                while (!tk.IsCancellationRequested && salida.TryDequeue(out var json))
                {
                    if (socket.State != WebSocketState.Open) break;
                    await socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None)
                        .ConfigureAwait(false);
                }
            }
        }
        catch
        {
            // Cancelled or failed: a broken connection is reported by the receive loop.
        }
    }

    #endregion

    #region Main thread

    /// <summary>The pump: hands at most <see cref="MaxPorFrame"/> received texts to Juego each frame.</summary>
    public override void Update()
    {
        for (int i = 0; i < MaxPorFrame && entrada.TryDequeue(out var llegada); i++)
        {
            if (llegada.conexion != conexion) continue;
            if (llegada.texto == Marca)
            {
                Cerrar();
                Juego.I.Desconectado("Se perdió la conexión con el servidor.");
                return;
            }
            try
            {
                Juego.I.Mensaje(llegada.texto);
            }
            catch (Exception ex)
            {
                // One line per message: a multi-line description must not read as several warnings.
                Console.Error.WriteLine("[Red] mensaje inválido: " + ex.Message.ReplaceLineEndings(" "));
            }
        }
        // Texts left for the next frame: it must not wait for the slow rate.
        if (!entrada.IsEmpty) Scene.Display.KeepFullRate();
    }

    /// <summary>Queues one command; dropped when no connection is open.</summary>
    public void Enviar(string json)
    {
        if (!Conectado) return;
        salida.Enqueue(json);
        haySalida.Release();
    }

    /// <summary>Closes the current connection with a normal closure, without waiting, and empties both queues.</summary>
    public void Cerrar()
    {
        conexion++;
        try { cts?.Cancel(); } catch { }
        cts = null;
        var socket = ws;
        ws = null;
        if (socket != null) CerrarSocket(socket);
        while (entrada.TryDequeue(out _)) { }
        while (salida.TryDequeue(out _)) { }
    }

    // Starts the closing handshake when there is one to make, then releases the socket; a peer that
    // never answers is cut off after a few seconds.
    static void CerrarSocket(ClientWebSocket socket)
    {
        var estado = socket.State;
        if (estado != WebSocketState.Open && estado != WebSocketState.CloseReceived)
        {
            if (estado != WebSocketState.Connecting) socket.Dispose();
            return;
        }
        try
        {
            var limite = new CancellationTokenSource(LimiteCierre);
            socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "adios", limite.Token)
                .ContinueWith(_ => { socket.Dispose(); limite.Dispose(); }, TaskScheduler.Default);
        }
        catch
        {
            socket.Dispose();
        }
    }

    #endregion
}
