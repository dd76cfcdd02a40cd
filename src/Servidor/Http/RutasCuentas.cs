/*
 * Serves the account requests as small synchronous actions behind one shared front. MapCuentas
 * ties a path to an action through Ruta, and Atender reads and parses the body, applies the
 * new-account limit, resolves the token and only then calls the action with a Contexto. Token
 * lookup and action run together inside one Trabajador job, so the actions are plain blocking code
 * and wait on grain calls with GetResult. Actions aimed at another player go through ConOtro
 * first, which turns a code into an account. State lives in Almacen, Presencia, Salon and the
 * grains, and the class itself keeps none between requests.
 */
using System.Text.Json;
using Protocolo;
using Servidor.Cuentas;
using Servidor.Limites;
using Servidor.Mesas;
using Servidor.Nodos;

namespace Servidor.Http;

// The POST paths of the account interface: the nine every client uses, the token's renewal and the record of matches. Every refusal is 400 with a Spanish `detail`;
// an unknown token is 401; a body over the size limit is 413; too many new accounts from one address 429;
// a data file that cannot answer in time 503.
internal static class RutasCuentas
{
    /// <summary>
    /// Caps both answers of Jugadores, the recently seen and the text search.
    /// </summary>
    const int MaxJugadores = 30;
    public const int MaxHistorial = 20;
    /// <summary>
    /// Ten minutes. Invitar's duplicate check, its count of pending invitations and the list in
    /// YoMismo all pass this same value, so they agree on which invitations are still alive.
    /// </summary>
    const int VidaInvitacionSeg = 600;
    // Live invitations one player may hold: past it a friend's flood cannot slow their every poll.
    const int MaxInvitacionesRecibidas = 30;
    /// <summary>
    /// Service key of the Ritmo that limits invitations, separate from the unkeyed Ritmo that
    /// Atender uses for new accounts.
    /// </summary>
    public const string Invitaciones = "invitaciones";

    public static IEndpointRouteBuilder MapCuentas(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup(Rutas.Base);
        Ruta(g, Rutas.Cuenta, false, CrearCuenta);
        Ruta(g, Rutas.Apodo, true, CambiarApodo);
        Ruta(g, Rutas.Renovar, true, Renovar);
        Ruta(g, Rutas.Agregar, true, Agregar);
        Ruta(g, Rutas.Aceptar, true, Aceptar);
        Ruta(g, Rutas.Rechazar, true, Rechazar);
        Ruta(g, Rutas.Quitar, true, Quitar);
        Ruta(g, Rutas.Invitar, true, Invitar);
        Ruta(g, Rutas.Jugadores, true, Jugadores);
        Ruta(g, Rutas.Yo, true, YoMismo);
        Ruta(g, Rutas.Historial, true, DeHistorial);
        return app;
    }

    /// <summary>
    /// The cast matters: without it the lambda also fits RequestDelegate, and that overload would
    /// discard the returned IResult instead of writing it to the response.
    /// </summary>
    static void Ruta(RouteGroupBuilder g, string ruta, bool conToken, Func<Contexto, IResult> accion) =>
        g.MapPost(ruta, (Func<HttpContext, Task<IResult>>)(ctx => Atender(ctx, conToken, accion)));

    /// <summary>
    /// What an action gets to work with. Yo is the token's account, or a blank one with Id 0 on a
    /// path mapped without a token, so such an action must not rely on it.
    /// </summary>
    sealed record Contexto(Peticion P, Cuenta Yo, Almacen Almacen, Salon Salon, Presencia Presencia, IServiceProvider S);

