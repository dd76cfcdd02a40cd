// The results panel that closes a round or the match: winner, points won, standings, and the
// way back to the menu once the match is decided.
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    /// <summary>
    /// Kept between draws and possibly longer than the current match needs: only the first n
    /// entries, n being what Clasificar returns, are valid.
    /// </summary>
    int[] clasificacion = [];
    Rotulo[] rotFila = [], rotPuntos = [];
    readonly Rotulo rotTitulo = new(), rotGanados = new();

    public void FinRonda(float w, float h)
    {
        var e = this.e!;
        bool fin = e.fase == "fin";
        var p = PanelFinRonda(w, h);
        zonas.Add(p);
        Caja(p, new Engine.Color(0.02f, 0.03f, 0.08f, 0.9f));

        var final = fin ? " LA PARTIDA!" : " LA RONDA!";
        // A decided match seen on coming back may name only its champion.
        int ganador = fin && e.ganador < 0 ? e.campeon : e.ganador;
        var titulo = ganador == e.yo
            ? (fin ? "¡GANASTE LA PARTIDA!" : "¡GANASTE LA RONDA!")
            : rotTitulo.Con(Nombre(ganador), final, static (n, f) => "¡" + n.ToUpperInvariant() + " GANÓ" + f);
        Reservar(Titulo(new Rect(p.x, p.y + s * 20, s * 1280, s * 90), titulo, Oro));
        Texto(new Rect(p.x, p.y + s * 110, s * 1280, s * 60),
            rotGanados.Con(e.ganados == 1 ? "+{0} punto por las cartas de los demás" : "+{0} puntos por las cartas de los demás", e.ganados, 0), normal);

        int n = Clasificar(e);
        var izq = Alineado(normal, TextAnchor.MiddleLeft);
        var der = Alineado(normal, TextAnchor.MiddleRight);
        for (int k = 0; k < n; k++)
        {
            int f = clasificacion[k];
            var r = new Rect(p.x + s * 160, p.y + s * 200 + s * (70 * k), s * 960, s * 62);
            Caja(r, f == e.yo ? new Engine.Color(1, 0.8f, 0.2f, 0.2f) : new Engine.Color(1, 1, 1, 0.06f));
            Texto(new Rect(r.x + s * 20, r.y, r.width * 0.6f, s * 62), Rotulo.De(ref rotFila, k).Con("{0}. {1}", k + 1, Nombre(f)), izq);
            if (DeAsiento(e.puntos, f) is int pts)
                Texto(new Rect(r.x, r.y, r.width - s * 20, s * 62), Rotulo.De(ref rotPuntos, k).Con("{0} / {1}", pts, e.meta), der);
            // Who asked for a rematch, in the margin left of the row.
            if (fin && DeAsiento(e.listos, f) == 1) MarcaListo(new Rect(p.x + s * 16, r.y + s * 6, s * 132, s * 50));
        }

        if (fin)
        {
            float yb = p.y + p.height - s * 140;
            // A table that waits for a rematch offers it beside the way back; one of before, only the way back.
            if (e.revancha == 1)
            {
                if (Boton(new Rect(w * 0.5f - s * 620, yb, s * 600, s * 110), "REVANCHA", Verde, true, Tecla.R)) Enviar(Comandos.TextoRevancha);
                if (Boton(new Rect(w * 0.5f + s * 20, yb, s * 600, s * 110), "VOLVER AL MENÚ", Rojo, true, Tecla.Intro)) Salir();
            }
            else if (Boton(new Rect(w * 0.5f - s * 300, yb, s * 600, s * 110), "VOLVER AL MENÚ", Rojo, true, Tecla.Intro)) Salir();
        }
        else
            Texto(new Rect(p.x, p.y + p.height - s * 100, s * 1280, s * 60), "La siguiente ronda empieza en unos segundos…", pequeno);
    }

    /// <summary>
    /// The width follows the scale s but the height follows the window, so the items at the foot
    /// are placed from p.height and not from a fixed offset.
    /// </summary>
    Rect PanelFinRonda(float w, float h) => new(w * 0.5f - s * 640, h * 0.14f, s * 1280, h * 0.72f);

    // Seats by points, highest first, into clasificacion; a seat the snapshot gives no points
    // goes last. Returns the number of seats.
    int Clasificar(Estado e)
    {
        int n = e.nombres.Length;
        if (clasificacion.Length < n) clasificacion = new int[n];
        // Insertion sort: each seat moves up past those with strictly fewer points, so ties keep
        // seat order. Points of 10, 30, 30 and none give the seats 1, 2, 0, 3, the missing value
        // counting as int.MinValue.
        for (int i = 0; i < n; i++)
        {
            int pts = DeAsiento(e.puntos, i) ?? int.MinValue, k = i;
            for (; k > 0 && (DeAsiento(e.puntos, clasificacion[k - 1]) ?? int.MinValue) < pts; k--)
                clasificacion[k] = clasificacion[k - 1];
            clasificacion[k] = i;
        }
        return n;
    }
}
