// The single WebSocket connection to the game server. One receive loop and one send loop per
// connection run on the worker pool and touch only their own socket, token and the two queues;
// everything that reaches Juego goes through the per-frame pump on the main thread. A connection lost
// in the middle of a match is opened again for the same table, with growing pauses, before giving up.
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

    /// <summary>Completes once <see cref="Servidor"/> serves: the embedded server starts beside the window,
    /// and what needs it waits for it here.</summary>
    public static Task Arranque = Task.CompletedTask;

    /// <summary>Waits for <see cref="Arranque"/>; a server that failed to start is then simply not there.</summary>
    public static async Task Listo(CancellationToken tk)
    {
        try { await Arranque.WaitAsync(tk).ConfigureAwait(false); }
        catch (Exception) when (!tk.IsCancellationRequested) { }
    }

    /// <summary>The fingerprint the server's certificate must have, kept with the address; null to trust
    /// the system's authorities. It never goes into a request.</summary>
    public static string? Huella;

    public static Red I = null!;

    Enlace? ws;
    CancellationTokenSource? cts;
    // Each received text carries the number of its connection: a text that a closed connection
    // was still placing on the queue is dropped by the pump.
    internal readonly ConcurrentQueue<(int conexion, string texto)> entrada = new();
    internal readonly ConcurrentQueue<string> salida = new();
    readonly SemaphoreSlim haySalida = new(0);
    // Changes on every Cerrar (and so on every Conectar); only the current number reaches Juego.
    internal int conexion;

    // The return in progress after a connection lost mid-match; null when none.
    Vuelta? vuelta;
    // What the current connection was opened with, for its return.
    string apodo = "";

    sealed class Vuelta(string mesa, float hasta)
    {
        public readonly string mesa = mesa;
        // Frame time at which the return gives up.
        public readonly float hasta = hasta;
        // Frame time of the next attempt, and the pause before the one after it.
        public float proximo;
        public float pausa = PrimeraPausa;
        // An attempt is opening, or open and waiting for its first message.
        public bool abierta;
    }

    public const int MaxPorFrame = 100;
    public const string Perdida = "Se perdió la conexión con el servidor.";
    internal const float PrimeraPausa = 0.5f, MayorPausa = 4f, VueltaSeg = 30f;
    /// <summary>Largest incoming message: a broken or hostile server cannot grow the buffer without bound.</summary>
    public const int MaxMensaje = 1 << 20;
    public const string Marca = "{\"t\":\"_cerrado\"}";
    internal static TimeSpan LimiteApertura = TimeSpan.FromSeconds(10);
    static readonly TimeSpan LimiteCierre = TimeSpan.FromSeconds(5);

    /// <summary>The connection is open and not known to be lost: a socket given up for silence is no longer.</summary>
    public bool Conectado => ws != null && ws.State == WebSocketState.Open;

    /// <summary>Trying to get back to the table after the connection was lost mid-match.</summary>
    public bool Reconectando => vuelta != null;

    public override void Awake() => I = this;

    public override void OnDestroy() => Cerrar();

    #region Opening

    /// <summary>Starts a connection attempt for a nickname and a table request; returns at once.
    /// The attempt continues on the main thread when the opening ends.</summary>
    public void Conectar(string apodo, string mesa)
    {
        Cerrar();
        Abrir(apodo, mesa ?? "");
    }

    void Abrir(string apodo, string mesa)
    {
        this.apodo = apodo;
        var fuente = new CancellationTokenSource();
        cts = fuente;
        _ = Abrir(conexion, fuente.Token, apodo, mesa);
    }

    async Task Abrir(int numero, CancellationToken tk, string apodo, string mesa)
    {
        Uri? uri = null;
        bool otroCertificado = false;
        // Checked during the handshake, before the request that carries the token is written.
        var enlace = new Enlace((_, c, _, e) =>
        {
            bool ok = uri != null && Anclaje.Acepta(uri, c, e);
            otroCertificado = !ok && uri != null && Anclaje.Anclado(uri);
            return ok;
        });
        ws = enlace;
        var socket = enlace.ws;
        // Even a failure found at once is reported in a later frame, like every other ending.
        await Task.Yield();
        try
        {
            uri = Direccion(Servidor, apodo, mesa, Cuenta.I?.Token ?? "");
            using var limite = CancellationTokenSource.CreateLinkedTokenSource(tk);
            limite.CancelAfter(LimiteApertura);
            await Listo(limite.Token);
            await socket.ConnectAsync(uri, enlace.http, limite.Token);
        }
        catch (Exception ex)
        {
            enlace.Liberar();
            if (numero == conexion)
            {
                // Trying again will not change the certificate: a return in progress ends here.
                if (otroCertificado) vuelta = null;
                Terminada(otroCertificado ? Anclaje.Rechazo
                    : uri == null ? "No se pudo conectar: " + ex.Message
                    : FalloConexion.Texto(uri, ex));
            }
            return;
        }
        // Abandoned while opening: close the socket quietly and start nothing.
        if (numero != conexion)
        {
            CerrarSocket(enlace, null);
            return;
        }
        var pantalla = Scene.Display;
        _ = Task.Run(() => RecibirBucle(numero, socket, pantalla, tk));
        _ = Task.Run(() => EnviarBucle(enlace, tk));
    }

    /// <summary>The game address with its query: every value escaped as URI data, all four
    /// parameters always present. Plain "http" is taken only for a loopback host.</summary>
    internal static Uri Direccion(string servidor, string apodo, string mesa, string token)
    {
        if (!Uri.TryCreate(servidor, UriKind.Absolute, out var u) || !DireccionServidor.Segura(u))
            throw new ArgumentException("la dirección del servidor debe empezar por https:// (http:// solo en este equipo): " + servidor);
        // https → wss, and the loopback http → ws.
        string wsBase = "ws" + servidor["http".Length..];
        return new Uri(wsBase.TrimEnd('/') + Rutas.Base + Rutas.Juego + "?apodo=" + Uri.EscapeDataString(apodo ?? "")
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
                if (mensaje.WrittenCount + r.Count > MaxMensaje)
                {
                    Console.Error.WriteLine("[Red] mensaje inválido: más de 1 MiB; se cierra la conexión");
                    socket.Abort();
                    break;
                }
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

    async Task EnviarBucle(Enlace enlace, CancellationToken tk)
    {
        try
        {
            while (!tk.IsCancellationRequested)
            {
                await haySalida.WaitAsync(tk).ConfigureAwait(false);
                while (!tk.IsCancellationRequested && salida.TryDequeue(out var json))
                {
                    // Into a silence the command waits for a sign of life; a connection lost meanwhile takes it along.
                    if (!await enlace.Vivo(tk).ConfigureAwait(false)) break;
                    await enlace.Enviar(json).ConfigureAwait(false);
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
        if (vuelta is { } v)
        {
            if (Time.Now >= v.hasta)
            {
                Cerrar();
                Juego.I.Desconectado(Perdida);
                return;
            }
            if (!v.abierta && Time.Now >= v.proximo)
            {
                v.abierta = true;
                Soltar();
                Abrir(apodo, v.mesa);
            }
        }
        for (int i = 0; i < MaxPorFrame && entrada.TryDequeue(out var llegada); i++)
        {
            if (llegada.conexion != conexion) continue;
            if (llegada.texto == Marca)
            {
                Soltar();
                if (vuelta == null && Juego.I.Volver() is { } mesa) vuelta = new Vuelta(mesa, Time.Now + VueltaSeg);
                Terminada(Perdida);
                return;
            }
            // The first message back ends the return: the snapshot puts the table on screen again.
            vuelta = null;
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

    // A connection ended or could not open: during a return the next attempt comes after a pause that
    // doubles up to its cap; otherwise Juego is told.
    void Terminada(string motivo)
    {
        if (vuelta is not { } v)
        {
            Juego.I.Desconectado(motivo);
            return;
        }
        v.abierta = false;
        v.proximo = Time.Now + v.pausa;
        v.pausa = MathF.Min(v.pausa * 2, MayorPausa);
    }

    /// <summary>Closes the current connection with a normal closure, without waiting, and empties both queues;
    /// a return in progress ends too. A <paramref name="despedida"/> is the last command, written after one
    /// already going out and before the closing.</summary>
    public void Cerrar(string? despedida = null)
    {
        vuelta = null;
        Soltar(despedida);
    }

    void Soltar(string? despedida = null)
    {
        conexion++;
        try { cts?.Cancel(); } catch { }
        cts = null;
        var socket = ws;
        ws = null;
        if (socket != null) CerrarSocket(socket, despedida);
        while (entrada.TryDequeue(out _)) { }
        while (salida.TryDequeue(out _)) { }
    }

    // Starts the closing handshake when there is one to make, then releases the socket; a peer that
    // never answers is cut off after a few seconds.
    static void CerrarSocket(Enlace enlace, string? despedida)
    {
        var estado = enlace.State;
        if (estado != WebSocketState.Open && estado != WebSocketState.CloseReceived)
        {
            if (estado != WebSocketState.Connecting) enlace.Liberar();
            return;
        }
        enlace.EnOrden();
        _ = Cerrar(enlace, estado == WebSocketState.Open ? despedida : null);

        static async Task Cerrar(Enlace enlace, string? despedida)
        {
            using var limite = new CancellationTokenSource(LimiteCierre);
            try
            {
                if (despedida != null && await enlace.Vivo(limite.Token).ConfigureAwait(false))
                    await enlace.Enviar(despedida).ConfigureAwait(false);
                await enlace.ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "adios", limite.Token).ConfigureAwait(false);
            }
            catch
            {
                // A peer that is gone or never answers: the socket is released all the same.
            }
            enlace.Liberar();
        }
    }

    #endregion
}
