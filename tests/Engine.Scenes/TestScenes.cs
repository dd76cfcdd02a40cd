// The scenes the visual tests look at, each built to show one rendering rule.
using System.Numerics;
using Engine;

namespace Engine.Scenes;

/// <summary>
/// Program looks a scene up in All and passes its builder a SceneRun. The builder fills the scene
/// and may set the number of frames, a script that runs before each frame is drawn, and a Done
/// step. Points given to At are projected only after the last frame, so they must be right for
/// where things end up, not where they start.
/// </summary>
public static class TestScenes
{
    /// <summary>
    /// The keys are the scene names on the command line and also the names of the PNG and JSON
    /// files, so renaming one changes both.
    /// </summary>
    public static readonly Dictionary<string, Action<SceneRun>> All = new()
    {
        ["order"] = Order,
        ["light"] = FacesToLight,
        ["emission"] = Emission,
        ["shadow"] = Shadow,
        ["shadow-moved"] = ShadowMoved,
        ["shadow-settled"] = ShadowSettled,
        ["text3d"] = r => Text3D(r, covered: false),
        ["text3d-covered"] = r => Text3D(r, covered: true),
        ["gui-label"] = GuiLabel,
        ["text-field"] = TextField,
    };

    /// <summary>
    /// Shared by the order and text scenes: a view from the −z side, looking down at about 48°.
    /// </summary>
    static readonly Vector3 TableEye = new(0, 8.4f, -7.3f);
    static readonly Vector3 TableTarget = new(0, 0, 0.15f);

    static Camera AddCamera(Scene s, Vector3 eye, Vector3 target, float fov, Color clear)
    {
        var n = s.CreateNode("Camera");
        n.Position = eye;
        // Up is +y, which works because no camera here looks straight up or down.
        n.Rotation = Rot.Look(target - eye, Vector3.UnitY);
        var cam = n.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.ClearColor = clear;
        return cam;
    }

