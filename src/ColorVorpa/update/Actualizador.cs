// Version check against the manifest, package download through the download bridge, digest
// check and install. All of it is one component's state: a new scene starts as a new run would.
// Results of the work that runs on the worker pool are taken up by the frame's Update.
using System.Collections;
using System.Globalization;
using Engine;

namespace ColorVorpa;

public sealed partial class Actualizador : Component
{
    public static Actualizador I = null!;

    public static string Aviso_ => Red.Servidor + "/ludomira/apk/colorvorpa.json";
    public static string UrlOficial => Red.Servidor + "/ludomira/apk/ColorVorpa.apk";
    public const string Titulo = "Color Vorpa";

    public enum Paso { Nada = 0, Descargando = 1, Lista = 2, Error = 3 }

    /// <summary>The download state.</summary>
    public Paso paso = Paso.Nada;
    /// <summary>A newer package is available: the update screen blocks play. Never goes back to false.</summary>
    public bool Disponible;
    /// <summary>The newer version's name.</summary>
    public string NombreNueva = "";
    /// <summary>Its release notes.</summary>
    public string? Novedades;
    /// <summary>The package address.</summary>
    public string Url = UrlOficial;
    /// <summary>The failure text of the update screen.</summary>
    public string? Detalle;
    /// <summary>Download progress, 0 to 1.</summary>
    public float Progreso;
    /// <summary>Expected SHA-256 digest of the package, lower-case hexadecimal.</summary>
    internal string sha = "";
    /// <summary>Check the manifest at the next opportunity.</summary>
    internal bool buscarYa;

    /// <summary>What this updater works with.</summary>
    readonly Entorno entorno;
    // The refused manifests reported in this run: each address and reason once.
    readonly HashSet<string> avisados = new();

    public Actualizador() : this(Entorno.DeEsteEquipo()) { }

    internal Actualizador(Entorno entorno) => this.entorno = entorno;

    /// <summary>The download bridge; absent where packages cannot be downloaded.</summary>
    Descargas? Puente => entorno.Puente;
    /// <summary>The release install this build runs from; null when run from source, which only
    /// shows the downloaded package.</summary>
    internal Instalacion? Instalada => entorno.Instalada;
    void Advertir(string texto) => entorno.Advertir(texto);

    // A pinned server's manifest is read only from the certificate with its fingerprint.
    static HttpClient http => Anclaje.Compartido(redirecciones: true);

    public override void Awake() => I = this;

    public override void Start()
    {
        StartRoutine(Calendario());
        StartRoutine(Limpieza());
    }

    /// <summary>How long a version runs before it counts as started well.</summary>
    const float ArranqueBueno = 10;

    // A version that has run a while is good to keep: the folders older than the one before it go.
    IEnumerator Limpieza()
    {
        yield return new WaitSeconds(ArranqueBueno);
        if (Instalada is not { } donde) yield break;
        var rid = Instalacion.Rid;
        // Deleting whole versions takes a while: off the frame, reported from it once done.
        var quitando = Task.Run(() => donde.Limpiar(rid, donde.EnMarcha));
        yield return new WaitUntil(() => quitando.IsCompleted);
        if (quitando.IsCompletedSuccessfully)
            foreach (var v in quitando.Result) Advertir("[Actualizador] versión " + v + " quitada");
        else if (quitando.Exception?.GetBaseException() is { } ex and (IOException or UnauthorizedAccessException))
            Advertir("[Actualizador] " + ex.Message);
    }

    /// <summary>A download bridge is present, so the whole download flow runs.</summary>
    public bool EnAndroid => Puente != null;

    Preferences Prefs => Scene.Preferences;

    /// <summary>The stored download id; missing or unreadable means none (-1).</summary>
    long Id() =>
        long.TryParse(Prefs.GetString("desc_id", "-1"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : -1;

    public void BuscarAhora() => buscarYa = true;

    #region Checking

    // At start, 120 s after the end of each check, and within a second of BuscarAhora.
    IEnumerator Calendario()
    {
        yield return Revisar();
        while (true)
        {
            for (int t = 0; ;)
            {
                if (buscarYa) { buscarYa = false; break; }
                yield return new WaitSeconds(1);
                if (++t >= 120) { buscarYa = false; break; }
            }
            yield return Revisar();
        }
    }

    internal IEnumerator Revisar()
    {
        // The changing query keeps caches from answering.
        var direccion = Aviso_;
        var pedido = Pedir(direccion, "?t=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture));
        yield return new WaitUntil(() => pedido.IsCompleted);
        var (a, rechazo) = pedido.Result;
        if (rechazo != null && avisados.Add(direccion + " " + rechazo))
            Advertir("[Actualizador] el manifiesto de " + direccion + " " + rechazo + ": no se instala");
        if (a == null) yield break;
        var (url, digest) = a.Para(Instalacion.Rid);
        if (string.IsNullOrEmpty(url)) yield break;
        if (a.versionCode > VersionJuego.Codigo)
        {
            NombreNueva = a.versionName ?? "";
            Disponible = true;
            Novedades = a.novedades;
            Url = Resolver(url);
            sha = (digest ?? "").ToLowerInvariant();
            if (!EnAndroid || paso != Paso.Nada) yield break;
            if (Montar(a)) yield break;
            // A download of this version from an earlier run is watched again, not restarted.
            if (Prefs.GetString("desc_version") == NombreNueva && Id() >= 0) paso = Paso.Descargando;
            else Descargar();
        }
        else
        {
            long id = Id();
            if (id >= 0 && EnAndroid) Llamar("quitar", id);
            Prefs.DeleteKey("desc_id");
        }
    }

    // A published folder names its packages beside the manifest, relative to its address.
    static string Resolver(string url) =>
        Uri.TryCreate(new Uri(Aviso_), url, out var u) ? u.ToString() : url;

    // The signed manifest, or none on any failure: no answer, a refusal, a time-out, a body that is
    // not one, a signature missing or not this build's (then with the reason, reported by the frame).
    async Task<(Aviso?, string?)> Pedir(string direccion, string consulta)
    {
        var (limite, claves) = (entorno.Limite, entorno.Claves);
        try
        {
            // The built-in server may still be starting; its time does not count against the limit.
            await Red.Listo(CancellationToken.None).ConfigureAwait(false);
            using var corte = new CancellationTokenSource(limite);
            return await ManifiestoFirmado.Pedir(http, direccion, consulta, claves, corte.Token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            return (null, null);
        }
    }

    #endregion
}
