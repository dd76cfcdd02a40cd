// The updater's download: the changed files put together beside the install, or the whole package
// through the download bridge, polled from the frame until it is verified.
using System.Globalization;

namespace ColorVorpa;

public sealed partial class Actualizador
{
    /// <summary>The install step was already opened by itself in this run.</summary>
    bool abrioSolo;
    /// <summary>Seconds gathered since the last progress poll.</summary>
    float reloj;
    /// <summary>The new version put together from the running one and the changed files, while it runs.</summary>
    Montaje? montaje;
    Task<string>? montando;
    /// <summary>The folder <see cref="montaje"/> finished, ready to move into place.</summary>
    string? montada;

    // A release install whose manifest lists the new version's files fetches only those that changed;
    // false when it cannot (no list, or an install folder it cannot write), and the package is fetched.
    bool Montar(Aviso a)
    {
        if (Instalada is not { } donde || a.PorArchivos(Instalacion.Rid) is not { } lista || !Instalacion.NombreValido(NombreNueva)
            || !Uri.TryCreate(new Uri(Aviso_), lista.piezas, out var piezas) || !Abridor.EsWeb(piezas.ToString()) || !donde.Escribible())
            return false;
        if (!piezas.AbsolutePath.EndsWith('/')) piezas = new Uri(piezas + "/");
        var m = new Montaje(donde, NombreNueva, lista.archivos, piezas, http);
        montaje = m;
        var propia = donde.EnMarcha;
        montando = Task.Run(() => m.Montar(propia));
        Detalle = null;
        Progreso = 0;
        paso = Paso.Descargando;
        return true;
    }

    void Montado(Task<string> hecha)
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

    void Descargar()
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
    void Guardar()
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
    void AbrirDescargasUnaVez()
    {
        if (abrioSolo || Instalada != null) return;
        abrioSolo = true;
        Instalar();
    }

    Descargas Actividad() =>
        Puente ?? throw new InvalidOperationException("no download bridge on this platform");

    // The bridge's calls without a result; a failure is logged and play goes on.
    void Llamar(string metodo, params object[] mas)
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
}
