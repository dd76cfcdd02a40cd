// The 3D table: camera, lights, the oval table with the discard ring, the ring of direction
// arrows, the deck and the turn marker, and the card lists that each snapshot re-deals.
using System.Numerics;
using Engine;

namespace ColorVorpa;

public sealed partial class Mesa : Component
{
    public const float EscalaDescarte = 1.6f;
    public const float InclinaDescarte = 26;
    public static readonly Vector3 Centro = new(0, 0, 0.35f);
    public static readonly Vector3 PosMazo = new(-1.2f, 0, 0.35f);
    public static readonly Vector3 PosDescarte = new(1.35f, 0, 0.35f);

    static readonly Engine.Color Blanco = new(1, 1, 1, 1);
    static readonly Engine.Color Fieltro = new(0.04f, 0.36f, 0.22f, 1);
    // Face down and turned half round, so the back's label reads upright from the player's seat
    // like the rivals' backs do.
    internal static readonly Quaternion DorsoDerecho = Rot.Euler(0, 180, 180);
    // The turn marker's gold: lit from above and with its emission it adds up to about (1, 0.82, 0.3)
    // on the felt, glowing but short of the clipping that would bleach it to pale yellow.
    internal static readonly Engine.Color Dorado = new(0.4f, 0.33f, 0.12f, 1);

    public static Mesa I = null!;

    public Camera Cam = null!;
    /// <summary>Table root "Mesa": parent of every table piece and card.</summary>
    internal Node raiz = null!;
    internal Node flechas = null!;
    internal Node marca = null!;
    internal MeshRenderer anillo = null!;
    internal MeshRenderer marcaR = null!;
    internal Carta cartaMazo = null!;
    /// <summary>The block that shows the deck's thickness.</summary>
    internal Node grosorMazo = null!;
    /// <summary>The player's hand, in hand order.</summary>
    internal readonly List<Carta> mano = new();
    /// <summary>The discard pile, oldest first.</summary>
    internal readonly List<Carta> descarte = new();
    /// <summary>Cards in front of each rival's seat, by seat number; the table holds at most 10 seats.</summary>
    internal readonly List<Carta>[] rivales = new List<Carta>[10];
    internal int yo;
    internal int n = 4;
    internal int rondaAnterior = -1;
    internal int arribaAnterior = -1;
    internal int dir = 1;
    /// <summary>Index in the hand of the card the keyboard highlights; -1 none.</summary>
    internal int resaltada = -1;
    /// <summary>Own turn in the last snapshot applied, so the hand can be laid out again between snapshots.</summary>
    bool turnoPropio;
    /// <summary>Random yaw of discarded cards; tests replace it with a seeded one.</summary>
    internal Random azar = new();

    public override void Awake() => I = this;

    /// <summary>Builds the fixed scene once, right after the component is added.</summary>
    public void Construir()
    {
        I = this;
        for (int i = 0; i < rivales.Length; i++) rivales[i] = new List<Carta>();
        Carta.Recursos = Scene.Resources;

        Scene.AmbientColor = new Engine.Color(0.3f, 0.3f, 0.36f, 1);

        var camara = Scene.CreateNode("Camara");
        camara.Position = PosCamara;
        camara.Rotation = Rot.Look(new Vector3(0, 0, 0.15f) - camara.Position, Vector3.UnitY);
        Cam = camara.AddComponent<Camera>();
        Cam.FieldOfView = 42;
        Cam.ClearColor = new Engine.Color(0.04f, 0.05f, 0.1f, 1);
        Cam.Near = 0.1f;
        Cam.Far = 60;
        Scene.MainCamera = Cam;

        var sol = Scene.CreateNode("Luz");
        sol.Rotation = Rot.Euler(58, -25, 0);
        var luz = sol.AddComponent<Light>();
        luz.Type = LightType.Directional;
        luz.Intensity = 0.85f;
        luz.Shadows = true;
        luz.ShadowStrength = 0.55f;

        var lampara = Scene.CreateNode("Lampara");
        lampara.Position = new Vector3(0, 5.5f, 0.3f);
        var foco = lampara.AddComponent<Light>();
        foco.Type = LightType.Point;
        foco.Color = new Engine.Color(1, 0.9f, 0.75f, 1);
        foco.Range = 16;
        foco.Intensity = 0.55f;

        raiz = Scene.CreateNode("Mesa");

        Bloque(PrimitiveType.Plane, new(0, -2.5f, 0), new(8, 1, 8), new(0.09f, 0.06f, 0.05f, 1), 0.2f);
        Bloque(PrimitiveType.Cylinder, new(0, -0.09f, 0.35f), new(14.8f, 0.07f, 9.4f), new(0.36f, 0.2f, 0.1f, 1), 0.75f);
        Bloque(PrimitiveType.Cylinder, new(0, -0.04f, 0.35f), new(13.8f, 0.06f, 8.5f), Fieltro, 0.08f);
        Bloque(PrimitiveType.Cylinder, new(0, -2.4f, 0.35f), new(1.2f, 1.2f, 1.2f), new(0.22f, 0.12f, 0.06f, 1), 0.4f);
        anillo = Bloque(PrimitiveType.Cylinder, PosDescarte + new Vector3(0, 0.022f, 0), new(2.9f, 0.002f, 2.9f), Blanco, 0.5f)
            .GetComponent<MeshRenderer>()!;
        Bloque(PrimitiveType.Cylinder, PosDescarte + new Vector3(0, 0.024f, 0), new(2.6f, 0.002f, 2.6f), Fieltro, 0.08f);

        Flechas();

        grosorMazo = Bloque(PrimitiveType.Cube, PosMazo, new(0.9f, 0.3f, 1.35f), new(0.92f, 0.92f, 0.9f, 1), 0.3f);
        cartaMazo = Carta.Crear(-1, raiz, PosMazo, DorsoDerecho);

        marca = Bloque(PrimitiveType.Cylinder, Vector3.Zero, new(1.6f, 0.002f, 1.6f), Blanco, 0.4f);
        marcaR = marca.GetComponent<MeshRenderer>()!;
        marcaR.Material = Carta.Mat(Dorado, 0.4f, 1.2f);
        marcaR.Visible = false;

        PonerMazo(108);
    }

