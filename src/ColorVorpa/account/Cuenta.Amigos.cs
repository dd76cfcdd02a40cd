// The social side of the account: friend actions, room invitations, player search, the background
// poll of the account summary and the news items that announce all of it.
using System.Collections;

namespace ColorVorpa;

public sealed partial class Cuenta
{
    #region Friends and rooms

    /// <summary>Sends a friend request; <paramref name="fin"/> gets null on success or the text shown.</summary>
    public void Agregar(string? codigo, Action<string?>? fin = null) =>
        Accion(Rutas.Agregar, codigo, "Solicitud enviada: serán amigos cuando la acepte", fin);

    /// <summary>The player is a friend: in the friend list, or accepted here since the last poll.</summary>
    public bool EsAmigo(string? codigo)
    {
        var c = Normal(codigo);
        if (c.Length == 0) return false;
        if (aceptados.Contains(c)) return true;
        foreach (var a in Amigos)
            if (Normal(a.codigo) == c) return true;
        return false;
    }

    // Requests accepted here whose friend the friend list does not show yet.
    readonly HashSet<string> aceptados = new();

    // The code may be typed as shown (ABC-123) in any case.
    static string Normal(string? codigo) => (codigo ?? "").Trim().ToUpperInvariant().Replace("-", "");

    public void Aceptar(string? codigo)
    {
        Accion(Rutas.Aceptar, codigo, "¡Ya son amigos!", error =>
        {
            if (error == null) aceptados.Add(Normal(codigo));
        });
        // If the acceptance fails, the request still pending on the next poll is announced again.
        solicitudesVistas.Remove(codigo ?? "");
    }

    public void Rechazar(string? codigo) => Accion(Rutas.Rechazar, codigo, null, null);

    public void Quitar(string? codigo)
    {
        aceptados.Remove(Normal(codigo));
        Accion(Rutas.Quitar, codigo, "Amigo eliminado", null);
    }

    void Accion(string ruta, string? codigo, string? listo, Action<string?>? fin)
    {
        var c = Normal(codigo);
        StartRoutine(Post(ruta, Cuerpo(new() { token = Token, codigo = Escapar(c) }), (code, body) =>
        {
            string? r = code == 0 ? SinRespuesta(body, "Sin conexión") : code != 200 ? Detalle(body) ?? "No se pudo" : null;
            if (r != null) Noticiar(r, null, null, 4);
            else if (listo != null) Noticiar(listo, null, null, 4);
            fin?.Invoke(r);
            // Whatever happened, the lists are refreshed on the next frame.
            proxima = 0;
        }));
    }

    public void Invitar(string? codigo, string? mesa)
    {
        StartRoutine(Post(Rutas.Invitar, Cuerpo(new() { token = Token, codigo = Escapar(codigo), mesa = Escapar(mesa) }),
            (code, body) => Noticiar(code == 200 ? "Invitación enviada" : Detalle(body) ?? "No se pudo invitar", null, null, 3)));
    }

    /// <summary>Searches players by nickname; overlapping searches are allowed and the last answer wins.</summary>
    public void Buscar(string? texto)
    {
        Buscando = true;
        StartRoutine(Post(Rutas.Jugadores, Cuerpo(new() { token = Token, buscar = Escapar(texto) }), (code, body) =>
        {
            Buscando = false;
            if (code == 200 && Leer<Lista>(body, Rutas.Jugadores) is { } l) Encontrados = Limpios(l.jugadores);
        }));
    }

    #endregion

    #region Polling

    public override void Update()
    {
        if (!Tiene || !sondear) return;
        if (Time.Now < proxima || consultando) return;
        bool jugando = Juego.I != null && Juego.I.EnPartida;
        // Counted from the start of the poll, so a slow answer is followed at once by the next poll.
        proxima = Time.Now + (jugando ? 12 : 5);
        StartRoutine(Consultar(jugando));
    }

    /// <summary>One poll of the account summary; at most one is in flight.</summary>
    public IEnumerator Consultar(bool jugando)
    {
        consultando = true;
        var token = Token;
        yield return Post(Rutas.Yo, Cuerpo(new() { token = token, jugando = jugando ? 1 : 0 }), (code, body) =>
        {
            // An answer about an account forgotten meanwhile must not touch (or erase) the new one.
            if (token != Token) return;
            if (code == 401) Olvidar();
            else if (code == 200 && Leer<Yo>(body, Rutas.Yo) is { } yo) Juntar(yo);
        });
        consultando = false;
        // The record follows a poll the account passed, never racing it.
        if (historialPendiente && token == Token && Tiene) ConsultarHistorial();
    }

    void Juntar(Yo yo)
    {
        Amigos = Limpios(yo.amigos);
        // A poll that began before the acceptance may not list the new friend yet.
        foreach (var a in Amigos) aceptados.Remove(Normal(a.codigo));
        Solicitudes = Limpios(yo.solicitudes);
        MesaEnJuego = yo.mesa ?? "";
        foreach (var s in Solicitudes)
            if (solicitudesVistas.Add(s.codigo ?? ""))
                Noticiar(s.apodo + " quiere ser tu amigo", "ACEPTAR", s.codigo, 12);
        foreach (var a in Limpios(yo.avisos))
        {
            var t = a.texto ?? "";
            // Requests and new players are announced by their own items or not at all.
            if (t.Contains("quiere ser tu amigo") || t.StartsWith("Nuevo jugador", StringComparison.Ordinal)) continue;
            Noticiar(t, null, null, 7);
        }
        foreach (var s in Limpios(yo.salas))
            if (salasVistas.Add(s.mesa ?? ""))
                Noticiar(s.apodo + " te invita a su sala " + s.mesa, "UNIRSE", s.mesa, 30);
    }

    #endregion

    #region News

    /// <summary>Adds a news item living <paramref name="seg"/> seconds; an equal text replaces the older item
    /// and only the newest three stay.</summary>
    public void Noticiar(string texto, string? accion, string? dato, float seg)
    {
        Noticias.RemoveAll(n => n.texto == texto);
        Noticias.Add(new Noticia { texto = texto, accion = accion, dato = dato, hasta = Time.Now + seg, vida = seg });
        while (Noticias.Count > 3) Noticias.RemoveAt(0);
        Sonidos.Sonar(Sonidos.Turno, 0.6f);
    }

    public void Quitar(Noticia noticia) => Noticias.Remove(noticia);

    #endregion
}
