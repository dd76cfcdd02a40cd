// The GUI pass: scale, styles, palette, the drawing helpers every screen uses, the choice of
// screen, the connecting overlay and the notice line.
using Engine;

namespace ColorVorpa;

public sealed partial class Juego
{
    public static Texture? blanco;

    public static readonly Engine.Color Azul = new(0.13f, 0.43f, 0.93f, 1);
    public static readonly Engine.Color Rojo = new(0.9f, 0.16f, 0.22f, 1);
    public static readonly Engine.Color Verde = new(0.12f, 0.6f, 0.3f, 1);
    public static readonly Engine.Color Gris = new(0.22f, 0.24f, 0.3f, 0.95f);
    public static readonly Engine.Color Oro = new(1, 0.78f, 0.1f, 1);

    public float s;
    public GuiStyle titulo = new(), grande = new(), normal = new(), pequeno = new(), boton = new(), campo = new();
    /// <summary>The key hints beside button labels: small and faint.</summary>
    GuiStyle pista = new();
    static readonly Engine.Color ColorPista = new(1, 1, 1, 0.7f);
    /// <summary>Keys of the buttons drawn now may act; off for the buttons under an open dialog.</summary>
    bool teclas = true;

    Gui G => Scene.Gui;

    /// <summary>The match screen's elements drawn by the last pass, with their rectangles.</summary>
    internal readonly List<(Elemento Que, int Asiento, Rect Donde)> dibujados = new();

    void Dibujado(Elemento que, int asiento, Rect r) => dibujados.Add((que, asiento, r));

    /// <summary>Titles, buttons and text fields the screen drew in this pass: the notice line and the
    /// news cards, drawn over the screen, keep clear of them.</summary>
    internal readonly List<Rect> reservados = new();
    readonly Colocador encima = new();
    /// <summary>Where the last pass drew the notice line, if it did.</summary>
    internal Rect? avisoDonde;

    public void Reservar(Rect r) => reservados.Add(r);

    /// <summary>Where t, drawn centred in r with st, lies: the part of a wide box a notice must keep off.</summary>
    Rect Escrito(Rect r, string t, GuiStyle st)
    {
        var m = G.CalcSize(t, st);
        float ancho = MathF.Min(m.X, r.width), alto = MathF.Min(m.Y, r.height);
        return new Rect(r.x + (r.width - ancho) / 2, r.y + (r.height - alto) / 2, ancho, alto);
    }

    void EncimaEmpezar(float w, float h)
    {
        encima.Empezar(w, h, s * 8, s * 8);
        foreach (var r in reservados) encima.Ocupar(r);
        if (!partidaDibujada) return;
        // Over a match, its seat panels and lines and the table's key parts too.
        foreach (var z in disposicion.Zonas) encima.Ocupar(z);
        foreach (var d in dibujados) encima.Ocupar(d.Donde);
    }

    public override void OnGui()
    {
        Estilos();
        zonas.Clear();
        dibujados.Clear();
        relojes.Clear();
        reservados.Clear();
        avisoDonde = null;
        teclas = true;
        partidaDibujada = false;
        float w = Scene.Display.Width, h = Scene.Display.Height;

        if (Actualizador.I.Disponible) { Actualizacion(w, h); return; }
        if (reglas) { Reglas(w, h); return; }
        if (historial) { Historial(w, h); return; }
        if (ajustes) { Ajustes(w, h); return; }
        if (!Cuenta.I.Tiene || cambiandoApodo) { PantallaApodo(w, h); return; }

        if (panelAmigos)
        {
            PanelAmigos(w, h);
            EncimaEmpezar(w, h);
        }
        else
        {
            switch (pantalla)
            {
                case Pantalla.Mesa when e != null:
                    if (EnRevancha) SalaRevancha(w, h);
                    else if (e.empezada != 0) Partida(w, h);
                    else Espera(w, h);
                    break;
                case Pantalla.Conectando:
                    Caja(new Rect(0, 0, w, h), new Engine.Color(0, 0, 0, 0.5f));
                    Texto(new Rect(0, h * 0.4f, w, s * 100), Red.I.Reconectando ? "Reconectando…" : "Conectando…", grande);
                    if (Boton(new Rect(w * 0.5f - s * 200, h * 0.6f, s * 400, s * 100), "CANCELAR", Gris, true)) Salir();
                    break;
                case Pantalla.Menu:
                    Menu(w, h);
                    break;
            }
            EncimaEmpezar(w, h);
            LineaAusente(w, h);
            if (Ahora < avisoHasta && !string.IsNullOrEmpty(aviso))
            {
                var r = LugarAviso(w, h);
                encima.Ocupar(r);
                avisoDonde = r;
                Caja(r, new Engine.Color(0, 0, 0, 0.6f));
                Linea(r, aviso, normal);
            }
        }
        Noticias(w, h);
    }

