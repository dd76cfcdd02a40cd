// The heads-up display over the table while a match runs: seat panels, round line, exit, status
// line with its countdown, colour in play, the call, draw and pass buttons, and the dialogs.
using System.Numerics;
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    static readonly string[] Cuentas = ["", "  · 1", "  · 2", "  · 3", "  · 4", "  · 5", "  · 6", "  · 7", "  · 8", "  · 9", "  · 10"];

    Rotulo[] rotNombre = [], rotCuenta = [];
    readonly Rotulo rotRonda = new(), rotFase = new(), rotEstado = new();

    static readonly string[] LineasColor = Carta.NombresColor.Select(n => "COLOR: " + n).ToArray();
    const string SinColor = "COLOR: —";
    internal static readonly Engine.Color MuestraSinColor = new(0.45f, 0.45f, 0.5f, 1);
    /// <summary>The colour line's plate: dark enough that its white text reads at 4.5 : 1 or more over
    /// whatever lies behind it.</summary>
    internal static readonly Engine.Color PlacaColor = new(0, 0, 0, 0.85f);

    /// <summary>Entry i of a per-seat array, or null when the snapshot has none for that seat.</summary>
    static int? DeAsiento(int[] a, int i) => i >= 0 && i < a.Length ? a[i] : null;

    internal readonly DisposicionPartida disposicion = new();
    /// <summary>Where the last pass drew the big banner, if it did.</summary>
    internal Rect? grandeDonde;

    public void Partida(float w, float h)
    {
        var e = this.e!;
        int yo = e.yo;
        bool enJuego = e.fase is "turno" or "color" or "reto";
        bool miTurno = e.fase == "turno" && e.turno == yo;
        int actua = e.fase == "color" ? e.elige : e.turno;
        partidaDibujada = true;
        // An open dialog takes the keys: the buttons under it keep only the pointer.
        teclas = !Dialogo;

        int n = e.nombres.Length;
        var estado = TextoDeFase(e, yo, miTurno);
        var d = disposicion;
        d.Calcular(w, h, s, yo, n, Mesa.I, AnchoColor * s, AnchoEstado * s);
        Mesa.I.Alejar(d.Alejar);

        for (int i = 0; i < n; i++)
        {
            var p = d.Paneles[i];
            Caja(p, enJuego && i == actua ? new Engine.Color(0.55f, 0.4f, 0.02f, 0.85f) : new Engine.Color(0, 0, 0, 0.55f));
            Dibujado(Elemento.Panel, i, p);
            if (enJuego && i == actua) RelojDePanel(p, i);

            var nombre = Nombre(i);
            // An away player's seat is played by a bot too, but it is still theirs.
            if (AusenteAsiento(i)) nombre = Rotulo.De(ref rotNombre, i).Unir(nombre, "  · AUSENTE");
            else if (i != yo && DeAsiento(e.bots, i) == 1) nombre = Rotulo.De(ref rotNombre, i).Unir(nombre, "  · BOT");
            Linea(new Rect(p.x, p.y + s * 4, s * 340, s * 50), nombre, pequeno);

            int? cartas = DeAsiento(e.cartas, i), puntos = DeAsiento(e.puntos, i);
            if (cartas != null && puntos != null)
                Linea(new Rect(p.x, p.y + s * 50, s * 340, s * 50),
                    Rotulo.De(ref rotCuenta, i).Con(cartas == 1 ? "{0} carta · {1} pts" : "{0} cartas · {1} pts", cartas.Value, puntos.Value),
                    pequeno, new Engine.Color(1, 1, 1, 0.8f));

            if (DeAsiento(e.avisos, i) == 1 && cartas == 1 && e.vulnerable != i)
            {
                Texto(d.Vorpas[i], "¡VORPA!", normal, Oro);
                Dibujado(Elemento.Vorpa, i, d.Vorpas[i]);
            }

            if (e.vulnerable == i && i != yo)
            {
                Dibujado(Elemento.Atrapar, i, d.Atrapar[i]);
                if (Boton(d.Atrapar[i], "¡ATRAPAR!", Rojo, true, Tecla.A))
                    Enviar(Comandos.TextoAtrapar(i));
            }
        }

        Linea(d.Ronda, rotRonda.Con("Ronda {0} · gana quien llegue a {1}", e.ronda, e.meta), Alineado(pequeno, TextAnchor.MiddleLeft));
        Reservar(d.Ronda);
        Dibujado(Elemento.Ronda, 0, d.Ronda);

        Dibujado(Elemento.Salir, 0, d.Salir);
        if (Boton(d.Salir, "SALIR", Gris, true))
        {
            if (PartidaViva) confirmarSalida = true;
            else
            {
                Salir();
                return;
            }
        }

        if (estado.Length > 0)
        {
            int restante = e.seg - (int)MathF.Floor(Ahora - recibido);
            if (restante is >= 1 and <= 10) estado = rotEstado.Unir(estado, Cuentas[restante]);
            Linea(d.Situacion, estado, normal, Apurado ? Urgente : miTurno ? Oro : null);
            Reservar(d.Situacion);
            Dibujado(Elemento.Situacion, 0, d.Situacion);
        }

        LineaColor(d.Color, Carta.EnJuego(e.color));
        Dibujado(Elemento.Color, 0, d.Color);

        if (enJuego && DeAsiento(e.cartas, yo) <= 2 && DeAsiento(e.avisos, yo) == 0)
        {
            bool expuesto = e.vulnerable == yo;
            var etiqueta = expuesto && Ahora % 0.5f < 0.25f ? "¡¡VORPA!!" : "¡VORPA!";
            Dibujado(Elemento.Canto, 0, d.Canto);
            if (Boton(d.Canto, etiqueta, expuesto ? Rojo : Oro, true, Tecla.V))
                Enviar(Comandos.TextoVorpa);
        }

        if (miTurno)
        {
            Dibujado(Elemento.Robar, 0, d.Robar);
            if (e.robada < 0)
            {
                if (Boton(d.Robar, "ROBAR", Azul, true, Tecla.R)) Enviar(Comandos.TextoRobar);
            }
            else if (Boton(d.Robar, "PASAR", Gris, true, Tecla.P)) Enviar(Comandos.TextoPasar);
        }

        teclas = true;
        // The dialogs stay on top; the banner keeps clear of the title of the one that is open.
        Rect? dialogo = null;
        // The question before leaving covers the decision dialogs, which come back if the player stays.
        bool pregunta = confirmarSalida && PartidaViva;
        if (!pregunta && e.fase == "color" && e.elige == yo) dialogo = ElegirColor(w, h);
        if (!pregunta && e.fase == "reto" && e.turno == yo) dialogo = Reto(w, h);
        bool fin = e.fase is "ronda" or "fin";
        if (fin) dialogo = PanelFinRonda(w, h);
        if (pregunta) dialogo = PanelSalida(w, h);
        // What is drawn over the screen keeps off the open dialog: its lines say what to decide.
        if (dialogo is Rect abierto) Reservar(abierto);

        grandeDonde = null;
        if (Ahora < avisoGrandeHasta)
        {
            // Above the dialog's panel, or under it when there is no room above; with no dialog, where it
            // finds room over the match.
            var r = Cartel(w, h, 1, d);
            if (dialogo is Rect pd) r = r.y + r.height > pd.y ? r with { y = pd.y - r.height >= 0 ? pd.y - r.height : pd.yMax } : r;
            else r = CartelLibre(w, h, d) ?? r;
            grandeDonde = r;
            Reservar(r);
            Caja(r, new Engine.Color(0, 0, 0, 0.55f));
            Texto(r, avisoGrande, Cabe(grande, avisoGrande, r.width - s * 40), Oro);
        }

        if (fin) FinRonda(w, h);
        if (pregunta) ConfirmarSalida(w, h);
    }

    // The banner's usual box at a scale of its size: as wide as its words, and in narrow windows short of
    // the exit button.
    Rect Cartel(float w, float h, float escala, DisposicionPartida d)
    {
        float alto = s * 110 * escala;
        float ancho = MathF.Min(MathF.Min(w * 0.7f, G.CalcSize(avisoGrande ?? "", grande).X * escala + s * 80), 2 * (d.Salir.x - s * 8 - w / 2));
        return new Rect(w / 2 - ancho / 2, h * 0.24f, ancho, alto);
    }

    // Off the seat panels, the lines, the buttons and the table's key parts, smaller when it must be; else
    // off the buttons and the key parts; else off the buttons at least: it lasts a moment, a button is
    // needed now.
    Rect? CartelLibre(float w, float h, DisposicionPartida d)
    {
        foreach (var despejar in (ReadOnlySpan<Despeje>)[Despeje.Todo, Despeje.Mesa, Despeje.Botones])
            foreach (float escala in (ReadOnlySpan<float>)[1, 0.8f, 0.65f, 0.5f])
                if (LibreEnLaPartida(Cartel(w, h, escala, d), w, h, despejar, out var libre)) return libre;
        return null;
    }

    // The status and colour lines take the room their longest texts need at full size (the longest
    // status with a countdown; "COLOR: AMARILLO" beside its swatch), whatever they show now: they never
    // move or change size as the phase or the colour changes, and the place they get depends on the
    // window alone.
    internal const float AnchoEstado = 900, AnchoColor = 400;

    /// <summary>The colour in force (−1 none yet) on its own dark plate: a swatch of the colour, with its
    /// mark when marks are on, and its name in white.</summary>
    void LineaColor(Rect r, int c)
    {
        Caja(r, PlacaColor);
        float lado = s * 38;
        var muestra = new Rect(r.x + s * 12, r.y + (r.height - lado) / 2, lado, lado);
        // A thin light edge keeps the swatch apart from the plate, the dark blue or red ones too.
        Caja(new Rect(muestra.x - s * 2, muestra.y - s * 2, lado + s * 4, lado + s * 4), new Engine.Color(1, 1, 1, 0.9f));
        Caja(muestra, c >= 0 ? Carta.Colores[c] : MuestraSinColor);
        if (c >= 0 && Carta.Marcas)
            Texto(muestra, Carta.MarcasColor[c], Cabe(pequeno, Carta.MarcasColor[c], lado), c == Cartas.Amarillo ? new Engine.Color(0.25f, 0.18f, 0, 1) : null);
        var texto = new Rect(muestra.xMax + s * 12, r.y, r.xMax - muestra.xMax - s * 24, r.height);
        Linea(texto, c >= 0 ? LineasColor[c] : SinColor, Alineado(pequeno, TextAnchor.MiddleLeft));
    }

    string TextoDeFase(Estado e, int yo, bool miTurno) => e.fase switch
    {
        "turno" when !miTurno => rotFase.Unir("Turno de ", Nombre(e.turno)),
        "turno" when e.robada < 0 => "¡Tu turno! Juega una carta o toca el mazo",
        "turno" => "Juega la carta robada o pasa",
        "color" when e.elige == yo => "Elige el color",
        "color" => rotFase.Unir(Nombre(e.elige), " elige el color"),
        "reto" when e.turno == yo => "Te tiraron un +4",
        "reto" => rotFase.Unir(Nombre(e.turno), " decide si reta el +4"),
        _ => "",
    };
}
