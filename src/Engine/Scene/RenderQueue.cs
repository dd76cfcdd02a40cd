// What one frame draws, gathered from the scene without touching the GPU: visible meshes with
// their world matrices (grouped by material), 3D texts, the camera, the two lights and the
// shadow projection, with a digest of all of it (and one of what casts shadows) so an unchanged
// frame or shadow map need not be drawn again. Arrays only grow, so a steady frame allocates nothing.
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

public struct DrawItem
{
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;
    public bool CastShadows;
    internal int Key;
    /// <summary>Digest of this draw: what, with which material, where.</summary>
    public ulong Hash;
}

public struct TextItem
{
    public TextMesh Text;
    public Matrix4x4 World;
    /// <summary>Digest of this label: its text, look and place.</summary>
    public ulong Hash;
}

public sealed class RenderQueue
{
    DrawItem[] items = new DrawItem[256];
    TextItem[] texts = new TextItem[64];
    static readonly Comparison<DrawItem> ByMaterial = (a, b) => a.Key.CompareTo(b.Key);

    public int Count { get; private set; }
    public int TextCount { get; private set; }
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

    /// <summary>Digest of everything the 3D pass draws: equal digests draw the same picture.</summary>
    public ulong Signature { get; private set; }
    /// <summary>Digest of what every pixel depends on: camera, lights, clear colour, whether there are shadows.</summary>
    public ulong SceneSignature { get; private set; }
    /// <summary>Digest of the shadow map's input: the casters and the light's box (0 without shadows).</summary>
    public ulong ShadowSignature { get; private set; }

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
        Shadows = false;
        ShadowSignature = 0;
        var hash = new FrameHash();
        hash.Add(Clear);
        hash.Add(HasCamera);
        if (!HasCamera)
        {
            SceneSignature = Signature = hash.Value;
            return;
        }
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
            if (l.Type == LightType.Directional && Sun == null) { Sun = l; SunDirection = Vector3.Normalize(l.Node.Forward); }
            else if (l.Type == LightType.Point && Point == null) { Point = l; PointPosition = l.Node.Position; }
        }

        Shadows = Sun != null && Sun.Shadows && Sun.ShadowStrength > 0 && anyCaster;
        if (Shadows) FitShadow(cam, aspect);
        Digest(ref hash);
    }

    void Digest(ref FrameHash hash)
    {
        hash.Add(Ambient);
        hash.Add(View);
        hash.Add(Projection);
        hash.Add(Eye);
        var shadow = new FrameHash();
        var all = new FrameHash();
        foreach (ref var it in Items)
        {
            var h = new FrameHash();
            h.AddIdentity(it.Mesh);
            h.AddIdentity(it.Material);
            var m = it.Material;
            h.Add(m.Color);
            h.Add(m.Glossiness);
            h.Add(m.EmissionEnabled);
            h.Add(m.EmissionColor);
            h.Add(it.World);
            h.Add(it.CastShadows);
            it.Hash = h.Value;
            all.Add(it.Hash);
            if (Shadows && it.CastShadows)
            {
                shadow.AddIdentity(it.Mesh);
                shadow.Add(it.World);
            }
        }
        foreach (ref var ti in Texts)
        {
            var t = ti.Text;
            var h = new FrameHash();
            h.AddIdentity(t);
            h.Add(t.Text);
            h.AddIdentity(t.Font);
            h.Add(t.FontSize);
            h.Add(t.CharacterSize);
            h.Add((int)t.Anchor);
            h.Add((int)t.Alignment);
            h.Add(t.Bold);
            h.Add(t.Color);
            h.Add(t.Material?.Color ?? Color.White);
            h.Add(ti.World);
            ti.Hash = h.Value;
            all.Add(ti.Hash);
        }
        AddLight(ref hash, Sun, SunDirection);
        AddLight(ref hash, Point, PointPosition);
        hash.Add(Shadows);
        SceneSignature = hash.Value;
        if (Shadows)
        {
            shadow.Add(ShadowView);
            shadow.Add(ShadowProjection);
            // Never 0: 0 stands for "no shadow map".
            ShadowSignature = shadow.Value | 1;
        }
        hash.Add(all.Value);
        Signature = hash.Value;
    }

    static void AddLight(ref FrameHash hash, Light? l, Vector3 where)
    {
        hash.AddIdentity(l);
        if (l == null) return;
        hash.Add(l.Color);
        hash.Add(l.Intensity);
        hash.Add(l.Range);
        hash.Add(l.ShadowStrength);
        hash.Add(where);
    }

    // An orthographic box along the sun around where the camera looks, wide enough for its view there.
    void FitShadow(Camera cam, float aspect)
    {
        var fwd = cam.Node.Forward;
        float dist = fwd.Y < -0.05f ? MathF.Min(-Eye.Y / fwd.Y, cam.Far) : MathF.Min(10f, cam.Far / 2);
        var focus = Eye + fwd * dist;
        float half = dist * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * MathF.Max(aspect, 1f) * 1.15f;
        var dir = SunDirection;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        ShadowView = Matrix4x4.CreateLookAtLeftHanded(focus - dir * ShadowBack, focus, up);
        // GL-style left-handed orthographic: depth −1..+1 over near..far.
        float n = ShadowNear, f = ShadowFar;
        ShadowProjection = new Matrix4x4(
            1 / half, 0, 0, 0,
            0, 1 / half, 0, 0,
            0, 0, 2 / (f - n), 0,
            0, 0, -(f + n) / (f - n), 1);
    }
}
