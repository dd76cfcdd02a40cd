using Mensajes = Protocolo.Mensajes;
using System.Buffers;
using System.Net.WebSockets;
using Servidor.Cuentas;
using System.Diagnostics;
using Servidor.Limites;
using Servidor.Metricas;
using Servidor.Granos;
using Servidor.Mesas;
using Servidor.Nodos;
using Servidor.Reglas;

namespace Servidor.Http;

// The game WebSocket: the query picks the table; then one command per text message, snapshots back.
internal static class RutaJuego
{
    public static IEndpointRouteBuilder MapJuego(this IEndpointRouteBuilder app)
    {
        app.Map(Protocolo.Rutas.Base + Protocolo.Rutas.Juego, Atender);
        return app;
    }

    // What a game connection needs of the node, taken from its services as one bundle.
    internal readonly record struct Servicios(OpcionesServidor Op, Almacen Almacen, Trabajador Datos, Salon Salon, TimeProvider Reloj,
        IGrainFactory Granos, ConexionesLocales Locales, IHostApplicationLifetime Vida, Medidas Medidas, ILogger<Mesa> Log);

    static async Task Atender(HttpContext ctx, [AsParameters] Servicios servicios)
    {
        var (op, almacen, datos, salon, reloj, granos, locales, vida, medidas, log) = servicios;
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var q = ctx.Request.Query;
        using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
        using var contada = medidas.Conexion();
        // The nickname shown is the account's; the query's `apodo` is not trusted.
        var token = q["token"].ToString();
        Cuenta? cuenta = null;
        var ocupado = false;
        try
        {
            cuenta = await datos.Hacer(() => almacen.PorToken(token));
        }
        catch (Ocupado)
        {
            ocupado = true;
        }
        var conexion = new Conexion(ws, op.ColaEnvio, new Jugador(cuenta?.Id ?? 0, cuenta?.Apodo ?? "", cuenta is null ? null : Almacen.Huella(token)), medidas);
        var envio = conexion.EnviarTodo();
        // A node that stops closes its sockets at once: the players come back through another node, and the
        // stop does not wait out its connections.
        using var alParar = vida.ApplicationStopping.Register(conexion.Terminar);

        if (!int.TryParse(q["v"].ToString(), out var version) || version < op.VersionMinima)
            conexion.Enviar(Mensajes.Actualiza);
        else if (ocupado)
            conexion.Enviar(Mensajes.Error(Ocupado.Texto, salir: true));
        else if (cuenta is null)
            conexion.Enviar(Mensajes.Error("Tu cuenta no es válida: crea una nueva", salir: true, cuenta: true));
        else
        {
            // The table reaches this socket through an observer, from whichever node it lives on.
            var receptor = new Receptor(conexion);
            var yo = granos.CreateObjectReference<IAsiento>(receptor);
            locales.Abrir(yo, receptor);
            // Known to the account, so that a new token ends this connection, opened with the old one.
            var sesiones = granos.GetGrain<ISesiones>(cuenta.Id);
            await Callar(() => Reintento.Hacer(() => sesiones.Abrir(yo), reloj), log);
            try
            {
                // A token renewed between the check above and the registration would have missed this connection.
                var (mesa, error) = !await SigueValido(datos, almacen, token) ? (null, RutasCuentas.SesionCerrada)
                    : await Reintento.Hacer(() => salon.Entrar(q["mesa"].ToString(), conexion.Jugador, yo, ctx.Connection.RemoteIpAddress), reloj);
                if (mesa is null) conexion.Enviar(Mensajes.Error(error!, salir: true));
                else
                {
                    locales.Sentar(new ConexionesLocales.Sentado(conexion.Jugador, mesa, yo));
                    using var enMesa = log.BeginScope("mesa {Mesa}", mesa.GetPrimaryKeyString());
                    try
                    {
                        await Recibir(ws, conexion, mesa, yo, op, reloj, medidas, log);
                    }
                    finally
                    {
                        await Soltar(mesa, yo, reloj, log);
                    }
                }
            }
            finally
            {
                await Callar(() => sesiones.Cerrar(yo), log);
                locales.Cerrar(yo);
                granos.DeleteObjectReference<IAsiento>(yo);
                GC.KeepAlive(receptor);
            }
        }
        conexion.Terminar();
        await envio;
    }

