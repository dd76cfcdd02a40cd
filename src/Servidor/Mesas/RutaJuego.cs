using System.Net.WebSockets;
using Servidor.Cuentas;

namespace Servidor.Mesas;

// The game WebSocket: the query picks the table; then one command per text message, snapshots back.
internal static class RutaJuego
{
    public static IEndpointRouteBuilder MapJuego(this IEndpointRouteBuilder app)
    {
        app.Map(RutasCuentas.Base + "/ws", Atender);
        return app;
    }

    static async Task Atender(HttpContext ctx, OpcionesServidor op, Almacen almacen, Salon salon, TimeProvider reloj, ILogger<Mesa> log)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var q = ctx.Request.Query;
        using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
        // The nickname shown is the account's; the query's `apodo` is not trusted.
        var cuenta = almacen.PorToken(q["token"].ToString());
        var conexion = new Conexion(ws, op.ColaEnvio, new Jugador(cuenta?.Id ?? 0, cuenta?.Apodo ?? ""));
        var envio = conexion.EnviarTodo();

        if (!int.TryParse(q["v"].ToString(), out var version) || version < op.VersionMinima)
            conexion.Enviar(Instantanea.Actualiza);
        else if (cuenta is null)
            conexion.Enviar(Instantanea.Error("Tu cuenta no es válida: crea una nueva", salir: true, cuenta: true));
        else
        {
            var (mesa, error) = await salon.Entrar(q["mesa"].ToString(), conexion);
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

    static async Task Recibir(WebSocket ws, Conexion conexion, Mesa mesa, OpcionesServidor op, TimeProvider reloj, ILogger log)
    {
        var buffer = new byte[op.MaxMensaje];
        var limite = new Limite(op.ComandosPorSegundo, reloj);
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

                if (demasiado || r.MessageType != WebSocketMessageType.Text)
                {
                    Rechazar(conexion, log, demasiado ? "Mensaje demasiado largo" : "Mensaje no válido");
                    continue;
                }
                var (comando, error) = LectorComando.Leer(buffer.AsSpan(0, largo));
                if (comando is null) Rechazar(conexion, log, error!);
                else if (limite.Permitir()) mesa.Ordenar(conexion, comando.Value);
                else if (limite.Avisar()) Rechazar(conexion, log, "Demasiadas órdenes seguidas: espera un momento");
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
            // Connection lost or closed by the table.
        }
    }

    static void Rechazar(Conexion c, ILogger log, string texto)
    {
        log.LogInformation("[Mesa] mensaje rechazado: {Motivo}", texto);
        c.Enviar(Instantanea.Error(texto));
    }
}
