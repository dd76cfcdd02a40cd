// A table of 90 card-like objects of 15 pieces and 10 labels each, gently moving, with the lights
// of the game's table and a screen of GUI labels and buttons: the scene the frame budget is for.
using System.Numerics;
using Engine;

namespace Bench.Engine;

public static class CardField
{
    /// <summary>
    /// FrameBenchmarks.Setup checks the render queue against this count: 90 * 14 pieces, 90 / 9
    /// glowing tops and the table plane make 1271 meshes, plus 90 * 10 texts. Change the pieces or
    /// labels in Build together with that check.
    /// </summary>
    public const int Cards = 90;

    sealed class Bob : Component
    {
        /// <summary>
        /// Rest position set by Build. Update adds its offset to this and not to the current
        /// position, so the motion never drifts.
        /// </summary>
        public Vector3 Home;
        public float Phase;
        public override void Update()
        {
            // Height swings between 0.02 and 0.08 above Home, and the yaw between -10 and 10
            // degrees at half that rate.
            float t = Time.Now + Phase;
            Node.LocalPosition = Home + new Vector3(0, 0.05f + 0.03f * MathF.Sin(t * 2), 0);
            Node.LocalRotation = Rot.Euler(0, 10 * MathF.Sin(t), 0);
        }
    }

    /// <summary>Draws a screen's worth of GUI: panels, labels and buttons.</summary>
    public sealed class Screen : Component
    {
        /// <summary>
        /// Both styles are kept in fields so that a GUI pass does not create them again.
        /// </summary>
        readonly GuiStyle label = new() { FontSize = 28, Alignment = TextAnchor.MiddleCenter };
        readonly GuiStyle small = new() { FontSize = 18, Alignment = TextAnchor.MiddleLeft, WordWrap = true };
        public override void OnGui()
        {
            var g = Scene.Gui;
            // Panels start at x = 40, 340, 640 and 940, so the last one ends at 1200, inside a
            // 1280-wide screen.
            for (int i = 0; i < 4; i++)
            {
                var r = new Rect(40 + i * 300, 20, 260, 90);
                g.Color = new Color(0, 0, 0, 0.6f);
                g.DrawTexture(r, null);
                // The colour stays set on the Gui object, so it goes back to white before the text
                // is drawn; otherwise the label would take the panel's translucent black.
                g.Color = Color.White;
                g.Label(r, "Jugador " + (i + 1), label);
                g.Button(r);
            }
            g.Label(new Rect(40, 640, 900, 60), "Turno de Ana · 12 s · Te toca jugar una carta roja o un 7", small);
            g.Label(new Rect(1000, 640, 240, 60), "¡VORPA!", label);
        }
    }

    static readonly Color[] Palette =
    [
        new(0.92f, 0.2f, 0.22f), new(0.98f, 0.78f, 0.1f), new(0.16f, 0.7f, 0.33f), new(0.13f, 0.43f, 0.93f),
        new(0.97f, 0.97f, 0.95f), new(0.08f, 0.1f, 0.22f), new(1, 0.45f, 0.08f), new(1, 1, 1),
    ];

    /// <summary>
    /// Fills an empty scene for the benchmarks. Nothing is random, so two runs with the same flags
    /// get the same cards, phases and materials.
    /// </summary>
    public static void Build(Scene s, bool shadows, bool gui)
    {
        var cam = s.CreateNode("Camara");
        cam.Position = new Vector3(0, 8.4f, -7.3f);
        cam.Rotation = Rot.Look(new Vector3(0, 0, 0.15f) - cam.Position, Vector3.UnitY);
        cam.AddComponent<Camera>().FieldOfView = 42;
        var sun = s.CreateNode("Luz");
        sun.Rotation = Rot.Euler(58, -25, 0);
        var l = sun.AddComponent<Light>();
        l.Shadows = shadows;
        l.ShadowStrength = 0.6f;
        var pt = s.CreateNode("Punto");
        pt.Position = new Vector3(0, 3, 0);
        var p = pt.AddComponent<Light>();
        p.Type = LightType.Point;
        p.Range = 8;
        var table = s.CreatePrimitive(PrimitiveType.Plane, "mesa");
        table.LocalScale = new Vector3(1.6f, 1, 1.2f);

        // One material per palette colour, shared by the cards: 8 of these plus one glow serve
        // 1350 pieces.
        var mats = Palette.Select(c => new Material(Shader.Lit) { Color = c, Glossiness = 0.5f }).ToArray();
        var glow = new Material(Shader.Lit) { Color = Color.White, EmissionEnabled = true, EmissionColor = new Color(1.6f, 1.5f, 0.8f) };
        string[] texts = ["7", "7", "7", "7", "7", "7", "CV", "+2", "Ø", "↻"];
        for (int i = 0; i < Cards; i++)
        {
            var card = s.CreateNode("carta");
            var bob = card.AddComponent<Bob>();
            // Rows of 15: card 17 is column 2, row 1, at x = -4.3 and z = -1.8. The 90 cards fill
            // 6 rows.
            bob.Home = new Vector3(-6 + (i % 15) * 0.85f, 0, -3 + (i / 15) * 1.2f);
            bob.Phase = i * 0.37f;
            for (int k = 0; k < 15; k++)
            {
                var piece = s.CreatePrimitive(k is 2 or 3 ? PrimitiveType.Cylinder : PrimitiveType.Cube);
                piece.SetParent(card);
                piece.LocalPosition = new Vector3(0, -0.016f + k * 0.0025f, 0);
                // Piece 0 is the thick base. The later ones are thin and shrink as they rise, from
                // 0.78 wide at k = 1 to 0.26 at k = 14.
                piece.LocalScale = k == 0 ? new Vector3(0.9f, 0.022f, 1.35f) : new Vector3(0.82f - k * 0.04f, 0.002f, 1.27f - k * 0.06f);
                var r = piece.GetComponent<MeshRenderer>()!;
                r.Material = k == 14 ? glow : mats[(i + k) % mats.Length];
                // The glowing top shows on cards 0, 9, 18 and so on, 10 of the 90; hidden ones
                // stay out of the expected mesh count.
                if (k == 14) r.Visible = i % 9 == 0;
                s.DestroyImmediate(piece.GetComponent<BoxCollider>());
            }
            for (int k = 0; k < 10; k++)
            {
                var t = s.CreateNode("texto", card);
                // Two columns of five: k = 5 lands at x = 0.3, z = 0. The loop bound must match
                // the ten entries of texts.
                t.LocalPosition = new Vector3(-0.3f + (k % 2) * 0.6f, 0.018f, -0.5f + (k / 2) * 0.25f);
                t.LocalRotation = Rot.Euler(90, 0, k % 2 * 180);
                var tm = t.AddComponent<TextMesh>();
                tm.Text = texts[k];
                tm.CharacterSize = k < 6 ? 0.025f : 0.066f;
                tm.Color = Color.White;
                tm.Material = Font.Default.Material;
            }
        }
        if (gui) s.CreateNode("gui").AddComponent<Screen>();
    }
}
