// Cards built from flat boxes, discs and 3D text: the body and back, the face rebuilt for each
// code, and the glow border that marks a playable card.
using System.Numerics;
using Engine;
using static Protocolo.Cartas;

namespace ColorVorpa;

public sealed partial class Carta
{
    static readonly Engine.Color Blanco = new(1, 1, 1, 1);
    static readonly Engine.Color Marino = new(0.08f, 0.1f, 0.22f, 1);
    // The glow border's colour: lit by the table's lights and with its emission it adds up to about
    // (1, 0.88, 0.45), bright but short of the clipping that would turn it plain white.
    internal static readonly Engine.Color Calido = new(0.48f, 0.41f, 0.21f, 1);

    /// <summary>One primitive piece under <paramref name="padre"/>, without a collider.</summary>
    public static Node Pieza(PrimitiveType t, Node padre, Vector3 pos, Vector3 escala, Engine.Color c, float liso)
    {
        var p = padre.Scene.CreatePrimitive(t);
        padre.Scene.DestroyImmediate(p.GetComponent<BoxCollider>());
        p.SetParent(padre);
        p.LocalPosition = pos;
        p.LocalScale = escala;
        p.GetComponent<MeshRenderer>()!.Material = Mat(c, liso, 0);
        return p;
    }

    /// <summary>A label lying flat on its parent's x-z plane, readable from +y, or from −y with <paramref name="abajo"/>.</summary>
    public static TextMesh Texto(Node padre, string t, Vector3 pos, float tam, Engine.Color c, bool abajo, float giro)
    {
        var n = padre.Scene.CreateNode("texto", padre);
        n.LocalPosition = pos;
        n.LocalRotation = Rot.Euler(abajo ? -90 : 90, 0, giro);
        var m = n.AddComponent<TextMesh>();
        m.Font = Fuente;
        m.FontSize = 96;
        m.CharacterSize = tam;
        m.Anchor = TextAnchor.MiddleCenter;
        m.Alignment = TextAlignment.Center;
        m.Bold = true;
        m.Text = t;
        m.Color = c;
        m.Material = MatTexto;
        return m;
    }

    /// <summary>A whole card at a world position and rotation, resting there.</summary>
    public static Carta Crear(int codigo, Node padre, Vector3 pos, Quaternion giro)
    {
        var n = padre.Scene.CreateNode("Carta", padre);
        n.Position = pos;
        n.Rotation = giro;
        var carta = n.AddComponent<Carta>();
        carta.Destino = pos;
        carta.Giro = giro;
        carta.caja = n.AddComponent<BoxCollider>();
        carta.caja.Size = new Vector3(Ancho, Grosor * 4, Alto);
        Pieza(PrimitiveType.Cube, n, Vector3.Zero, new Vector3(Ancho, Grosor, Alto), new(0.97f, 0.97f, 0.95f, 1), 0.4f);
        Dorso(n);
        try
        {
            carta.Mostrar(codigo);
        }
        catch
        {
            // Nobody gets hold of a card that failed to show its code, so nobody could ever remove it.
            Quitar(n);
            throw;
        }
        return carta;
    }

    /// <summary>The navy back with its orange ring and the gold "CV", facing −y.</summary>
    public static void Dorso(Node t)
    {
        Pieza(PrimitiveType.Cube, t, new(0, -0.012f, 0), new(0.82f, 0.002f, 1.27f), Marino, 0.7f);
        Pieza(PrimitiveType.Cylinder, t, new(0, -0.014f, 0), new(0.62f, 0.0015f, 0.62f), new(1, 0.45f, 0.08f, 1), 0.6f).Name = "disco";
        Pieza(PrimitiveType.Cylinder, t, new(0, -0.016f, 0), new(0.5f, 0.0015f, 0.5f), Marino, 0.7f);
        Texto(t, "CV", new(0, -0.019f, 0), 0.026f, new(1, 0.82f, 0.3f, 1), true, 0);
    }

