// The update screen's buttons, and the install of a verified version: unpacked or moved into place
// on the worker pool, then the new version started and this one closed.
namespace ColorVorpa;

public sealed partial class Actualizador
{
    /// <summary>The unpacking of the verified package, while it runs on the worker pool.</summary>
    internal Task<string>? instalando;
    /// <summary>The verified package could not be installed for a reason the player can fix (a folder
    /// that cannot be written): the retry installs it again instead of downloading it again.</summary>
    bool reinstalar;

    /// <summary>The main button: download again after a failure, or show the verified package.</summary>
    public void Instalar()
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

    /// <summary>Opens the package address in the browser; only web addresses are handed over.</summary>
    public void EnNavegador()
    {
        if (!Abridor.EsWeb(Url)) { Advertir("[Actualizador] dirección no válida: " + Url); return; }
        try { entorno.Navegador(Url); }
        catch (Exception ex) { Advertir("[Actualizador] " + ex.Message); }
    }

    // Unpacking a whole build takes seconds: it runs on the worker pool, the frame goes on.
    void Desempaquetar(Instalacion donde)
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

    void Instalado(Task<string> hecha)
    {
        instalando = null;
        if (hecha.IsCompletedSuccessfully)
        {
            try
            {
                entorno.Lanzar(hecha.Result, entorno.Opciones);
                Scene.Display.Quit();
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
    void Fallar(string motivo)
    {
        Advertir("[Actualizador] " + motivo);
        long id = Id();
        if (id >= 0) Llamar("quitar", id);
        Prefs.DeleteKey("desc_id");
        paso = Paso.Error;
        Detalle = "La descarga llegó incompleta: toca REINTENTAR";
    }
}
