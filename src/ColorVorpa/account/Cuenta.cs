// Client of the account service: the stored account (token, friend code, nickname), its creation,
// nickname change, token renewal and forgetting. Friends, search, polling and news live in Cuenta.Amigos.cs.
using System.Text.Json;
using Engine;

namespace ColorVorpa;

public sealed partial class Cuenta : Component
{
    public static Cuenta I = null!;

    public Amigo[] Amigos = [];
    public Solicitud[] Solicitudes = [];
    public Jugador[] Encontrados = [];
    public bool Buscando;
    /// <summary>An account creation or nickname change is in flight.</summary>
    public bool Ocupado { get; private set; }
    public List<Noticia> Noticias = new();
    /// <summary>Frame time at which the next poll may start; 0 means at the next frame.</summary>
    public float proxima;
    public bool consultando;
    /// <summary>Friend codes of requests already announced in this run.</summary>
    public HashSet<string> solicitudesVistas = new();
    /// <summary>Room codes of invitations already announced in this run.</summary>
    public HashSet<string> salasVistas = new();
    /// <summary>Code of the running match where the account holds a seat, from the last poll; "" when none.</summary>
    public string MesaEnJuego = "";
    /// <summary>Polling runs only where a person can see the news; tests of the poll turn it on.</summary>
    public bool sondear;

    public override void Awake()
    {
        I = this;
        sondear = !Scene.Display.Headless;
    }

    Preferences Prefs => Scene.Preferences;

    public string Token => Prefs.GetString("token");
    public string Codigo => Prefs.GetString("codigo");
    public string Apodo => Prefs.GetString("apodo_cuenta");
    public bool Tiene => Token.Length > 0 && Apodo.Length > 0;

    /// <summary>The friend code as shown: a six-character code reads ABC-123.</summary>
    public string CodigoBonito
    {
        get
        {
            var c = Codigo;
            return c.Length == 6 ? c[..3] + "-" + c[3..] : c;
        }
    }

    /// <summary>Cleans a value for a request body: the two characters that could end a JSON string are dropped.</summary>
    public static string Escapar(string? s) => (s ?? "").Replace("\\", "").Replace("\"", "").Trim();

    /// <summary>The server's error text in a refused answer, or null when the body is not an error record
    /// or its text is empty (an empty text would read as success to the callers).</summary>
    public static string? Detalle(string? txt)
    {
        try { return JsonSerializer.Deserialize<Error>(txt ?? "", Lectura)?.detail is { } d && !string.IsNullOrWhiteSpace(d) ? d : null; }
        catch (JsonException) { return null; }
    }

    /// <summary>Creates the account; <paramref name="fin"/> gets null on success or the text to show.</summary>
    public void Crear(string? apodo, Action<string?>? fin)
    {
        Ocupado = true;
        StartRoutine(Post(Rutas.Cuenta, Cuerpo(new() { apodo = Escapar(apodo) }), (code, body) =>
        {
            Ocupado = false;
            if (code == 0) { fin?.Invoke(SinRespuesta(body, "Sin conexión: revisa tu internet")); return; }
            if (code != 200) { fin?.Invoke(Detalle(body) ?? "No se pudo crear la cuenta"); return; }
            // An unreadable success cannot give an account: report it rather than store nothing silently.
            if (Leer<Creada>(body, Rutas.Cuenta) is not { } c) { fin?.Invoke("No se pudo crear la cuenta"); return; }
            Diario.Ocultar(c.token);
            Guardar("token", c.token);
            Guardar("codigo", c.codigo);
            Guardar("apodo_cuenta", c.apodo);
            proxima = 0;
            PedirHistorial();
            fin?.Invoke(null);
        }));
    }

    /// <summary>Changes the nickname; <paramref name="fin"/> gets null on success or the text to show.</summary>
    public void CambiarApodo(string? apodo, Action<string?>? fin)
    {
        Ocupado = true;
        StartRoutine(Post(Rutas.Apodo, Cuerpo(new() { token = Token, apodo = Escapar(apodo) }), (code, body) =>
        {
            Ocupado = false;
            if (code == 0) { fin?.Invoke(SinRespuesta(body, "Sin conexión")); return; }
            if (code != 200) { fin?.Invoke(Detalle(body) ?? "No se pudo cambiar"); return; }
            Guardar("apodo_cuenta", (apodo ?? "").Trim());
            fin?.Invoke(null);
        }));
    }

    /// <summary>Swaps the stored token for a new one: the old one, wherever a copy of it went, is refused from
    /// then on and what was opened with it is ended. <paramref name="fin"/> gets null on success or the text to show.</summary>
    public void Renovar(Action<string?>? fin)
    {
        Ocupado = true;
        StartRoutine(Post(Rutas.Renovar, Cuerpo(new() { token = Token }), (code, body) =>
        {
            Ocupado = false;
            if (code == 0) { fin?.Invoke(SinRespuesta(body, "Sin conexión")); return; }
            if (code != 200) { fin?.Invoke(Detalle(body) ?? "No se pudo renovar la clave"); return; }
            if (Leer<Renovada>(body, Rutas.Renovar)?.token is not { Length: > 0 } nuevo) { fin?.Invoke("No se pudo renovar la clave"); return; }
            Diario.Ocultar(nuevo);
            Guardar("token", nuevo);
            fin?.Invoke(null);
        }));
    }

    /// <summary>Forgets the stored account; search results, news and the seen-sets stay.</summary>
    public void Olvidar()
    {
        CuentasPorServidor.Rechazada(Prefs);
        foreach (var k in (string[])["token", "codigo", "apodo_cuenta"])
        {
            Prefs.DeleteKey(k);
            Prefs.Save();
        }
        Amigos = [];
        aceptados.Clear();
        Solicitudes = [];
        MesaEnJuego = "";
        // The next account's record is its own.
        Recordar(null);
        PedirHistorial();
    }

    // Without an answer the text is empty, unless the request knows why none came.
    static string SinRespuesta(string body, string defecto) => body.Length > 0 ? body : defecto;

    void Guardar(string clave, string? valor)
    {
        Prefs.SetString(clave, valor ?? "");
        Prefs.Save();
    }
}