    /// <summary>Shows <paramref name="codigo"/> on the face; a negative code leaves the card faceless.
    /// Codes of 80 and above have no colour and throw, leaving an empty face.</summary>
    public void Mostrar(int codigo)
    {
        if (cara != null && codigo == Codigo && marcada == Marcas) return;
        Codigo = codigo;
        if (cara != null)
        {
            Quitar(cara);
            cara = null;
            brillo = null;
            cursor = null;
        }
        if (codigo < 0) return;

        cara = Scene.CreateNode("cara", Node);
        marcada = Marcas;
        int k = ColorDe(codigo), v = ValorDe(codigo);
        if (k >= Colores.Length)
            throw new ArgumentOutOfRangeException(nameof(codigo), codigo, "No existe carta con ese código (máximo 79).");
        var col = Colores[k];

        Pieza(PrimitiveType.Cube, cara, new(0, 0.012f, 0), new(0.82f, 0.002f, 1.27f), col, 0.35f);
        Rombo(k);

        string s = Simbolo(v);
        if (s.Length > 0)
        {
            float tam = s.Length > 1 ? 0.05f : 0.066f;
            float f = k == Amarillo ? 0.45f : 0.3f;
            var m = k == Negro ? Blanco : new Engine.Color(col.r * (1 - f), col.g * (1 - f), col.b * (1 - f), col.a + f * (1 - col.a));
            Texto(cara, s, new(0.014f, 0.017f, -0.014f), tam, new(0, 0, 0, k == Negro ? 0.8f : 0.3f), false, 0);
            Cifra(s, new(0, 0.018f, 0), tam, m, 0);
        }

        string esquina = k == Negro ? (v == ValorMas4 ? "+4" : "C") : s;
        float tamEsquina = esquina.Length > 1 ? 0.02f : 0.025f;
        var letra = k == Amarillo ? new Engine.Color(0.25f, 0.18f, 0, 1) : Blanco;
        var sombra = k == Amarillo ? new Engine.Color(1, 1, 1, 0.5f) : new Engine.Color(0, 0, 0, 0.55f);
        Texto(cara, esquina, new(-0.285f, 0.0155f, 0.49f), tamEsquina, sombra, false, 0);
        Cifra(esquina, new(-0.295f, 0.016f, 0.5f), tamEsquina, letra, 0);
        Texto(cara, esquina, new(0.285f, 0.0155f, -0.49f), tamEsquina, sombra, false, 180);
        Cifra(esquina, new(0.295f, 0.016f, -0.5f), tamEsquina, letra, 180);
        if (Marcas && k < Negro)
        {
            // Under each corner value, in its colours, clear of the white rhombus.
            var marca = MarcasColor[k];
            Texto(cara, marca, new(-0.285f, 0.0155f, 0.29f), TamMarca, sombra, false, 0);
            Texto(cara, marca, new(-0.295f, 0.016f, 0.3f), TamMarca, letra, false, 0);
            Texto(cara, marca, new(0.285f, 0.0155f, -0.29f), TamMarca, sombra, false, 180);
            Texto(cara, marca, new(0.295f, 0.016f, -0.3f), TamMarca, letra, false, 180);
        }

        var glow = Pieza(PrimitiveType.Cube, cara, new(0, -0.004f, 0), new(1, 0.001f, 1.45f), Blanco, 0.55f);
        glow.Name = "brillo";
        brillo = glow.GetComponent<MeshRenderer>()!;
        brillo.Material = Mat(Calido, 0.5f, 1.1f);
        brillo.Visible = false;
        Cursor();
    }

    // The keyboard's cursor: a thin white frame standing off the card, outside where the warm glow
    // reaches, and a chevron above the card pointing at it. It shares nothing with the glow's look, so
    // a card under it never seems playable unless it glows as well.
    /// <summary>How far the keyboard's cursor reaches beyond the card's edges: its frame at the sides,
    /// its chevron above (0.09 holds half the tilted stroke).</summary>
    internal const float CursorLado = 0.1f, CursorArriba = CursorLado + SobreMarco + 0.09f;
    const float SobreMarco = 0.1f;