    // Whether the token still names its account; a busy database does not end a connection.
    static async Task<bool> SigueValido(Trabajador datos, Almacen almacen, string token)
    {
        try
        {
            return await datos.Hacer(() => almacen.PorToken(token)) is not null;
        }
        catch (Ocupado)
        {
            return true;
        }
    }

    static async Task Soltar(IMesa mesa, IAsiento yo, TimeProvider reloj, ILogger log)
    {
        try
        {
            await Reintento.Hacer(() => mesa.Salir(yo), reloj);
        }
        catch (Exception e) when (e is OrleansException or TimeoutException or OperationCanceledException or ObjectDisposedException)
        {
            // Stopping, or the table is out of reach: a node that died takes its seats with it anyway.
            log.LogDebug(e, "[Mesa] no se pudo avisar a la mesa de una salida");
        }
    }

    // The account's list of connections out of reach (stopping, or moving with a node that died): the connection
    // goes on without it.
    static async Task Callar(Func<Task> llamada, ILogger log)
    {
        try
        {
            await llamada();
        }
        catch (Exception e) when (e is OrleansException or TimeoutException or OperationCanceledException or ObjectDisposedException)
        {
            log.LogDebug(e, "[Mesa] la lista de conexiones de la cuenta no contestó");
        }
    }

    // Every frame counts against the seat's limit, a malformed one too: past the limit frames are dropped unparsed
    // and the sender is told so at most once a second. Refusals reach the log as a summary per interval.
    static async Task Recibir(WebSocket ws, Conexion conexion, IMesa mesa, IAsiento yo, OpcionesServidor op, TimeProvider reloj, Medidas medidas,
        ILogger log)
    {
        var limite = new Limite(op.ComandosPorSegundo, reloj);
        var registro = new RegistroRechazos(log, reloj, IntervaloRegistro);
        void Rechazar(string texto)
        {
            registro.Anotar(texto);
            conexion.Enviar(Mensajes.Error(texto));
        }
        try
        {
            while (ws.State == WebSocketState.Open)
            {
                // A waiting connection holds no buffer (thousands of them wait at once): the zero-byte receive ends
                // when a frame arrives, and a buffer is borrowed only to read that message.
                var r = await ws.ReceiveAsync(Memory<byte>.Empty, conexion.Fin);
                if (r.MessageType == WebSocketMessageType.Close) return;
                var prestado = ArrayPool<byte>.Shared.Rent(op.MaxMensaje);
                var largo = 0;
                var demasiado = false;
                bool permitido;
                (Comando? comando, string? error) leido = default;
                try
                {
                    var buffer = prestado.AsMemory(0, op.MaxMensaje);
                    while (!r.EndOfMessage)
                    {
                        // An oversized message is read to its end and thrown away.
                        if (largo == buffer.Length)
                        {
                            demasiado = true;
                            largo = 0;
                        }
                        r = await ws.ReceiveAsync(buffer[largo..], conexion.Fin);
                        if (r.MessageType == WebSocketMessageType.Close) return;
                        largo += r.Count;
                    }
                    permitido = limite.Permitir();
                    if (permitido && !demasiado && r.MessageType == WebSocketMessageType.Text) leido = LectorComando.Leer(buffer.Span[..largo]);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(prestado);
                }

                if (!permitido)
                {
                    medidas.Descartado("ritmo");
                    if (limite.Avisar()) Rechazar("Demasiadas órdenes seguidas: espera un momento");
                    else registro.Anotar("Demasiadas órdenes seguidas");
                    continue;
                }
                if (demasiado || r.MessageType != WebSocketMessageType.Text)
                {
                    medidas.Descartado(demasiado ? "largo" : "invalido");
                    Rechazar(demasiado ? "Mensaje demasiado largo" : "Mensaje no válido");
                    continue;
                }
                var (comando, error) = leido;
                if (comando is null)
                {
                    medidas.Descartado("invalido");
                    Rechazar(error!);
                    continue;
                }
                medidas.Comando();
                conexion.Ordenado(Stopwatch.GetTimestamp());
                await mesa.Ordenar(yo, comando.Value);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
            // Connection lost, closed by the table, or silent past the keep-alive timeout.
        }
        finally
        {
            registro.Terminar();
        }
    }

    static readonly TimeSpan IntervaloRegistro = TimeSpan.FromSeconds(10);
}