    static IResult Rechazo(string detalle) => Respuestas.Error(detalle);
    /// <summary>
    /// One shared answer, an empty JSON object, for actions that succeed with nothing to report.
    /// </summary>
    static readonly IResult Hecho = Results.Ok(new { });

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
        if (cuerpo is null) return Respuestas.Error("La petición es demasiado grande", StatusCodes.Status413PayloadTooLarge);
        Peticion? p;
        try
        {
            p = JsonSerializer.Deserialize(cuerpo, ContextoCuentas.Servidor.Peticion);
        }
        catch (JsonException)
        {
            p = null;
        }
        // Malformed JSON ends here through the catch, and so does a body that is the literal null,
        // which deserializes without an exception.
        if (p is null) return Rechazo("Petición no válida");
        // Only the account creation goes without a token: that is the path a flood of new accounts would take.
        if (!conToken && !s.GetRequiredService<Ritmo>().Permitir(ctx.Connection.RemoteIpAddress))
        {
            s.GetRequiredService<Rechazos>().Contar(Rechazos.CuentasNuevas);
            return Respuestas.Error("Demasiadas cuentas nuevas desde tu conexión: prueba de nuevo en un minuto",
                StatusCodes.Status429TooManyRequests);
        }
        var almacen = s.GetRequiredService<Almacen>();
        try
        {
            // The whole action runs inside this job, so a slow grain call in an action holds the
            // job until it answers.
            return await s.GetRequiredService<Trabajador>().Hacer(() =>
            {
                Cuenta? yo = null;
                if (conToken && (yo = almacen.PorToken(p.token)) is null)
                    return Respuestas.Error("Tu cuenta no es válida", StatusCodes.Status401Unauthorized);
                return accion(new Contexto(p, yo ?? new Cuenta(0, "", ""), almacen, s.GetRequiredService<Salon>(), s.GetRequiredService<Presencia>(), s));
            });
        }
        catch (Ocupado)
        {
            return Respuestas.Error(Ocupado.Texto, StatusCodes.Status503ServiceUnavailable);
        }
    }

    // The body, or null when it is larger than the limit.
    static async Task<byte[]?> Leer(HttpRequest r, int maximo)
    {
        // A chunked request has no ContentLength; the comparison with null is then false and the
        // read below decides.
        if (r.ContentLength > maximo) return null;
        // One byte more than allowed tells a full body from an oversized one: with a maximum of
        // 1000, a body of 1000 bytes stops at 1000 and passes, while a longer one fills all 1001
        // and gives null without being read further.
        var buffer = new byte[maximo + 1];
        var leidos = 0;
        int n;
        while (leidos < buffer.Length && (n = await r.Body.ReadAsync(buffer.AsMemory(leidos))) > 0) leidos += n;
        return leidos > maximo ? null : buffer[..leidos];
    }

    static IResult CrearCuenta(Contexto c)
    {
        // Revisar returns the refusal text, or null when the nickname is acceptable; what gets
        // stored is the result of Forma, not the raw input.
        if (Apodos.Revisar(c.P.apodo) is { } error) return Rechazo(error);
        var (cuenta, token) = c.Almacen.Crear(Apodos.Forma(c.P.apodo));
        return Respuestas.Json(new Creada { codigo = cuenta.Codigo, token = token, apodo = cuenta.Apodo }, ContextoCuentas.Servidor.Creada);
    }

    /// <summary>
    /// Also the answer RutaJuego gives when the token stops being valid while a game connection is
    /// opening.
    /// </summary>
    public const string SesionCerrada = "Tu sesión se cerró: la clave de tu cuenta cambió";

    // A new token in place of the one in the body, which is refused from now on, and every game connection opened
    // with the old one is ended.
    static IResult Renovar(Contexto c)
    {
        // The token must change before Terminar runs. RutaJuego registers a connection and then
        // checks its token again, so one opening meanwhile is either in the list that Terminar
        // ends or meets the new token. In the reverse order it could register after Terminar and
        // still pass with the old token.
        var token = c.Almacen.NuevoToken(c.Yo.Id);
        c.S.GetRequiredService<IGrainFactory>().GetGrain<ISesiones>(c.Yo.Id).Terminar(SesionCerrada).GetAwaiter().GetResult();
        return Respuestas.Json(new Renovada { token = token }, ContextoCuentas.Servidor.Renovada);
    }

    static IResult CambiarApodo(Contexto c)
    {
        if (Apodos.Revisar(c.P.apodo) is { } error) return Rechazo(error);
        c.Almacen.CambiarApodo(c.Yo.Id, Apodos.Forma(c.P.apodo));
        return Hecho;
    }

    /// <summary>
    /// Runs the action only with an existing account other than the caller's, so the actions below
    /// need not check for null or for themselves.
    /// </summary>
    static IResult ConOtro(Contexto c, Func<Cuenta, IResult> accion)
    {
        var codigo = Apodos.Codigo(c.P.codigo);
        if (codigo.Length == 0) return Rechazo("Escribe el código de tu amigo");
        var otro = c.Almacen.PorCodigo(codigo);
        if (otro is null) return Rechazo("No existe ningún jugador con ese código");
        if (otro.Id == c.Yo.Id) return Rechazo("Ese es tu propio código");
        return accion(otro);
    }

    static IResult Agregar(Contexto c) => ConOtro(c, otro =>
    {
        if (c.Almacen.SonAmigos(c.Yo.Id, otro.Id)) return Rechazo("Ya son amigos");
        // Enviada takes the sender first and the receiver second; swapping them asks about the
        // opposite request.
        if (c.Almacen.Enviada(c.Yo.Id, otro.Id)) return Rechazo("Ya le enviaste una solicitud");
        // Both asked: that is an acceptance.
        if (c.Almacen.Enviada(otro.Id, c.Yo.Id)) c.Almacen.HacerAmigos(c.Yo.Id, otro.Id, AvisoAceptada(c.Yo));
        else c.Almacen.Solicitar(c.Yo.Id, otro.Id);
        return Hecho;
    });

    static IResult Aceptar(Contexto c) => ConOtro(c, otro =>
    {
        if (!c.Almacen.Enviada(otro.Id, c.Yo.Id)) return Rechazo("No tienes una solicitud de ese jugador");
        c.Almacen.HacerAmigos(c.Yo.Id, otro.Id, AvisoAceptada(c.Yo));
        return Hecho;
    });

    static string AvisoAceptada(Cuenta quien) => $"{quien.Apodo} aceptó tu solicitud";

    /// <summary>
    /// The request being refused was sent by the other player, hence otro first.
    /// </summary>
    static IResult Rechazar(Contexto c) => ConOtro(c, otro =>
        c.Almacen.Rechazar(otro.Id, c.Yo.Id) ? Hecho : Rechazo("No tienes una solicitud de ese jugador"));

    static IResult Quitar(Contexto c) => ConOtro(c, otro =>
        c.Almacen.QuitarAmigo(c.Yo.Id, otro.Id) ? Hecho : Rechazo("No son amigos"));

    static IResult Invitar(Contexto c) => ConOtro(c, otro =>
    {
        if (!c.Almacen.SonAmigos(c.Yo.Id, otro.Id)) return Rechazo("Solo puedes invitar a tus amigos");
        var mesa = (c.P.mesa ?? "").Trim().ToUpperInvariant();
        // Zero means the caller has no place in such a private room. Otherwise the number is
        // stored with the invitation, and YoMismo later passes it with the table code to ask
        // whether that room is still waiting.
        var sala = c.Salon.SalaCon(mesa, c.Yo.Id).GetAwaiter().GetResult();
        if (sala == 0) return Rechazo("No estás en una sala privada con ese código");
        // The same invitation again is the one already there.
        if (c.Almacen.Invitado(c.Yo.Id, otro.Id, mesa, VidaInvitacionSeg)) return Hecho;
        // Counted after the duplicate check, so repeating a live invitation spends none of the
        // sender's allowance.
        if (!c.S.GetRequiredKeyedService<Ritmo>(Invitaciones).Permitir("c" + c.Yo.Id))
            return Demasiadas(c, "Has enviado muchas invitaciones: espera un minuto");
        // With 30 live invitations the next is refused, and the sender's try has already been
        // spent by then.
        if (c.Almacen.InvitacionesPara(otro.Id, VidaInvitacionSeg) >= MaxInvitacionesRecibidas)
            return Demasiadas(c, $"{otro.Apodo} tiene demasiadas invitaciones pendientes");
        c.Almacen.Invitar(c.Yo.Id, otro.Id, mesa, sala);
        return Hecho;
    });

    static IResult Demasiadas(Contexto c, string detalle)
    {
        c.S.GetRequiredService<Rechazos>().Contar(Rechazos.Invitaciones);
        return Respuestas.Error(detalle, StatusCodes.Status429TooManyRequests);
    }

    static IResult Jugadores(Contexto c)
    {
        var texto = Apodos.Forma(c.P.buscar);
        // An empty text lists the players seen lately.
        var encontrados = texto.Length == 0
            ? c.Almacen.PorIds(c.Presencia.Recientes(c.Yo.Id, MaxJugadores)).Select(x => (x, c.Almacen.Enviada(c.Yo.Id, x.Id)))
            : c.Almacen.Buscar(c.Yo.Id, texto, MaxJugadores);
        // Lazy: presence is looked up when ToArray runs below, once per player found.
        var lista = encontrados.Select(e =>
        {
            var (enLinea, _, hace) = c.Presencia.De(e.Item1.Id);
            return new Protocolo.Jugador { codigo = e.Item1.Codigo, apodo = e.Item1.Apodo, enLinea = enLinea ? 1 : 0, hace = hace, enviada = e.Item2 ? 1 : 0 };
        });
        return Respuestas.Json(new Lista { jugadores = lista.ToArray() }, ContextoCuentas.Servidor.Lista);
    }

    static IResult YoMismo(Contexto c)
    {
        c.Presencia.Visto(c.Yo.Id, c.P.jugando == 1);
        var amigos = c.Almacen.Amigos(c.Yo.Id).Select(a =>
        {
            // Playing only from a live connection: a seat kept for a dropped or departed player is no presence.
            var (enLinea, _, _) = c.Presencia.De(a.Id);
            // Asks the table's grain only when Presencia knows a table for the friend, and blocks
            // for the answer, so a poll costs up to one such call per friend.
            var jugando = Jugando(c, a.Id);
            // A live seat counts as being online even if Presencia says otherwise: enLinea false
            // with jugando true gives 1 and 1.
            return new Amigo { codigo = a.Codigo, apodo = a.Apodo, enLinea = enLinea || jugando ? 1 : 0, jugando = jugando ? 1 : 0 };
        });
        var solicitudes = c.Almacen.SolicitudesPara(c.Yo.Id).Select(s => new Solicitud { codigo = s.Codigo, apodo = s.Apodo });
        var avisos = c.Almacen.TomarAvisos(c.Yo.Id).Select(a => new Aviso { id = a.id, texto = a.texto, tipo = a.tipo });
        // The filter comes before DistinctBy so that a stale invitation cannot hide a live one to
        // the same table code. When several friends invite to one table, the first in the list
        // gives the name shown.
        var salas = c.Almacen.Invitaciones(c.Yo.Id, VidaInvitacionSeg)
            .Where(i => c.Salon.SalaEsperando(i.Mesa, i.Sala).GetAwaiter().GetResult())
            .DistinctBy(i => i.Mesa)
            .Select(i => new Sala { apodo = i.Apodo, mesa = i.Mesa });
        return Respuestas.Json(new Yo
        {
            codigo = c.Yo.Codigo,
            amigos = amigos.ToArray(),
            solicitudes = solicitudes.ToArray(),
            avisos = avisos.ToArray(),
            salas = salas.ToArray(),
            mesa = c.Presencia.Mesa(c.Yo.Id),
        }, ContextoCuentas.Servidor.Yo);
    }

    // Whether the account plays the match where it holds a seat from a live connection.
    static bool Jugando(Contexto c, long cuenta) =>
        c.Presencia.Mesa(cuenta) is { } mesa && c.S.GetRequiredService<IGrainFactory>().GetGrain<IMesa>(mesa).Conectada(cuenta).GetAwaiter().GetResult();

    static IResult DeHistorial(Contexto c)
    {
        var h = c.Almacen.Historial(c.Yo.Id, MaxHistorial);
        var ultimas = h.Ultimas.Select(j =>
        {
            // Position of the caller among the seats, or -1 when none carries the account; gane is
            // then 0. A winning seat marked as Bot also gives 0.
            var yo = Array.FindIndex(j.Puestos, p => p.Cuenta == c.Yo.Id);
            return new PartidaAnotada
            {
                fecha = j.Fecha,
                bots = j.ConBots ? 1 : 0,
                ganador = Array.Find(j.Puestos, p => p.Gano)?.Apodo ?? "",
                gane = yo >= 0 && j.Puestos[yo] is { Gano: true, Bot: false } ? 1 : 0,
                yo = yo,
                puestos = j.Puestos.Select(p => new PuestoAnotado { apodo = p.Apodo, puntos = p.Puntos, bot = p.Bot ? 1 : 0 }).ToArray(),
            };
        });
        var contra = c.Almacen.GanadasContra(c.Yo.Id);
        // Only friends with an entry in contra are listed, so the lookup by Id finds its key.
        var amigos = c.Almacen.Amigos(c.Yo.Id).Where(a => contra.ContainsKey(a.Id)).Select(a => new Rival { codigo = a.Codigo, ganadas = contra[a.Id] });
        return Respuestas.Json(new Historial { partidas = h.Jugadas, ganadas = h.Ganadas, ultimas = ultimas.ToArray(), amigos = amigos.ToArray() },
            ContextoCuentas.Servidor.Historial);
    }
}
