// The settings screen: sound volume, colour marks and full screen, kept in the preferences store
// and applied at start-up; and the renewal of the account's token.
using System.Globalization;
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    const string ClaveVolumen = "volumen", ClaveMarcas = "marcas", ClavePantallaCompleta = "pantalla_completa", ClaveVentana = "ventana";

    /// <summary>The window's size was given on the command line: the remembered place does not apply.</summary>
    public static bool VentanaElegida;

    /// <summary>The settings screen is open.</summary>
    public bool ajustes;

    readonly Rotulo rotVolumen = new();

    Preferences Prefs => Scene.Preferences;

    /// <summary>Volume in percent as stored; a missing or broken value is full volume.</summary>
    int VolumenGuardado =>
        int.TryParse(Prefs.GetString(ClaveVolumen), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? Math.Clamp(v, 0, 100) : 100;

    void CargarAjustes()
    {
        Sonidos.Volumen = VolumenGuardado / 100f;
        Carta.Marcas = Prefs.GetString(ClaveMarcas) == "1";
        Scene.Display.FullScreen = Prefs.GetString(ClavePantallaCompleta) == "1";
        if (!VentanaElegida && WindowPlacement.Parse(Prefs.GetString(ClaveVentana)) is { } v) Scene.Display.RequestedPlacement = v;
    }

    /// <summary>At the end of a run: where the player left the window, for the next one. A window nobody
    /// moved or resized writes nothing, so quitting stays quick.</summary>
    public void GuardarVentana()
    {
        var d = Scene.Display;
        if (d.Placement is { } p && p != d.FirstPlacement && p.ToString() != Prefs.GetString(ClaveVentana)) Guardar(ClaveVentana, p.ToString());
    }

    void Guardar(string clave, string valor)
    {
        Prefs.SetString(clave, valor);
        Prefs.Save();
    }

    /// <summary>
    /// Clamps before using the value, so the live volume and the stored one agree: a request for
    /// 105 plays and saves 100. The sound side takes a fraction, hence 100 becomes 1.
    /// </summary>
    public void Volumen(int porcentaje)
    {
        porcentaje = Math.Clamp(porcentaje, 0, 100);
        Sonidos.Volumen = porcentaje / 100f;
        Guardar(ClaveVolumen, Numero(porcentaje));
    }

    public void MarcasDeColor(bool si)
    {
        Carta.Marcas = si;
        Guardar(ClaveMarcas, si ? "1" : "0");
        // Remarcar takes no argument, so Carta.Marcas must already hold the new value when the
        // table is told to redo its marks.
        Mesa.I.Remarcar();
    }

    public void PantallaCompleta(bool si)
    {
        Scene.Display.FullScreen = si;
        Guardar(ClavePantallaCompleta, si ? "1" : "0");
    }

    internal const string SinDispositivo = "sin dispositivo de sonido";
    internal const string ExplicaRenovar = "la clave anterior deja de valer donde se haya copiado";
    public const string ClaveRenovada = "clave renovada: la anterior ya no vale";

    /// <summary>What the last renewal said: null before any, ClaveRenovada or the reason it failed.</summary>
    public string? renovada;

    public void Ajustes(float w, float h)
    {
        Caja(new Rect(0, 0, w, h), new Engine.Color(0.02f, 0.03f, 0.08f, 0.96f));
        Texto(new Rect(0, h * 0.03f, w, s * 90), "AJUSTES", grande, Oro);

        float bw = s * 1000, x0 = w * 0.5f - bw * 0.5f, y = h * 0.2f, fila = s * 150, bx = x0 + bw - s * 240;
        var izquierda = Alineado(normal, TextAnchor.MiddleLeft);

        int volumen = VolumenGuardado;
        Texto(new Rect(x0, y, bw * 0.5f, s * 90), "Volumen", izquierda);
        Texto(new Rect(bx - s * 240, y, s * 220, s * 90), rotVolumen.Con("{0} %", volumen, 0), Alineado(normal, TextAnchor.MiddleRight));
        if (Boton(new Rect(bx, y, s * 100, s * 90), "−", Gris, volumen > 0)) Volumen(volumen - 10);
        if (Boton(new Rect(bx + s * 140, y, s * 100, s * 90), "+", Gris, volumen < 100)) Volumen(volumen + 10);
        // The setting is kept for when a device is there, but nothing sounds now: say so.
        if (Scene.Audio == null)
            Linea(new Rect(x0, y + s * 86, bw - s * 500, s * 50), SinDispositivo, Alineado(pequeno, TextAnchor.MiddleLeft), RojoClaro);

        y += fila;
        Texto(new Rect(x0, y, bw * 0.7f, s * 90), "Marcas de color en las cartas", izquierda);
        if (Boton(new Rect(bx, y, s * 240, s * 90), Carta.Marcas ? "SÍ" : "NO", Carta.Marcas ? Verde : Gris, true)) MarcasDeColor(!Carta.Marcas);
        // The four colours with their shapes, so the player sees what the marks look like.
        for (int c = 0; c < 4; c++)
        {
            var r = new Rect(x0 + s * (250 * c), y + s * 100, s * 230, s * 70);
            Caja(r, Carta.Colores[c]);
            Texto(r, NombreColor(c), pequeno);
        }

        y += fila + s * 100;
        Texto(new Rect(x0, y, bw * 0.7f, s * 90), "Pantalla completa (también F11)", izquierda);
        bool completa = Scene.Display.FullScreen;
        if (Boton(new Rect(bx, y, s * 240, s * 90), completa ? "SÍ" : "NO", completa ? Verde : Gris, true)) PantallaCompleta(!completa);

        // For a token that may have leaked: the copy stops working, this client keeps playing.
        y += fila;
        Texto(new Rect(x0, y, bw * 0.7f, s * 90), "Clave de la cuenta", izquierda);
        var cuenta = Cuenta.I;
        if (Boton(new Rect(bx, y, s * 240, s * 90), cuenta.Ocupado ? "..." : "RENOVAR", Gris, cuenta.Tiene && !cuenta.Ocupado))
        {
            renovada = null;
            cuenta.Renovar(error => renovada = error ?? ClaveRenovada);
        }
        Linea(new Rect(x0, y + s * 86, bw - s * 260, s * 50), renovada ?? ExplicaRenovar, Alineado(pequeno, TextAnchor.MiddleLeft),
            renovada is null ? ColorPista : renovada == ClaveRenovada ? Conectado : RojoClaro);

        if (Boton(new Rect(w * 0.5f - s * 200, h - s * 140, s * 400, s * 100), "VOLVER", Gris, true, Tecla.Intro)) ajustes = false;
    }
}