    void Cursor()
    {
        var n = Scene.CreateNode("cursor", cara);
        n.LocalPosition = new(0, -0.004f, 0);
        const float Grueso = 0.035f;
        float ax = Ancho / 2 + CursorLado, az = Alto / 2 + CursorLado;
        Pieza(PrimitiveType.Cube, n, new(0, 0, az - Grueso / 2), new(2 * ax, 0.001f, Grueso), Blanco, 0.3f);
        Pieza(PrimitiveType.Cube, n, new(0, 0, -az + Grueso / 2), new(2 * ax, 0.001f, Grueso), Blanco, 0.3f);
        Pieza(PrimitiveType.Cube, n, new(ax - Grueso / 2, 0, 0), new(Grueso, 0.001f, 2 * az), Blanco, 0.3f);
        Pieza(PrimitiveType.Cube, n, new(-ax + Grueso / 2, 0, 0), new(Grueso, 0.001f, 2 * az), Blanco, 0.3f);
        // The chevron's two strokes meet just above the frame's top.
        for (int lado = -1; lado <= 1; lado += 2)
            Pieza(PrimitiveType.Cube, n, new(lado * 0.07f, 0, az + SobreMarco), new(0.2f, 0.001f, 0.05f), Blanco, 0.3f)
                .LocalRotation = Rot.Euler(0, -lado * 40, 0);
        cursor = n;
        foreach (var pieza in n.Children) pieza.GetComponent<MeshRenderer>()!.Material = Mat(Blanco, 0.3f, 0.7f);
        n.Active = false;
    }

    /// <summary>A card's value, lying on the face; a 6 or a 9 is underlined, so that upside down,
    /// seen from across the table, neither reads as the other.</summary>
    void Cifra(string t, Vector3 pos, float tam, Engine.Color c, float giro)
    {
        Texto(cara!, t, pos, tam, c, false, giro);
        if (t is not ("6" or "9")) return;
        // Under the glyph as it reads: towards −z, or +z when it is turned round. Sizes follow the
        // glyph's (0.1 × tam a font pixel, 96 pixels to the em).
        float em = 9.6f * tam, abajo = giro == 0 ? -0.43f * em : 0.43f * em;
        var raya = Pieza(PrimitiveType.Cube, cara!, pos + new Vector3(0, 0, abajo), new(0.5f * em, 0.001f, 0.07f * em), c, 0.35f);
        raya.Name = "subrayado";
    }

    // The white rhombus behind the symbol, or the four-colour one of a wild card; squares turned 45°
    // inside a node stretched along the card's length.
    void Rombo(int k)
    {
        var rombo = Scene.CreateNode("rombo", cara);
        rombo.LocalPosition = new(0, 0.014f, 0);
        rombo.LocalScale = new(1, 1, 1.38f);
        var giro = Rot.Euler(0, 45, 0);
        if (k != Negro)
        {
            Pieza(PrimitiveType.Cube, rombo, Vector3.Zero, new(0.55f, 0.002f, 0.55f), Blanco, 0.6f).LocalRotation = giro;
            return;
        }
        for (int i = 0; i < 4; i++)
        {
            var pos = Rot.Apply(giro, new Vector3(i % 2 == 0 ? -0.137f : 0.137f, 0, i < 2 ? 0.137f : -0.137f));
            Pieza(PrimitiveType.Cube, rombo, pos, new(0.27f, 0.002f, 0.27f), Colores[i], 0.7f).LocalRotation = giro;
        }
    }

    /// <summary>Character size of the colour marks in the corners.</summary>
    public const float TamMarca = 0.019f;

    /// <summary>Builds the face again when it was made with the colour marks set otherwise.</summary>
    internal void Remarcar()
    {
        if (cara != null && marcada != Marcas) Mostrar(Codigo);
    }

    /// <summary>Shows or hides the glow border; a faceless card has none.</summary>
    public bool Brilla
    {
        set
        {
            if (brillo != null) brillo.Visible = value;
        }
    }

    /// <summary>Shows or hides the keyboard's cursor on the card; a faceless card has none.</summary>
    public bool Senalada
    {
        set
        {
            if (cursor != null) cursor.Active = value;
        }
    }

    /// <summary>Destroys a node or component at the end of the frame; nothing when it is missing.</summary>
    public static void Quitar(object? o)
    {
        switch (o)
        {
            case Node n when !n.Destroyed: n.Scene.Destroy(n); break;
            case Component c when !c.Destroyed: c.Scene.Destroy(c); break;
        }
    }
}
