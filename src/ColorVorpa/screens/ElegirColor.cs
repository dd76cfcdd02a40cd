// The two modal dialogs of the match: the colour for a wild card just played, and the answer to a +4,
// each with the time left for it.
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    static readonly string[] ConMarca = Carta.NombresColor.Select((n, c) => Carta.MarcasColor[c] + " " + n).ToArray();
    static readonly string[] BotonConMarca = Carta.NombresColor.Select((n, c) => Carta.MarcasColor[c] + "\n" + n).ToArray();

    /// <summary>The colour's name, after its shape when the colour marks are on (the colour line).</summary>
    static string NombreColor(int c) => Carta.Marcas ? ConMarca[c] : Carta.NombresColor[c];

    /// <summary>A colour button's label: with the marks on, the shape above the name.</summary>
    static string EtiquetaColor(int c) => Carta.Marcas ? BotonConMarca[c] : Carta.NombresColor[c];

    /// <summary>Draws the colour dialog; returns its panel.</summary>
    public Rect ElegirColor(float w, float h)
    {
        var p = new Rect(w * 0.5f - s * 560, h * 0.3f, s * 1120, s * 360);
        zonas.Add(p);
        Caja(p, new Engine.Color(0, 0, 0, 0.75f));
        Reservar(Titulo(new Rect(p.x, p.y + s * 16, s * 1120, s * 70), "ELIGE EL COLOR", null));
        RelojDeDialogo(p);

        for (int c = 0; c < 4; c++)
        {
            var r = new Rect(p.x + s * 40 + s * (265 * c), p.y + s * 120, s * 240, s * 200);
            if (Boton(r, EtiquetaColor(c), Carta.Colores[c], true, Tecla.Colores[c]))
                Enviar(Comandos.TextoColor(c));
        }
        return p;
    }

    /// <summary>Draws the challenge dialog; returns its panel.</summary>
    public Rect Reto(float w, float h)
    {
        var p = new Rect(w * 0.5f - s * 620, h * 0.28f, s * 1240, s * 400);
        zonas.Add(p);
        Caja(p, new Engine.Color(0, 0, 0, 0.8f));
        Reservar(Titulo(new Rect(p.x, p.y + s * 16, s * 1240, s * 70), "¡TE TIRARON UN +4!", Oro));
        RelojDeDialogo(p);
        Texto(new Rect(p.x + s * 40, p.y + s * 100, s * 1240 - s * 80, s * 120),
            "Si crees que tenía una carta del color anterior, RÉTALO: si es así, él roba 4. Si no la tenía, tú robas 6.", pequeno);
        if (Boton(new Rect(p.x + s * 80, p.y + s * 400 - s * 140, s * 500, s * 110), "RETAR", Rojo, true, Tecla.R))
            Enviar(Comandos.TextoRetar);
        if (Boton(new Rect(p.x + s * 1240 - s * 580, p.y + s * 400 - s * 140, s * 500, s * 110), "ROBAR 4", Azul, true, Tecla.Intro))
            Enviar(Comandos.TextoAceptar);
        return p;
    }
}