    static Light AddSun(Scene s, Vector3 direction, float intensity = 1f, bool shadows = false)
    {
        var n = s.CreateNode("Sun");
        // A look direction needs an up vector that is not parallel to it, so within about 8° of
        // vertical z takes over. Direction (0.3, -1, 0.5) has a normalized y of -0.86 and keeps
        // +y.
        var up = MathF.Abs(Vector3.Normalize(direction).Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        n.Rotation = Rot.Look(direction, up);
        var l = n.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Intensity = intensity;
        l.Shadows = shadows;
        return l;
    }

    static Node Box(Scene s, string name, Vector3 pos, Vector3 scale, Color c, float gloss = 0.2f)
    {
        var n = s.CreatePrimitive(PrimitiveType.Cube, name);
        n.Position = pos;
        n.LocalScale = scale;
        // Each box gets a material of its own, so Emission and ShadowMoved can change one box
        // without touching the others.
        n.GetComponent<MeshRenderer>()!.Material = new Material(Shader.Lit) { Color = c, Glossiness = gloss };
        return n;
    }

    static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    static readonly Color Dark = new(0.05f, 0.05f, 0.08f);

    // The table camera: a box at x = −1.2 must show left of one at x = +1.35.
    static void Order(SceneRun r)
    {
        // No points are registered, so the JSON lists none and only the picture shows the result.
        var s = r.Scene;
        AddCamera(s, TableEye, TableTarget, 42, Dark);
        AddSun(s, new Vector3(-0.224f, -0.848f, 0.480f));
        Box(s, "red", new Vector3(-1.2f, 0.5f, 0), Vector3.One, new Color(1, 0, 0));
        Box(s, "blue", new Vector3(1.35f, 0.5f, 0), Vector3.One, new Color(0, 0, 1));
    }

    // A cube turned 45°: the face towards the sun (coming from −x) is bright, the other dark.
    static void FacesToLight(SceneRun r)
    {
        var s = r.Scene;
        AddCamera(s, new Vector3(0, 0, -6), Vector3.Zero, 40, Dark);
        AddSun(s, new Vector3(1, 0, 0));
        s.AmbientColor = new Color(0.15f, 0.15f, 0.15f);
        var cube = Box(s, "cube", Vector3.Zero, new Vector3(2, 2, 2), Grey, 0);
        // The turn brings an edge towards the camera and shows two faces, with normals (-0.7, 0,
        // -0.7) and (0.7, 0, -0.7). Light travelling along +x strikes the first and misses the
        // second, which keeps only the ambient colour.
        cube.Rotation = Rot.Euler(0, 45, 0);
        // Half the side is 1, so the turned face has its centre at about (-0.707, 0, -0.707),
        // which is where this point lies.
        r.At("lit", new Vector3(-0.7f, 0, -0.7f));
        r.At("unlit", new Vector3(0.7f, 0, -0.7f));
    }

    // Same colour twice; the right one also emits.
    static void Emission(SceneRun r)
    {
        var s = r.Scene;
        AddCamera(s, new Vector3(0, 3, -8), Vector3.Zero, 40, Dark);
        AddSun(s, new Vector3(0.3f, -1, 0.5f));
        var c = new Color(0.5f, 0.2f, 0.2f);
        Box(s, "plain", new Vector3(-1.5f, 0, 0), Vector3.One * 1.5f, c);
        var glow = Box(s, "glow", new Vector3(1.5f, 0, 0), Vector3.One * 1.5f, c);
        var m = glow.GetComponent<MeshRenderer>()!.Material!;
        m.EmissionEnabled = true;
        m.EmissionColor = new Color(0.5f, 0.2f, 0.2f);
        // The front face is at z = -0.75, half of 1.5; the points sit 0.01 in front of it.
        r.At("plain", new Vector3(-1.5f, 0, -0.76f));
        r.At("glow", new Vector3(1.5f, 0, -0.76f));
    }

    // A box above a plane; the sun comes from the upper left, so the shadow falls to the right.
    // The box casting the shadow jumps left at frame 4; at frame 6 only the colour of a box that casts
    // no shadow changes. The counters before each frame show what was rendered again.
    static void ShadowMoved(SceneRun r)
    {
        var (box, marker) = ShadowMovedStage(r.Scene);
        r.Frames = 8;
        // The script runs before its frame is drawn, so the counters stored at frame N cover the
        // frames before N. The move at frame 4 can first show in shadows5, the colour change at
        // frame 6 in shadows7. The backend is shared by all scenes of a run, so compare
        // neighbouring values, not totals.
        r.Script = (_, frame) =>
        {
            r.Values["shadows" + frame] = r.Backend.ShadowRenders.ToString();
            r.Values["drawn" + frame] = r.Backend.FramesPresented.ToString();
            if (frame == 4) box.Position = new Vector3(-3, 1, 0);
            if (frame == 6) marker.GetComponent<MeshRenderer>()!.Material!.Color = new Color(0.2f, 0.8f, 0.2f);
        };
        // The script last runs before frame 7, so what that frame rendered can only be read here.
        r.Done = () =>
        {
            r.Values["shadows8"] = r.Backend.ShadowRenders.ToString();
            r.Values["drawn8"] = r.Backend.FramesPresented.ToString();
        };
        // Light falling at 45° moves each point right by its height. The box spans x -0.5 to 0.5
        // and y 0.5 to 1.5, so its shadow covers x 0 to 2; with the box at x = -3 it covers -3 to
        // -1.
        r.At("old-shadow", new Vector3(1.5f, 0, 0));
        r.At("new-shadow", new Vector3(-1.5f, 0, 0));
    }

    static (Node Box, Node Marker) ShadowMovedStage(Scene s)
    {
        var box = ShadowStage(s);
        var marker = Box(s, "marker", new Vector3(-3, 0.05f, -3), new Vector3(0.5f, 0.1f, 0.5f), Grey);
        // Without this the marker would cast a shadow too, and its colour change would no longer
        // be a change to a box that casts none.
        marker.GetComponent<MeshRenderer>()!.CastShadows = false;
        return (box, marker);
    }

    // Where the moving scene ends, drawn whole from its first frame.
    static void ShadowSettled(SceneRun r)
    {
        // Position and colour must equal those ShadowMoved sets at frames 4 and 6, or the two
        // final pictures differ.
        var (box, marker) = ShadowMovedStage(r.Scene);
        box.Position = new Vector3(-3, 1, 0);
        marker.GetComponent<MeshRenderer>()!.Material!.Color = new Color(0.2f, 0.8f, 0.2f);
    }

    // A box over a floor, lit from the left and above: its shadow falls right of it.
    static Node ShadowStage(Scene s)
    {
        AddCamera(s, new Vector3(0, 8, -8), Vector3.Zero, 45, Dark);
        // The only sun here that casts shadows; AddSun leaves them off unless asked.
        var sun = AddSun(s, new Vector3(1, -1, 0), 1, shadows: true);
        sun.ShadowStrength = 1;
        var plane = s.CreatePrimitive(PrimitiveType.Plane, "floor");
        plane.GetComponent<MeshRenderer>()!.Material = new Material(Shader.Lit) { Color = Grey, Glossiness = 0 };
        return Box(s, "box", new Vector3(0, 1, 0), Vector3.One, new Color(0.9f, 0.6f, 0.2f));
    }

    static void Shadow(SceneRun r)
    {
        var s = r.Scene;
        ShadowStage(s);
        r.At("shadowed", new Vector3(1.5f, 0, 0));
        // Same x as the shadowed point but z = -3, well clear of a shadow only as deep as the box,
        // z -0.5 to 0.5.
        r.At("lit", new Vector3(1.5f, 0, -3));
    }

    // A flat slab with a dark label lying on it, as on a card; covered: a box stands over the label.
    static void Text3D(SceneRun r, bool covered)
    {
        var s = r.Scene;
        AddCamera(s, TableEye, TableTarget, 42, Dark);
        AddSun(s, new Vector3(-0.224f, -0.848f, 0.480f));
        s.AmbientColor = new Color(0.4f, 0.4f, 0.4f);
        Box(s, "card", new Vector3(0, 0.1f, 0), new Vector3(3, 0.2f, 4), new Color(0.95f, 0.95f, 0.95f));
        var label = s.CreateNode("label");
        // The slab's top is at y = 0.2. The label floats 0.0005 above it, since two surfaces at
        // the same depth would fight for the same pixels.
        label.Position = new Vector3(0, 0.2005f, 0);
        label.Rotation = Rot.Euler(90, 0, 0);
        var t = label.AddComponent<TextMesh>();
        t.Text = "7Ø";
        t.CharacterSize = 0.15f;
        t.Color = new Color(0.05f, 0.05f, 0.3f);
        t.Material = Font.Default.Material;
        // The cover reaches from the slab's top to y = 1.8 and over x ±1.3 and z ±0.9. That takes
        // in the label points but leaves the slab point at z = -1.4 outside.
        if (covered) Box(s, "cover", new Vector3(0, 1.0f, 0), new Vector3(2.6f, 1.6f, 1.8f), new Color(0.9f, 0.1f, 0.1f));
        r.At("label", label.Position);
        r.At("labelLeft", new Vector3(-0.9f, 0.2f, 0));
        r.At("labelRight", new Vector3(0.9f, 0.2f, 0));
        r.At("labelTop", new Vector3(0, 0.2f, 0.6f));
        r.At("labelBottom", new Vector3(0, 0.2f, -0.6f));
        r.At("slab", new Vector3(0, 0.2f, -1.4f));
    }

    sealed class LabelOnly : Component
    {
        /// <summary>
        /// GuiLabel reports this same rectangle, so the test probes where the label was really
        /// drawn.
        /// </summary>
        public static readonly Rect Area = new(100, 100, 760, 120);
        public const string Text = "¡Señor Ñandú! ¿Qué tal? · … ● ○ ▶ ↔ Ø ↻ ↺";
        readonly GuiStyle style = new() { FontSize = 36, TextColor = Color.White, Alignment = TextAnchor.MiddleCenter };
        public override void OnGui() => Scene.Gui.Label(Area, Text, style);
    }

    static void GuiLabel(SceneRun r)
    {
        // No camera is added; that works because the scene registers no points for Probe to
        // project.
        r.Scene.CreateNode("gui").AddComponent<LabelOnly>();
        r.Values["rect"] = $"{LabelOnly.Area.x} {LabelOnly.Area.y} {LabelOnly.Area.width} {LabelOnly.Area.height}";
    }

    sealed class Field : Component
    {
        public static readonly Rect Area = new(200, 200, 560, 70);
        public string Value = "";
        /// <summary>
        /// The field keeps no text between calls: it takes the current value and returns the edited
        /// one, so the result must be stored or typing is lost.
        /// </summary>
        public override void OnGui() => Value = Scene.Gui.TextField(Area, Value, 16, new GuiStyle(Scene.Gui.Skin.TextField) { FontSize = 32 });
    }

    static void TextField(SceneRun r)
    {
        var f = r.Scene.CreateNode("gui").AddComponent<Field>();
        const string typed = "Hola ñandú¿";
        // Frame 0 is idle, 1 presses, 2 releases, 3 to 13 type the 11 characters one per frame and
        // 14 sends Backspace. Two more frames follow, 17 in all.
        r.Frames = 6 + typed.Length;
        r.Script = (input, frame) =>
        {
            float h = r.Scene.Display.Height;
            var centre = Field.Area.center;
            // The pointer counts y from the bottom, GUI rectangles from the top. With a height of
            // 540 the field's centre, y = 235, becomes 305.
            input.PointerPosition = new Vector2(centre.X, h - centre.Y);
            input.PointerPressed = frame == 1;
            input.PointerDown = frame == 1;
            input.PointerReleased = frame == 2;
            if (frame >= 3 && frame - 3 < typed.Length) input.Typed.Add(typed[frame - 3]);
            if (frame == 3 + typed.Length) input.Keys.Add(Key.Backspace);
        };
        // Read after the last frame; while the scene is being built the value is still empty.
        r.Done = () => r.Values["text"] = f.Value;
        r.Values["rect"] = $"{Field.Area.x} {Field.Area.y} {Field.Area.width} {Field.Area.height}";
    }
}