    readonly Colocador sobrePartida = new();

    Rect LugarAviso(float w, float h) => SobreLaPartida(new Rect(w * 0.25f, h * 0.06f, w * 0.5f, s * 74), w, h);

    // A line drawn over the screen: clear of the titles, buttons and what is already drawn over them; over a
    // match, clear of its seat panels, lines and the table's key parts too, moving sideways as well when moving
    // down is not enough.
    Rect SobreLaPartida(Rect usual, float w, float h)
    {
        if (!partidaDibujada) return encima.Despejar(usual, soloVertical: true);
        sobrePartida.Empezar(w, h, s * 8, s * 8);
        foreach (var r in encima.Puestos) sobrePartida.Ocupar(r);
        return Despejada(usual);
    }

    /// <summary>What a box drawn over a match keeps clear of: the buttons; with them the table's key parts;
    /// with those everything the match screen drew.</summary>
    enum Despeje { Botones, Mesa, Todo }

    /// <summary>usual moved clear of what <paramref name="despejar"/> says, as the match screen drew it so far
    /// in this pass, down or up first, aside as well when that is not enough; false when no move clears it.</summary>
    bool LibreEnLaPartida(Rect usual, float w, float h, Despeje despejar, out Rect libre)
    {
        sobrePartida.Empezar(w, h, s * 8, s * 8);
        foreach (var r in reservados) sobrePartida.Ocupar(r);
        if (despejar >= Despeje.Mesa)
            foreach (var z in disposicion.Zonas) sobrePartida.Ocupar(z);
        if (despejar == Despeje.Todo)
            foreach (var d in dibujados) sobrePartida.Ocupar(d.Donde);
        libre = Despejada(usual);
        return sobrePartida.Libre(libre);
    }

    Rect Despejada(Rect usual)
    {
        var r1 = sobrePartida.Despejar(usual, soloVertical: true);
        return sobrePartida.Libre(r1) ? r1 : sobrePartida.Despejar(usual);
    }

    public void Estilos()
    {
        s = Scene.Display.Height / 1080f;
        if (blanco == null)
        {
            var t = new Texture(1, 1);
            t.SetPixel(0, 0, new Engine.Color(1, 1, 1, 1));
            t.Apply();
            blanco = t;
        }
        // The styles depend on the scale alone; remaking them only when it changes keeps the
        // pass free of allocations.
        if (s == escalaEstilos) return;
        escalaEstilos = s;
        alineados.Clear();
        reducidos.Clear();
        titulo = Estilo(120, TextAnchor.MiddleCenter);
        grande = Estilo(64, TextAnchor.MiddleCenter);
        normal = Estilo(40, TextAnchor.MiddleCenter);
        pequeno = Estilo(30, TextAnchor.MiddleCenter);
        boton = Estilo(40, TextAnchor.MiddleCenter);
        pista = Estilo(24, TextAnchor.MiddleLeft);
        campo = new GuiStyle(G.Skin.TextField)
        {
            Font = Carta.Fuente,
            FontSize = Redondo(s * 44),
            Alignment = TextAnchor.MiddleCenter,
        };
    }

    float escalaEstilos = float.NaN;
    readonly Dictionary<(GuiStyle, TextAnchor), GuiStyle> alineados = new();

    /// <summary>A copy of a shared style with another alignment (the shared one stays as it is).</summary>
    public GuiStyle Alineado(GuiStyle st, TextAnchor a)
    {
        if (!alineados.TryGetValue((st, a), out var copia))
            alineados[(st, a)] = copia = new GuiStyle(st) { Alignment = a };
        return copia;
    }

    readonly Dictionary<(GuiStyle, int), GuiStyle> reducidos = new();