    // Eight faintly glowing V-shaped arrows 3 units out, pointing at the centre, stretched into an oval.
    void Flechas()
    {
        flechas = Scene.CreateNode("Flechas", raiz);
        flechas.LocalPosition = Centro + new Vector3(0, 0.03f, 0);
        var mat = Carta.Mat(Blanco, 0.4f, 0.35f);
        for (int k = 0; k < 8; k++)
        {
            var flecha = Scene.CreateNode("flecha", flechas);
            flecha.LocalRotation = Rot.Euler(0, 45 * k, 0);
            for (int j = -1; j <= 1; j += 2)
            {
                var barra = Carta.Pieza(PrimitiveType.Cube, flecha, new(0.09f * j, 0, 3), new(0.05f, 0.01f, 0.32f), Blanco, 0.4f);
                barra.LocalRotation = Rot.Euler(0, 40 * j, 0);
                barra.GetComponent<MeshRenderer>()!.Material = mat;
            }
        }
        flechas.LocalScale = new Vector3(1.55f, 1, 0.95f);
    }

    /// <summary>One fixed table piece under the root, at a world position, without a collider.</summary>
    public Node Bloque(PrimitiveType t, Vector3 pos, Vector3 escala, Engine.Color c, float liso)
    {
        var p = Scene.CreatePrimitive(t);
        Scene.Destroy(p.GetComponent<BoxCollider>());
        p.SetParent(raiz);
        p.Position = pos;
        p.LocalScale = escala;
        p.GetComponent<MeshRenderer>()!.Material = Carta.Mat(c, liso, 0);
        return p;
    }

    /// <summary>A deck of <paramref name="cuantas"/> cards: the block's height follows the count and
    /// the face-down card lies on top; an empty deck hides the card, so it cannot be touched.</summary>
    public void PonerMazo(int cuantas)
    {
        float h = MathF.Max(cuantas * 0.0045f, 0.01f);
        grosorMazo.LocalScale = new Vector3(0.882f, h, 1.323f);
        grosorMazo.Position = PosMazo + new Vector3(0, h / 2, 0);
        cartaMazo.Destino = PosMazo + new Vector3(0, h + 0.012f, 0);
        cartaMazo.Giro = DorsoDerecho;
        cartaMazo.Fijar();
        cartaMazo.Node.Active = cuantas > 0;
    }

    /// <summary>Removes every dealt card; the deck, the ring colour and the arrows stay as they are.</summary>
    public void Limpiar()
    {
        foreach (var c in mano) Carta.Quitar(c.Node);
        foreach (var c in descarte) Carta.Quitar(c.Node);
        foreach (var l in rivales)
        {
            if (l == null) continue;
            foreach (var c in l) Carta.Quitar(c.Node);
            l.Clear();
        }
        mano.Clear();
        descarte.Clear();
        arribaAnterior = -1;
        resaltada = -1;
        if (marcaR != null) marcaR.Visible = false;
    }
}
