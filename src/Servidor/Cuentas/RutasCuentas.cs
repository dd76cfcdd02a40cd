/*
 * Serves the account calls: creation and renaming, friendships, invitations, the player list and
 * the match record. MapCuentas binds each path to a handler, and Atender runs around them all: it
 * reads and parses the body, limits account creation, then looks up the token and runs the handler
 * on one of Trabajador's threads. Handlers receive what they need in a Contexto and return
 * refusals as results. They are synchronous and wait for grain calls, which is why they belong on
 * those threads. Those that act on another player go through ConOtro, which finds that account
 * first.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.Extensions.Options;
using Servidor.Limites;
using Salon = Servidor.Mesas.Salon;

namespace Servidor.Cuentas;

// The POST paths of the account interface: the nine every client uses, the token's renewal and the record of matches. Every refusal is 400 with a Spanish `detail`;
// an unknown token is 401; a body over the size limit is 413; too many new accounts from one address 429;
// a data file that cannot answer in time 503.
internal static class RutasCuentas
{
    public const string Base = "/ludomira/api/quorel/cartas";
    const int MaxJugadores = 30;
    public const int MaxHistorial = 20;
    /// <summary>
    /// Ten minutes. Invitar's repeat check and count and YoMismo's list share this value; if they
    /// differed, an invitation no longer listed could still block a new one.
    /// </summary>
    const int VidaInvitacionSeg = 600;
    // Live invitations one player may hold: past it a friend's flood cannot slow their every poll.
    const int MaxInvitacionesRecibidas = 30;
    /// <summary>
    /// Key of the Ritmo that paces invitations by sender, separate from the unkeyed one that paces
    /// new accounts by address.
    /// </summary>
    public const string Invitaciones = "invitaciones";

    /// <summary>
    /// The flag tells Atender whether the path needs a known token; just /cuenta passes false, as
    /// its caller has no account yet.
    /// </summary>
    public static IEndpointRouteBuilder MapCuentas(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup(Base);
        Ruta(g, "/cuenta", false, CrearCuenta);
        Ruta(g, "/apodo", true, CambiarApodo);
        Ruta(g, "/cuenta/renovar", true, Renovar);
        Ruta(g, "/amigos/agregar", true, Agregar);
        Ruta(g, "/amigos/aceptar", true, Aceptar);
        Ruta(g, "/amigos/rechazar", true, Rechazar);
        Ruta(g, "/amigos/quitar", true, Quitar);
        Ruta(g, "/invitar", true, Invitar);
        Ruta(g, "/jugadores", true, Jugadores);
        Ruta(g, "/yo", true, YoMismo);
        Ruta(g, "/historial", true, DeHistorial);
        return app;
    }

    /// <summary>
    /// The cast selects the MapPost overload that writes the returned IResult. A bare lambda over
    /// HttpContext would bind as a RequestDelegate and its result would be dropped.
    /// </summary>
    static void Ruta(RouteGroupBuilder g, string ruta, bool conToken, Func<Contexto, IResult> accion) =>
        g.MapPost(ruta, (Func<HttpContext, Task<IResult>>)(ctx => Atender(ctx, conToken, accion)));

    /// <summary>
    /// Yo is the account the token belongs to, or a blank one with Id 0 on the path without a
    /// token, so CrearCuenta must not use it.
    /// </summary>
    sealed record Contexto(Peticion P, Cuenta Yo, Almacen Almacen, Salon Salon, Presencia Presencia, IServiceProvider S);

    static IResult Rechazo(string detalle) => Results.BadRequest(new Error(detalle));
    static readonly IResult Hecho = Results.Ok(new { });

    /// <summary>
    /// Size, parsing and the new account limit are settled before any work is queued, so a request
    /// refused there takes no store thread.
    /// </summary>
    static async Task<IResult> Atender(HttpContext ctx, bool conToken, Func<Contexto, IResult> accion)
    {
        var s = ctx.RequestServices;
        var op = s.GetRequiredService<OpcionesServidor>();
        byte[]? cuerpo;
        try
        {
            cuerpo = await Leer(ctx.Request, op.MaxMensaje);
        }
        catch (Exception e) when (e is BadHttpRequestException or IOException)
        {
            // A body that does not arrive whole (a broken chunk, a peer gone): the request's fault, not the server's.
            return Rechazo("Petición no válida");
        }
        if (cuerpo is null) return Results.Json(new Error("La petición es demasiado grande"), statusCode: StatusCodes.Status413PayloadTooLarge);
        Peticion? p;
        try
        {
            // An empty or malformed body throws JsonException, while the JSON literal null yields
            // null; both end in the same refusal below.
            p = JsonSerializer.Deserialize<Peticion>(cuerpo, s.GetRequiredService<IOptions<JsonOptions>>().Value.SerializerOptions);
        }
        catch (JsonException)
        {
            p = null;
        }
        if (p is null) return Rechazo("Petición no válida");
        // Only the account creation goes without a token: that is the path a flood of new accounts would take.
        if (!conToken && !s.GetRequiredService<Ritmo>().Permitir(ctx.Connection.RemoteIpAddress))
        {
            s.GetRequiredService<Rechazos>().Contar(Rechazos.CuentasNuevas);
            return Results.Json(new Error("Demasiadas cuentas nuevas desde tu conexión: prueba de nuevo en un minuto"),
                statusCode: StatusCodes.Status429TooManyRequests);
        }
        var almacen = s.GetRequiredService<Almacen>();
        try
        {
            // The token lookup is queued together with the handler because it also queries the
            // store, which may block.
            return await s.GetRequiredService<Trabajador>().Hacer(() =>
            {
                Cuenta? yo = null;
                if (conToken && (yo = almacen.PorToken(p.Token)) is null)
                    return Results.Json(new Error("Tu cuenta no es válida"), statusCode: StatusCodes.Status401Unauthorized);
                return accion(new Contexto(p, yo ?? new Cuenta(0, "", ""), almacen, s.GetRequiredService<Salon>(), s.GetRequiredService<Presencia>(), s));
            });
        }
        catch (Ocupado)
        {
            // Ocupado arrives when the queue is full or closing, when the work waited over 4
            // seconds to start, or when the store gave up on a busy database. Only in the last
            // case had the work begun.
            return Results.Json(new Error(Ocupado.Texto), statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    // The body, or null when it is larger than the limit.
    static async Task<byte[]?> Leer(HttpRequest r, int maximo)
    {
        // A chunked body has no ContentLength, and comparing null gives false, so the bounded read
        // below still has to enforce the limit.
        if (r.ContentLength > maximo) return null;
        // The extra byte tells a full body from an oversized one: with a limit of 100, a body of
        // 100 bytes passes, while a longer one stops at 101 and gives null.
        var buffer = new byte[maximo + 1];
        var leidos = 0;
        int n;
        while (leidos < buffer.Length && (n = await r.Body.ReadAsync(buffer.AsMemory(leidos))) > 0) leidos += n;
        return leidos > maximo ? null : buffer[..leidos];
    }

    /// <summary>
    /// Revisar judges the name and Forma gives what is stored, so a name typed in fullwidth letters
    /// is saved in ordinary ones.
    /// </summary>
    static IResult CrearCuenta(Contexto c)
    {
        if (Apodos.Revisar(c.P.Apodo) is { } error) return Rechazo(error);
        var (cuenta, token) = c.Almacen.Crear(Apodos.Forma(c.P.Apodo));
        return Results.Ok(new Creada(cuenta.Codigo, token, cuenta.Apodo));
    }

    public const string SesionCerrada = "Tu sesión se cerró: la clave de tu cuenta cambió";

    // A new token in place of the one in the body, which is refused from now on, and every game connection opened
    // with the old one is ended.
    static IResult Renovar(Contexto c)
    {
        // The token changes before the connections are ended; in the other order, a client cut off
        // could reconnect with the old one in between.
        var token = c.Almacen.NuevoToken(c.Yo.Id);
        c.S.GetRequiredService<IGrainFactory>().GetGrain<ISesiones>(c.Yo.Id).Terminar(SesionCerrada).GetAwaiter().GetResult();
        return Results.Ok(new Renovada(token));
    }

    static IResult CambiarApodo(Contexto c)
    {
        if (Apodos.Revisar(c.P.Apodo) is { } error) return Rechazo(error);
        c.Almacen.CambiarApodo(c.Yo.Id, Apodos.Forma(c.P.Apodo));
        return Hecho;
    }

    /// <summary>
    /// Gives accion an existing account other than the caller's, after refusing a blank, unknown or
    /// own code. A typed " ab-12" is looked up as "AB12".
    /// </summary>
    static IResult ConOtro(Contexto c, Func<Cuenta, IResult> accion)
    {
        var codigo = Apodos.Codigo(c.P.Codigo);
        if (codigo.Length == 0) return Rechazo("Escribe el código de tu amigo");
        var otro = c.Almacen.PorCodigo(codigo);
        if (otro is null) return Rechazo("No existe ningún jugador con ese código");
        if (otro.Id == c.Yo.Id) return Rechazo("Ese es tu propio código");
        return accion(otro);
    }

    static IResult Agregar(Contexto c) => ConOtro(c, otro =>
    {
        if (c.Almacen.SonAmigos(c.Yo.Id, otro.Id)) return Rechazo("Ya son amigos");
        if (c.Almacen.Enviada(c.Yo.Id, otro.Id)) return Rechazo("Ya le enviaste una solicitud");
        // Both asked: that is an acceptance.
        if (c.Almacen.Enviada(otro.Id, c.Yo.Id)) c.Almacen.HacerAmigos(c.Yo.Id, otro.Id, AvisoAceptada(c.Yo));
        else c.Almacen.Solicitar(c.Yo.Id, otro.Id);
        return Hecho;
    });

    static IResult Aceptar(Contexto c) => ConOtro(c, otro =>
    {
        // The request must run from the other player to the caller, so nobody can accept a request
        // they sent themselves.
        if (!c.Almacen.Enviada(otro.Id, c.Yo.Id)) return Rechazo("No tienes una solicitud de ese jugador");
        c.Almacen.HacerAmigos(c.Yo.Id, otro.Id, AvisoAceptada(c.Yo));
        return Hecho;
    });

    static string AvisoAceptada(Cuenta quien) => $"{quien.Apodo} aceptó tu solicitud";

    static IResult Rechazar(Contexto c) => ConOtro(c, otro =>
        c.Almacen.Rechazar(otro.Id, c.Yo.Id) ? Hecho : Rechazo("No tienes una solicitud de ese jugador"));

    static IResult Quitar(Contexto c) => ConOtro(c, otro =>
        c.Almacen.QuitarAmigo(c.Yo.Id, otro.Id) ? Hecho : Rechazo("No son amigos"));

    static IResult Invitar(Contexto c) => ConOtro(c, otro =>
    {
        if (!c.Almacen.SonAmigos(c.Yo.Id, otro.Id)) return Rechazo("Solo puedes invitar a tus amigos");
        var mesa = (c.P.Mesa ?? "").Trim().ToUpperInvariant();
        // Zero means the caller is in no private room with that code. Any other number is stored
        // with the invitation, and YoMismo passes both to ask whether that room is still waiting.
        var sala = c.Salon.SalaCon(mesa, c.Yo.Id).GetAwaiter().GetResult();
        if (sala == 0) return Rechazo("No estás en una sala privada con ese código");
        // The same invitation again is the one already there.
        if (c.Almacen.Invitado(c.Yo.Id, otro.Id, mesa, VidaInvitacionSeg)) return Hecho;
        // Asked after the repeat check, so resending a live invitation does not reach this
        // limiter.
        if (!c.S.GetRequiredKeyedService<Ritmo>(Invitaciones).Permitir("c" + c.Yo.Id))
            return Demasiadas(c, "Has enviado muchas invitaciones: espera un minuto");
        // With 30 live invitations the next is refused, whichever friend sends it.
        if (c.Almacen.InvitacionesPara(otro.Id, VidaInvitacionSeg) >= MaxInvitacionesRecibidas)
            return Demasiadas(c, $"{otro.Apodo} tiene demasiadas invitaciones pendientes");
        c.Almacen.Invitar(c.Yo.Id, otro.Id, mesa, sala);
        return Hecho;
    });

    static IResult Demasiadas(Contexto c, string detalle)
    {
        c.S.GetRequiredService<Rechazos>().Contar(Rechazos.Invitaciones);
        return Results.Json(new Error(detalle), statusCode: StatusCodes.Status429TooManyRequests);
    }

    static IResult Jugadores(Contexto c)
    {
        // Forma trims, so a search of nothing but spaces counts as empty.
        var texto = Apodos.Forma(c.P.Buscar);
        // An empty text lists the players seen lately.
        var encontrados = texto.Length == 0
            ? c.Almacen.PorIds(c.Presencia.Recientes(c.Yo.Id, MaxJugadores)).Select(x => (x, c.Almacen.Enviada(c.Yo.Id, x.Id)))
            : c.Almacen.Buscar(c.Yo.Id, texto, MaxJugadores);
        // Select is lazy: the presence calls, one for each player found, run at ToArray below,
        // still on the store's thread.
        var lista = encontrados.Select(e =>
        {
            var (enLinea, _, hace) = c.Presencia.De(e.Item1.Id);
            // hace is the seconds since the player was last seen, or -1 if never; the last flag
            // says the caller has already sent them a request.
            return new Jugador(e.Item1.Codigo, e.Item1.Apodo, enLinea ? 1 : 0, hace, e.Item2 ? 1 : 0);
        });
        return Results.Ok(new Lista(lista.ToArray()));
    }

    static IResult YoMismo(Contexto c)
    {
        // Each poll is the account's sign of life. De counts it as online for 30 seconds, so a
        // client polling less often would appear to drop out between polls.
        c.Presencia.Visto(c.Yo.Id, c.P.Jugando == 1);
        var amigos = c.Almacen.Amigos(c.Yo.Id).Select(a =>
        {
            // Playing only from a live connection: a seat kept for a dropped or departed player is no presence.
            var (enLinea, _, _) = c.Presencia.De(a.Id);
            var jugando = c.Presencia.Jugando(a.Id);
            // A friend who is playing shows as online even when their last poll is over 30 seconds
            // old.
            return new Amigo(a.Codigo, a.Apodo, enLinea || jugando ? 1 : 0, jugando ? 1 : 0);
        });
        var solicitudes = c.Almacen.SolicitudesPara(c.Yo.Id).Select(s => new Solicitud(s.Codigo, s.Apodo));
        var avisos = c.Almacen.TomarAvisos(c.Yo.Id).Select(a => new Aviso(a.id, a.texto, a.tipo));
        // Rooms no longer waiting are dropped before duplicates, so a stale invitation cannot hide
        // a live one with the same code. Two friends inviting to one table give a single entry,
        // the first in the store's order.
        var salas = c.Almacen.Invitaciones(c.Yo.Id, VidaInvitacionSeg)
            .Where(i => c.Salon.SalaEsperando(i.Mesa, i.Sala).GetAwaiter().GetResult())
            .DistinctBy(i => i.Mesa)
            .Select(i => new Sala(i.Apodo, i.Mesa));
        return Results.Ok(new Yo(c.Yo.Codigo, amigos.ToArray(), solicitudes.ToArray(), avisos.ToArray(), salas.ToArray(),
            c.Presencia.Mesa(c.Yo.Id)));
    }

    static IResult DeHistorial(Contexto c)
    {
        var h = c.Almacen.Historial(c.Yo.Id, MaxHistorial);
        var ultimas = h.Ultimas.Select(j =>
        {
            // FindIndex gives -1 when no seat belongs to the caller; that value is sent as it is,
            // and the test below keeps it from being used as an index.
            var yo = Array.FindIndex(j.Puestos, p => p.Cuenta == c.Yo.Id);
            var ganador = Array.Find(j.Puestos, p => p.Gano)?.Apodo ?? "";
            // Gane needs the caller's seat to have won and not be marked as a bot's: a winning
            // seat with that mark still gives its nickname as Ganador, but Gane is 0.
            return new PartidaAnotada(j.Fecha, j.ConBots ? 1 : 0, ganador, yo >= 0 && j.Puestos[yo] is { Gano: true, Bot: false } ? 1 : 0, yo,
                j.Puestos.Select(p => new PuestoAnotado(p.Apodo, p.Puntos, p.Bot ? 1 : 0)).ToArray());
        });
        var contra = c.Almacen.GanadasContra(c.Yo.Id);
        // Friends without an entry in contra are left out, not sent with 0, and this filter is
        // what lets contra[a.Id] be read without a missing key.
        var amigos = c.Almacen.Amigos(c.Yo.Id).Where(a => contra.ContainsKey(a.Id)).Select(a => new Rival(a.Codigo, contra[a.Id]));
        return Results.Ok(new Historial(h.Jugadas, h.Ganadas, ultimas.ToArray(), amigos.ToArray()));
    }
}
