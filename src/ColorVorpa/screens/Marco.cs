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

    Gui G => Scene.Gui;

    public override void OnGui()
    {
        Estilos();
        zonas.Clear();
        float w = Scene.Display.Width, h = Scene.Display.Height;

        if (Actualizador.Disponible) { Actualizacion(w, h); return; }
        if (reglas) { Reglas(w, h); return; }
        if (!Cuenta.I.Tiene || cambiandoApodo) { PantallaApodo(w, h); return; }

        if (panelAmigos)
        {
            PanelAmigos(w, h);
        }
        else
        {
            switch (pantalla)
            {
                case Pantalla.Mesa when e != null:
                    if (e.empezada != 0) Partida(w, h); else Espera(w, h);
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
            if (Ahora < avisoHasta && !string.IsNullOrEmpty(aviso))
            {
                var r = new Rect(w * 0.25f, h * 0.06f, w * 0.5f, s * 74);
                Caja(r, new Engine.Color(0, 0, 0, 0.6f));
                Texto(r, aviso, normal);
            }
        }
        Noticias(w, h);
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
        titulo = Estilo(120, TextAnchor.MiddleCenter);
        grande = Estilo(64, TextAnchor.MiddleCenter);
        normal = Estilo(40, TextAnchor.MiddleCenter);
        pequeno = Estilo(30, TextAnchor.MiddleCenter);
        boton = Estilo(40, TextAnchor.MiddleCenter);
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

    public bool Boton(Rect r, string t, Engine.Color fondo, bool activo)
    {
        zonas.Add(r);
        Caja(r.Offset(0, s * 6), new Engine.Color(0, 0, 0, 0.35f));
        Caja(r, activo ? fondo : new Engine.Color(0.3f, 0.3f, 0.34f, 0.85f));
        Caja(new Rect(r.x, r.y, r.width, s * 5), new Engine.Color(1, 1, 1, activo ? 0.35f : 0.1f));
        Texto(r, t, boton, new Engine.Color(1, 1, 1, activo ? 1 : 0.5f));
        // The click area is placed also when inactive, so the buttons after it keep their place
        // in the pass and a press that is under way is not handed to another one.
        bool clic = G.Button(r);
        return activo && clic;
    }
}
