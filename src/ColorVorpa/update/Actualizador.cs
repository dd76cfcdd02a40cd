// Version check against the manifest, package download through the download bridge, digest
// check and install. Its state is static, one per process; only the poll timer is per instance.
using System.Collections;
using System.Globalization;
using Engine;

namespace ColorVorpa;

public sealed class Actualizador : Component
{
    public static Actualizador I = null!;

    public static string Aviso_ => Red.Servidor + "/ludomira/apk/colorvorpa.json";
    public static string UrlOficial => Red.Servidor + "/ludomira/apk/ColorVorpa.apk";
    public const string Titulo = "Color Vorpa";

    public enum Paso { Nada = 0, Descargando = 1, Lista = 2, Error = 3 }

    /// <summary>The download state.</summary>
    public static Paso paso = Paso.Nada;
    /// <summary>A newer package is available: the update screen blocks play. Never goes back to false.</summary>
    public static bool Disponible;
    /// <summary>The newer version's name.</summary>
    public static string NombreNueva = "";
    /// <summary>Its release notes.</summary>
    public static string? Novedades;
    /// <summary>The package address.</summary>
    public static string Url = UrlOficial;
    /// <summary>The failure text of the update screen.</summary>
    public static string? Detalle;
    /// <summary>Download progress, 0 to 1.</summary>
    public static float Progreso;
    /// <summary>Expected SHA-256 digest of the package, lower-case hexadecimal.</summary>
    internal static string sha = "";
    /// <summary>Check the manifest at the next opportunity.</summary>
    internal static bool buscarYa;
    /// <summary>The install step was already opened by itself in this run.</summary>
    internal static bool abrioSolo;

    /// <summary>Seconds gathered since the last progress poll.</summary>
    float reloj;

    /// <summary>The download bridge; absent where packages cannot be downloaded.</summary>
    internal static Descargas? Puente = new();
    /// <summary>Time limit of the manifest request.</summary>
    internal static TimeSpan Limite = TimeSpan.FromSeconds(10);
    /// <summary>Where the browser fallback sends the package address.</summary>
    internal static Action<string> Navegador = Abridor.Abrir;
    internal static Action<string> Advertir = t => Console.Error.WriteLine(t);
    /// <summary>The release install this build runs from; null when run from source, which only
    /// shows the downloaded package.</summary>
    internal static Instalacion? Instalada = Instalacion.Actual();
    /// <summary>Starts the newly installed executable with this run's options.</summary>
    internal static Action<string, string[]> Lanzar = Instalacion.Arrancar;
    /// <summary>The unpacking of the verified package, while it runs on the worker pool.</summary>
    internal static Task<string>? instalando;
    /// <summary>The new version put together from the running one and the changed files, while it runs.</summary>
    internal static Montaje? montaje;
    static Task<string>? montando;
    /// <summary>The folder <see cref="montaje"/> finished, ready to move into place.</summary>
    static string? montada;
    /// <summary>The verified package could not be installed for a reason the player can fix (a folder
    /// that cannot be written): the retry installs it again instead of downloading it again.</summary>
    internal static bool reinstalar;

    // A pinned server's manifest is read only from the certificate with its fingerprint.
    static HttpClient http => Anclaje.Compartido(redirecciones: true);

    public override void Awake() => I = this;

    public override void Start()
    {
        StartRoutine(Calendario());
        StartRoutine(Limpieza());
    }

    /// <summary>How long a version runs before it counts as started well.</summary>
    internal static float ArranqueBueno = 10;

    // A version that has run a while is good to keep: the folders older than the one before it go.
    IEnumerator Limpieza()
    {
        yield return new WaitSeconds(ArranqueBueno);
        if (Instalada is not { } donde) yield break;
        var (rid, propia) = (Instalacion.Rid, Instalacion.EnMarcha);
        _ = Task.Run(() =>
        {
            try
            {
                foreach (var v in donde.Limpiar(rid, propia)) Advertir("[Actualizador] versión " + v + " quitada");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Advertir("[Actualizador] " + ex.Message); }
        });
    }

    /// <summary>A download bridge is present, so the whole download flow runs.</summary>
    public static bool EnAndroid => Puente != null;

    static Preferences Prefs => I.Scene.Preferences;

