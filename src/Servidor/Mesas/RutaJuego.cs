using System.Net.WebSockets;
using Servidor.Cuentas;
using Servidor.Limites;

namespace Servidor.Mesas;

// The game WebSocket: the query picks the table; then one command per text message, snapshots back.
internal static class RutaJuego
{
    public static IEndpointRouteBuilder MapJuego(this IEndpointRouteBuilder app)
    {
        app.Map(RutasCuentas.Base + "/ws", Atender);
        return app;
    }

    static async Task Atender(HttpContext ctx, OpcionesServidor op, Almacen almacen, Trabajador datos, Salon salon, TimeProvider reloj,
        ILogger<Mesa> log)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var q = ctx.Request.Query;
        using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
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
        var conexion = new Conexion(ws, op.ColaEnvio, new Jugador(cuenta?.Id ?? 0, cuenta?.Apodo ?? ""));
        var envio = conexion.EnviarTodo();

        if (!int.TryParse(q["v"].ToString(), out var version) || version < op.VersionMinima)
            conexion.Enviar(Instantanea.Actualiza);
        else if (ocupado)
            conexion.Enviar(Instantanea.Error(Ocupado.Texto, salir: true));
        else if (cuenta is null)
            conexion.Enviar(Instantanea.Error("Tu cuenta no es válida: crea una nueva", salir: true, cuenta: true));
        else
        {
            var (mesa, error) = await salon.Entrar(q["mesa"].ToString(), conexion, ctx.Connection.RemoteIpAddress);
            if (mesa is null) conexion.Enviar(Instantanea.Error(error!, salir: true));
            else
            {
                try
                {
                    await Recibir(ws, conexion, mesa, op, reloj, log);
                }
                finally
                {
                    mesa.Salir(conexion);
                }
            }
        }
        conexion.Terminar();
        await envio;
    }

    // Every frame counts against the seat's limit, a malformed one too: past the limit frames are dropped unparsed
    // and the sender is told so at most once a second. Refusals reach the log as a summary per interval.
    static async Task Recibir(WebSocket ws, Conexion conexion, Mesa mesa, OpcionesServidor op, TimeProvider reloj, ILogger log)
    {
        var buffer = new byte[op.MaxMensaje];
        var limite = new Limite(op.ComandosPorSegundo, reloj);
        var registro = new RegistroRechazos(log, reloj, IntervaloRegistro);
        void Rechazar(string texto)
        {
            registro.Anotar(texto);
            conexion.Enviar(Instantanea.Error(texto));
        }
        try
        {
            while (ws.State == WebSocketState.Open)
            {
                var largo = 0;
                var demasiado = false;
                ValueWebSocketReceiveResult r;
                do
                {
                    // An oversized message is read to its end and thrown away.
                    if (largo == buffer.Length)
                    {
                        demasiado = true;
                        largo = 0;
                    }
                    r = await ws.ReceiveAsync(buffer.AsMemory(largo), conexion.Fin);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    largo += r.Count;
                } while (!r.EndOfMessage);

                if (!limite.Permitir())
                {
                    if (limite.Avisar()) Rechazar("Demasiadas órdenes seguidas: espera un momento");
                    else registro.Anotar("Demasiadas órdenes seguidas");
                    continue;
                }
                if (demasiado || r.MessageType != WebSocketMessageType.Text)
                {
                    Rechazar(demasiado ? "Mensaje demasiado largo" : "Mensaje no válido");
                    continue;
                }
                var (comando, error) = LectorComando.Leer(buffer.AsSpan(0, largo));
                if (comando is null) Rechazar(error!);
                else mesa.Ordenar(conexion, comando.Value);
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