    /// <summary>st, or a copy of it at the largest smaller size at which t fits on one line in
    /// <paramref name="ancho"/>: a label never spills out of its box, whatever the window.</summary>
    public GuiStyle Cabe(GuiStyle st, string? t, float ancho)
    {
        if (string.IsNullOrEmpty(t)) return st;
        float visto = G.CalcSize(t, st).X;
        if (visto <= ancho) return st;
        var copia = st;
        // Glyph widths do not scale exactly with the size, so the estimate is checked.
        for (int tam = Math.Min(st.FontSize - 1, (int)(st.FontSize * ancho / visto)); tam > 1; tam--)
        {
            if (!reducidos.TryGetValue((st, tam), out copia))
                reducidos[(st, tam)] = copia = new GuiStyle(st) { FontSize = tam };
            if (G.CalcSize(t, copia).X <= ancho) break;
        }
        return copia;
    }

    /// <summary>A dialog's title in <c>grande</c>, on one line; returns its rectangle.</summary>
    Rect Titulo(Rect r, string t, Engine.Color? color)
    {
        Linea(r, t, grande, color);
        return r;
    }

    /// <summary>Texto on one line that fits the width of its rectangle.</summary>
    public void Linea(Rect r, string? t, GuiStyle st, Engine.Color? color = null) => Texto(r, t, Cabe(st, t, r.width), color);

    GuiStyle Estilo(int tam, TextAnchor alineado) => new()
    {
        Font = Carta.Fuente,
        FontSize = Redondo(s * tam),
        Bold = true,
        Alignment = alineado,
        WordWrap = true,
        TextColor = new Engine.Color(1, 1, 1, 1),
    };

    // Halves go to the even integer.
    static int Redondo(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    public void Caja(Rect r, Engine.Color c)
    {
        var antes = G.Color;
        G.Color = c;
        G.DrawTexture(r, blanco);
        G.Color = antes;
    }

    public void Texto(Rect r, string? t, GuiStyle st, Engine.Color? color = null)
    {
        // The label takes its colour from the style at the call, so lending st its two colours
        // and giving its own back equals drawing with two copies, without making them.
        var propio = st.TextColor;
        st.TextColor = new Engine.Color(0, 0, 0, 0.75f);
        G.Label(r.Offset(s * 3, s * 3), t, st);
        st.TextColor = color ?? new Engine.Color(1, 1, 1, 1);
        G.Label(r, t, st);
        st.TextColor = propio;
    }

    /// <summary>A flat button; with <paramref name="tecla"/> its keys press it too, while it is active and
    /// no dialog covers it, and their hint shows beside the label.</summary>
    public bool Boton(Rect r, string t, Engine.Color fondo, bool activo, Tecla? tecla = null)
    {
        zonas.Add(r);
        reservados.Add(r);
        Caja(r.Offset(0, s * 6), new Engine.Color(0, 0, 0, 0.35f));
        Caja(r, activo ? fondo : new Engine.Color(0.3f, 0.3f, 0.34f, 0.85f));
        Caja(new Rect(r.x, r.y, r.width, s * 5), new Engine.Color(1, 1, 1, activo ? 0.35f : 0.1f));
        // A little inside the button's sides, so a long label does not touch its edges.
        Texto(r, t, Cabe(boton, t, r.width - s * 16), new Engine.Color(1, 1, 1, activo ? 1 : 0.5f));
        bool conTecla = tecla != null && activo && teclas;
        if (conTecla) Pista(r, t, tecla!.Pista);
        // The click area is placed also when inactive, so the buttons after it keep their place
        // in the pass and a press that is under way is not handed to another one.
        bool clic = G.Button(r);
        return activo && (clic || conTecla && tecla!.Pulsada(G));
    }

    // At the button's right end beside the label (still when a blinking label changes its width), or
    // under the label at the bottom edge of a tall button or one without room beside it.
    void Pista(Rect r, string etiqueta, string texto)
    {
        float largo = G.CalcSize(etiqueta, boton).X, ancho = G.CalcSize(texto, pista).X;
        float libre = (r.width - largo) / 2;
        // The shadow keeps the faint hint readable on the light buttons too.
        if (r.height < s * 180 && libre >= ancho + s * 24)
            Texto(new Rect(r.xMax - ancho - s * 14, r.y, ancho + s * 4, r.height), texto, pista, ColorPista);
        else
            Texto(new Rect(r.x, r.y + r.height - s * 40, r.width, s * 34), texto, Alineado(pista, TextAnchor.MiddleCenter), ColorPista);
    }
}