    /// <summary>The stored download id; missing or unreadable means none (-1).</summary>
    static long Id() =>
        long.TryParse(Prefs.GetString("desc_id", "-1"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : -1;

    public static void BuscarAhora() => buscarYa = true;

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
        var pedido = Pedir("?t=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture));
        yield return new WaitUntil(() => pedido.IsCompleted);
        var a = pedido.Result;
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

    // The signed manifest, or null on any failure: no answer, a refusal, a time-out, a body that is
    // not one, a signature missing or not this build's.
    static async Task<Aviso?> Pedir(string consulta)
    {
        try
        {
            // The built-in server may still be starting; its time does not count against the limit.
            await Red.Listo(CancellationToken.None).ConfigureAwait(false);
            using var limite = new CancellationTokenSource(Limite);
            return await ManifiestoFirmado.Pedir(http, Aviso_, consulta, Advertir, limite.Token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            return null;
        }
    }

    #endregion

    #region Downloading

    // A release install whose manifest lists the new version's files fetches only those that changed;
    // false when it cannot (no list, or an install folder it cannot write), and the package is fetched.
    static bool Montar(Aviso a)
    {
        if (Instalada is not { } donde || a.PorArchivos(Instalacion.Rid) is not { } lista || !Instalacion.NombreValido(NombreNueva)
            || !Uri.TryCreate(new Uri(Aviso_), lista.piezas, out var piezas) || !Abridor.EsWeb(piezas.ToString()) || !donde.Escribible())
            return false;
        if (!piezas.AbsolutePath.EndsWith('/')) piezas = new Uri(piezas + "/");
        var m = new Montaje(donde, NombreNueva, lista.archivos, piezas, http);
        montaje = m;
        var propia = Instalacion.EnMarcha;
        montando = Task.Run(() => m.Montar(propia));
        Detalle = null;
        Progreso = 0;
        paso = Paso.Descargando;
        return true;
    }

    static void Montado(Task<string> hecha)
    {
        montando = null;
        if (hecha.IsCompletedSuccessfully)
        {
            montada = hecha.Result;
            Progreso = 1;
            paso = Paso.Lista;
            return;
        }
        // Anything missing or different: the whole package, as a build without the list would.
        Advertir("[Actualizador] " + (hecha.Exception?.GetBaseException().Message ?? "cancelado") + ": se descarga el paquete entero");
        montaje = null;
        Descargar();
    }

    static void Descargar()
    {
        long id;
        try
        {
            var d = Actividad();
            long viejo = Id();
            if (viejo >= 0) d.Quitar(viejo);
            id = d.Iniciar(Url, Titulo + " " + NombreNueva, Descargas.NombreArchivo(Url));
        }
        catch (Exception ex)
        {
            Advertir("[Actualizador] " + ex.Message);
            id = -1;
        }
        if (id < 0)
        {
            paso = Paso.Error;
            Detalle = "No se pudo descargar: toca REINTENTAR";
            return;
        }
        Prefs.SetString("desc_id", id.ToString(CultureInfo.InvariantCulture));
        Prefs.SetString("desc_version", NombreNueva);
        Guardar();
        Detalle = null;
        Progreso = 0;
        paso = Paso.Descargando;
    }

    // A store that cannot be written loses only the resume after a restart: warn and go on.
    static void Guardar()
    {
        try { Prefs.Save(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Advertir("[Actualizador] " + ex.Message); }
    }

    // Four times a second while a download runs or is being verified.
    public override void Update()
    {
        if (instalando is { IsCompleted: true } hecha) Instalado(hecha);
        if (montando is { IsCompleted: true } montado) Montado(montado);
        if (montando != null)
        {
            Progreso = montaje!.Progreso;
            return;
        }
        if (!EnAndroid || paso != Paso.Descargando) return;
        reloj += Time.UnscaledDelta;
        if (reloj < 0.25f) return;
        reloj = 0;
        try
        {
            long id = Id();
            var d = Actividad();
            var r = d.Situacion(id);
            if (r == "listo")
            {
                Progreso = 1;
                switch (d.Verificado())
                {
                    case "": d.Verificar(id, sha); break;
                    case "ok": paso = Paso.Lista; AbrirDescargasUnaVez(); break;
                    case "incompleta":
                        d.Quitar(id);
                        paso = Paso.Error;
                        Detalle = "La descarga llegó incompleta: toca REINTENTAR";
                        break;
                }
            }
            else if (r.StartsWith("descargando:", StringComparison.Ordinal)) Progreso = LeerProgreso(r["descargando:".Length..]);
            else if (r == "error")
            {
                paso = Paso.Error;
                Detalle = "No se pudo descargar: revisa tu conexión y toca REINTENTAR";
            }
            else if (r == "nada") Descargar();
        }
        catch (Exception)
        {
            // The next poll comes a quarter of a second later.
        }
    }

    /// <summary>A decimal fraction with a point; anything that is not a finite number reads as 0.</summary>
    internal static float LeerProgreso(string t) =>
        float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && float.IsFinite(p) ? p : 0;

    // A release install restarts only when the player asks for it.
    static void AbrirDescargasUnaVez()
    {
        if (abrioSolo || Instalada != null) return;
        abrioSolo = true;
        Instalar();
    }

    #endregion

    #region Buttons

    /// <summary>The main button: download again after a failure, or show the verified package.</summary>
    public static void Instalar()
    {
        if (!EnAndroid) { EnNavegador(); return; }
        switch (paso)
        {
            case Paso.Error when reinstalar && Instalada != null:
                reinstalar = false;
                Detalle = null;
                paso = Paso.Lista;
                Desempaquetar(Instalada);
                break;
            case Paso.Nada or Paso.Error: Descargar(); break;
            case Paso.Lista when Instalada != null: Desempaquetar(Instalada); break;
            case Paso.Lista: Llamar("abrirDescargas"); break;
        }
    }

    #endregion

    #region Installing

    // Unpacking a whole build takes seconds: it runs on the worker pool, the frame goes on.
    static void Desempaquetar(Instalacion donde)
    {
        if (instalando != null) return;
        var rid = Instalacion.Rid;
        if (montada is { } carpeta)
        {
            var version = NombreNueva;
            instalando = Task.Run(() => donde.Colocar(carpeta, version, rid));
            return;
        }
        var archivo = Puente?.Archivo(Id());
        if (archivo == null) { Fallar("el paquete descargado ya no está"); return; }
        instalando = Task.Run(() => donde.Instalar(archivo, rid));
    }

    static void Instalado(Task<string> hecha)
    {
        instalando = null;
        if (hecha.IsCompletedSuccessfully)
        {
            try
            {
                Lanzar(hecha.Result, Instalacion.Opciones);
                I.Scene.Display.Quit();
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
            {
                // The new version is installed already: the launcher starts it next time.
                Advertir("[Actualizador] " + ex.Message);
                paso = Paso.Error;
                Detalle = "No se pudo abrir la versión nueva: vuelve a abrir el juego";
            }
            return;
        }
        var error = hecha.Exception?.GetBaseException();
        // A folder the player cannot write: the package is fine and stays for the retry.
        if (error is UnauthorizedAccessException or IOException && Instalada is { } donde && !donde.Escribible())
        {
            Advertir("[Actualizador] " + error.Message);
            reinstalar = true;
            paso = Paso.Error;
            Detalle = "No se puede escribir en " + donde.Raiz + ": mueve el juego a una carpeta tuya";
            return;
        }
        montada = null;
        Fallar(error?.Message ?? "instalación cancelada");
    }

    // A package that cannot be unpacked is no better than a damaged one: deleted, and downloaded again on retry.
    static void Fallar(string motivo)
    {
        Advertir("[Actualizador] " + motivo);
        long id = Id();
        if (id >= 0) Llamar("quitar", id);
        Prefs.DeleteKey("desc_id");
        paso = Paso.Error;
        Detalle = "La descarga llegó incompleta: toca REINTENTAR";
    }

    /// <summary>Opens the package address in the browser; only web addresses are handed over.</summary>
    public static void EnNavegador()
    {
        if (!Abridor.EsWeb(Url)) { Advertir("[Actualizador] dirección no válida: " + Url); return; }
        try { Navegador(Url); }
        catch (Exception ex) { Advertir("[Actualizador] " + ex.Message); }
    }

    #endregion

    #region Bridge

    static Descargas Actividad() =>
        Puente ?? throw new InvalidOperationException("no download bridge on this platform");

    // The bridge's calls without a result; a failure is logged and play goes on.
    static void Llamar(string metodo, params object[] mas)
    {
        try
        {
            var d = Actividad();
            switch (metodo)
            {
                case "quitar": d.Quitar((long)mas[0]); break;
                case "abrirDescargas": d.AbrirDescargas(); break;
                default: throw new ArgumentException("unknown bridge call " + metodo, nameof(metodo));
            }
        }
        catch (Exception ex)
        {
            Advertir("[Actualizador] " + ex.Message);
        }
    }

    /// <summary>Back to the state of a new run (tests and a second scene in one process).</summary>
    internal static void Reiniciar()
    {
        paso = Paso.Nada;
        Disponible = false;
        NombreNueva = "";
        Novedades = null;
        Url = UrlOficial;
        Detalle = null;
        Progreso = 0;
        sha = "";
        buscarYa = false;
        abrioSolo = false;
        instalando = null;
        montaje = null;
        montando = null;
        montada = null;
        reinstalar = false;
        ManifiestoFirmado.Reiniciar();
    }

    #endregion
}
