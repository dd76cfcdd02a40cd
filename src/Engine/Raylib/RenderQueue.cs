// What one frame draws, gathered from the scene without touching the GPU: visible meshes with
// their world matrices (grouped by material), 3D texts, the camera, the two lights and the
// shadow projection. Arrays only grow, so a steady frame allocates nothing.
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

public struct DrawItem
{
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;
    public bool CastShadows;
    /// <summary>
    /// Identity hash of the material, set and used only for the sort in Build. Two materials may
    /// share a value, which costs extra material switches but not a wrong look, as the renderer
    /// compares references.
    /// </summary>
    internal int Key;
}

public struct TextItem
{
    public TextMesh Text;
    public Matrix4x4 World;
}

public sealed class RenderQueue
{
    /// <summary>
    /// Slots past Count keep draws of earlier frames, so read through Items, which cuts them off.
    /// </summary>
    DrawItem[] items = new DrawItem[256];
    TextItem[] texts = new TextItem[64];
    static readonly Comparison<DrawItem> ByMaterial = (a, b) => a.Key.CompareTo(b.Key);

    public int Count { get; private set; }
    public int TextCount { get; private set; }
    /// <summary>
    /// A view into the array itself: Build may replace that array when it grows, so fetch the span
    /// again after each Build.
    /// </summary>
    public Span<DrawItem> Items => items.AsSpan(0, Count);
    public Span<TextItem> Texts => texts.AsSpan(0, TextCount);

    public bool HasCamera { get; private set; }
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Vector3 Eye { get; private set; }
    public Color Clear { get; private set; }
    public Color Ambient { get; private set; }

    public Light? Sun { get; private set; }
    public Vector3 SunDirection { get; private set; }
    public Light? Point { get; private set; }
    public Vector3 PointPosition { get; private set; }
    /// <summary>True when the sun casts shadows and something casts one.</summary>
    public bool Shadows { get; private set; }
    public Matrix4x4 ShadowView { get; private set; }
    public Matrix4x4 ShadowProjection { get; private set; }

    /// <summary>Shadow box size (world units) and depth range around the camera's focus.</summary>
    public const float ShadowNear = 1f, ShadowFar = 40f, ShadowBack = 20f;

    public void Build(Scene scene, int width, int height)
    {
        Count = 0;
        TextCount = 0;
        Ambient = scene.AmbientColor;
        var cam = scene.MainCamera;
        HasCamera = cam != null && !cam.Destroyed && cam.Enabled && cam.Node.ActiveInHierarchy;
        Clear = cam?.ClearColor ?? Color.Black;
        // Both lists stay empty here, while view, lights and shadow data keep their earlier
        // values; the lit pass checks HasCamera before using them.
        if (!HasCamera) return;
        // A height of 0 counts as 1, so the division stays finite.
        float aspect = width / MathF.Max(height, 1f);
        View = cam!.ViewMatrix;
        Projection = cam.ProjectionMatrix(aspect);
        Eye = cam.Node.Position;

        bool anyCaster = false;
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible || !r.Enabled || r.Destroyed || r.Mesh == null || !r.Node.ActiveInHierarchy) continue;
            if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
            // Taken after the resize, or it would point into the old array. The slot is reused, so
            // each field must be written.
            ref var it = ref items[Count++];
            it.Mesh = r.Mesh;
            it.Material = r.Material ?? scene.Resources.DefaultMaterial;
            it.World = r.Node.WorldMatrix;
            it.CastShadows = r.CastShadows;
            it.Key = RuntimeHelpers.GetHashCode(it.Material);
            anyCaster |= r.CastShadows;
        }
        Items.Sort(ByMaterial);

        var tms = scene.Texts;
        for (int i = 0; i < tms.Count; i++)
        {
            var t = tms[i];
            if (!t.Visible || !t.Enabled || t.Destroyed || t.Text.Length == 0 || !t.Node.ActiveInHierarchy) continue;
            if (TextCount == texts.Length) Array.Resize(ref texts, texts.Length * 2);
            ref var ti = ref texts[TextCount++];
            ti.Text = t;
            ti.World = t.Node.WorldMatrix;
        }

        Sun = null;
        Point = null;
        var lights = scene.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.Enabled || l.Destroyed || !l.Node.ActiveInHierarchy) continue;
            // The first active light of each type in scene order wins; later ones are ignored.
            if (l.Type == LightType.Directional && Sun == null) { Sun = l; SunDirection = Vector3.Normalize(l.Node.Forward); }
            else if (l.Type == LightType.Point && Point == null) { Point = l; PointPosition = l.Node.Position; }
        }

        Shadows = Sun != null && Sun.Shadows && Sun.ShadowStrength > 0 && anyCaster;
        if (Shadows) FitShadow(cam, aspect);
    }

    // An orthographic box along the sun around where the camera looks, wide enough for its view there.
    void FitShadow(Camera cam, float aspect)
    {
        var fwd = cam.Node.Forward;
        // Looking down, the distance along the view to the plane y = 0: from height 10 with fwd.Y
        // = −0.5 it is 20. A level or upward view would meet it very far off or not at all, hence
        // the fixed reach.
        float dist = fwd.Y < -0.05f ? MathF.Min(-Eye.Y / fwd.Y, cam.Far) : MathF.Min(10f, cam.Far / 2);
        var focus = Eye + fwd * dist;
        // π/360 turns degrees into half the angle in radians. With dist 10, 60° and aspect 16:9:
        // 10 × 0.577 × 1.778 × 1.15 ≈ 11.8.
        float half = dist * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * MathF.Max(aspect, 1f) * 1.15f;
        var dir = SunDirection;
        // A look-at matrix degenerates when up is parallel to the view, so a nearly vertical sun
        // takes Z.
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // The focus lies at depth 20, so the box spans 19 units towards the sun and 20 beyond.
        ShadowView = Matrix4x4.CreateLookAtLeftHanded(focus - dir * ShadowBack, focus, up);
        // GL-style left-handed orthographic: depth −1..+1 over near..far.
        float n = ShadowNear, f = ShadowFar;
        // Row-vector layout, with the translation in the last row: depth 1 gives 2/39 − 41/39 =
        // −1, and depth 40 gives 80/39 − 41/39 = +1.
        ShadowProjection = new Matrix4x4(
            1 / half, 0, 0, 0,
            0, 1 / half, 0, 0,
            0, 0, 2 / (f - n), 0,
            0, 0, -(f + n) / (f - n), 1);
    }
}
