// The mandatory-update page: drawn alone while a newer version is known, it follows the
// updater's download state and drives it with its buttons.
using System.Globalization;
using Engine;
using Paso = ColorVorpa.Actualizador.Paso;

namespace ColorVorpa;

public sealed partial class Juego
{
    /// <summary>
    /// Draws the page and handles its buttons in the same pass: positions are fractions of the
    /// window, while text heights and button sizes scale with s.
    /// </summary>
    public void Actualizacion(float w, float h)
    {
        var a = Actualizador.I;
        var todo = new Rect(0, 0, w, h);
        Caja(todo, new Engine.Color(0.02f, 0.03f, 0.08f, 0.97f));
        zonas.Add(todo);
        Logo(w, h * 0.06f);
        Texto(new Rect(0, h * 0.26f, w, s * 80), "ACTUALIZACIÓN OBLIGATORIA", grande, Oro);
        Texto(new Rect(0, h * 0.26f + s * 80, w, s * 60),
            "Versión " + a.NombreNueva + "  ·  tienes la " + VersionJuego.Nombre, normal);
        // Without release notes this band stays blank; the rows below have fixed heights, so
        // nothing moves up.
        if (!string.IsNullOrEmpty(a.Novedades))
            Texto(new Rect(w * 0.15f, h * 0.42f, w * 0.7f, s * 120), a.Novedades, pequeno);

        // One copy decides both the bar and the buttons, so a change to a.paso during Instalar
        // cannot alter which buttons this pass draws.
        var paso = a.paso;
        Texto(new Rect(w * 0.1f, h * 0.58f, w * 0.8f, s * 70), LineaDeEstado(a), normal);

        // A pending install shows the bar whatever the step, and the return below keeps INSTALAR
        // from being pressed again meanwhile.
        if (paso is Paso.Nada or Paso.Descargando || a.instalando != null)
        {
            // Centred: at w = 1000 the bar is 560 wide and starts at 220.
            float ancho = w * 0.56f, x = w / 2 - w * 0.28f, y = h * 0.58f + s * 80;
            Caja(new Rect(x, y, ancho, s * 28), new Engine.Color(1, 1, 1, 0.2f));
            // Always at least a sliver, so the bar reads as a bar before the first byte.
            Caja(new Rect(x, y, ancho * Math.Clamp(a.Progreso, 0.02f, 1f), s * 28), new Engine.Color(0.4f, 0.95f, 0.6f, 1));
            return;
        }

        // Both labels call Instalar; only the wording depends on the step.
        if (Boton(new Rect(w / 2 - s * 330, h * 0.74f, s * 660, s * 110), paso == Paso.Lista ? "INSTALAR" : "REINTENTAR", Verde, true, Tecla.Intro))
            a.Instalar();
        if (paso == Paso.Error
            && Boton(new Rect(w / 2 - s * 330, h * 0.74f + s * 130, s * 660, s * 80), "DESCARGAR EN EL NAVEGADOR", Gris, true))
            a.EnNavegador();
    }

    /// <summary>
    /// Arm order matters: instalando is tested before Instalada, and the plain Lista arm catches
    /// the rest. A Progreso of 0.125 gives 12.5, shown as 12 %.
    /// </summary>
    static string LineaDeEstado(Actualizador a) => a.paso switch
    {
        Paso.Error => string.IsNullOrEmpty(a.Detalle) ? "Algo falló" : a.Detalle,
        Paso.Lista when a.instalando != null => "Instalando la versión nueva…",
        Paso.Lista when a.Instalada != null => "¡Lista! Toca INSTALAR para reiniciar con la versión nueva",
        Paso.Lista => "¡Lista! Toca INSTALAR y luego el archivo descargado (o la notificación «toca para instalar»).",
        // Halfway values go to the even percentage.
        Paso.Descargando => "Descargando…  " + ((int)MathF.Round(a.Progreso * 100, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + " %",
        _ => "Preparando la descarga…",
    };
}
