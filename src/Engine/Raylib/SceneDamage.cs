// Which screen rectangles of the 3D picture must be drawn again: those of draws and labels that
// changed since the last frame (where they were and where they are), and for a shadow caster also
// the ground its shadow can fall on. A calm table with only its ambient motion (the turning arrows,
// the pulsing marker) then costs a few small rectangles instead of the whole screen, which a
// software GL driver pays per pixel. Anything that touches every pixel redraws all of it.
using System.Numerics;

namespace Engine;

sealed class SceneDamage
{
    // Beyond this share of the screen one full pass is cheaper than many clipped ones.
    const float FullShare = 0.45f;
    // Pixels around each rectangle: rasterisation rounding and the soft shadow edge.
    const float Pad = 3f, MergeGap = 8f;
    // World units around a caster: the shadow filter reaches a little past its edge.
    const float ShadowPad = 0.1f;

    ulong[] itemHashes = [], textHashes = [];
    Rect[] itemRects = [], textRects = [];
    Rect[] casterRects = [], lightRects = [];
    bool[] casters = [];
    int itemCount = -1, textCount = -1;
    ulong scene;
    int width, height;

    /// <summary>The rectangles (top-left pixels) to draw again this frame; empty when nothing changed.</summary>
    public List<Rect> Rects { get; } = new();
    /// <summary>The whole picture must be drawn.</summary>
    public bool Full { get; private set; }
    /// <summary>Texel rectangles of the shadow map (rows from the bottom) to render again, when not all of it.</summary>
    public List<Rect> ShadowRects { get; } = new();
    /// <summary>The whole shadow map must be rendered, if it must be rendered at all.</summary>
    public bool ShadowFull { get; private set; }

    /// <summary>Forgets the last frame: the next one is drawn whole.</summary>
    public void Invalidate() => itemCount = -1;

    public void Compute(RenderQueue q, int w, int h, int shadowSize, Func<TextItem, Bounds?> textBounds)
    {
        Rects.Clear();
        ShadowRects.Clear();
        bool full = itemCount < 0 || q.Count != itemCount || q.TextCount != textCount
                    || q.SceneSignature != scene || w != width || h != height;
        var viewProj = q.View * q.Projection;
        var sun = q.SunDirection;
        float floor = float.MaxValue;
        if (q.HasCamera)
            foreach (ref var it in q.Items)
                floor = MathF.Min(floor, WorldBox(it.Mesh.Bounds, it.World).Min.Y);

        Grow(ref itemHashes, q.Count);
        Grow(ref itemRects, q.Count);
        Grow(ref casterRects, q.Count);
        Grow(ref casters, q.Count);
        Grow(ref lightRects, q.Count);
        var lightViewProj = q.ShadowView * q.ShadowProjection;
        Grow(ref textHashes, q.TextCount);
        Grow(ref textRects, q.TextCount);
        var items = q.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref var it = ref items[i];
            var box = WorldBox(it.Mesh.Bounds, it.World);
            var rect = Project(box, viewProj, w, h, Vector3.Zero, 0);
            bool caster = q.Shadows && it.CastShadows;
            var shadow = caster ? Project(Grow(box, ShadowPad), viewProj, w, h, sun, floor) : default;
            var texels = caster ? Texels(box, lightViewProj, shadowSize) : default;
            if (!full && itemHashes[i] != it.Hash)
            {
                Add(itemRects[i]);
                Add(rect);
                if (casters[i]) { Add(casterRects[i]); AddTexels(lightRects[i]); }
                if (caster) { Add(shadow); AddTexels(texels); }
            }
            itemHashes[i] = it.Hash;
            itemRects[i] = rect;
            casterRects[i] = shadow;
            lightRects[i] = texels;
            casters[i] = caster;
        }
        var texts = q.Texts;
        for (int i = 0; i < texts.Length; i++)
        {
            ref var ti = ref texts[i];
            var local = textBounds(ti);
            var rect = local is Bounds b ? Project(WorldBox(b, ti.World), viewProj, w, h, Vector3.Zero, 0) : default;
            if (!full && textHashes[i] != ti.Hash)
            {
                Add(textRects[i]);
                Add(rect);
            }
            textHashes[i] = ti.Hash;
            textRects[i] = rect;
        }
        itemCount = q.Count;
        textCount = q.TextCount;
        scene = q.SceneSignature;
        width = w;
        height = h;

        ShadowFull = full || Merge(ShadowRects, shadowSize, shadowSize);
        if (!full) full = Merge(Rects, w, h);
        Full = full;
        if (full)
        {
            Rects.Clear();
            Rects.Add(new Rect(0, 0, w, h));
        }
    }

    /// <summary>Where draw <paramref name="i"/> of this frame's queue lies on screen (empty: nowhere).</summary>
    public Rect ItemRect(int i) => itemRects[i];
    /// <summary>Where label <paramref name="i"/> of this frame's queue lies on screen (empty: nowhere).</summary>
    public Rect TextRect(int i) => textRects[i];

    public static bool Overlap(Rect a, Rect b) =>
        a.width > 0 && a.height > 0 && a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    void Add(Rect r)
    {
        if (r.width > 0 && r.height > 0) Rects.Add(r);
    }

    void AddTexels(Rect r)
    {
        if (r.width > 0 && r.height > 0) ShadowRects.Add(r);
    }

    // Joins rectangles that touch (the clipped passes each cost a submission of the whole scene);
    // true when what is left covers so much that one full pass is cheaper.
    static bool Merge(List<Rect> rects, int w, int h)
    {
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < rects.Count && !merged; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    Rect a = rects[i], b = rects[j];
                    if (a.x > b.xMax + MergeGap || b.x > a.xMax + MergeGap || a.y > b.yMax + MergeGap || b.y > a.yMax + MergeGap) continue;
                    float x0 = MathF.Min(a.x, b.x), y0 = MathF.Min(a.y, b.y);
                    rects[i] = new Rect(x0, y0, MathF.Max(a.xMax, b.xMax) - x0, MathF.Max(a.yMax, b.yMax) - y0);
                    rects.RemoveAt(j);
                    merged = true;
                    break;
                }
        }
        float area = 0;
        foreach (var r in rects) area += r.width * r.height;
        return area > FullShare * w * h;
    }

    // The box's footprint in the shadow map, in texels with rows from the bottom, and a margin for
    // the filter taps of the lit pass.
    static Rect Texels(Bounds box, in Matrix4x4 lightViewProj, int size)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var p = Vector4.Transform(new Vector4(Corner(box, c), 1), lightViewProj);
            float tx = (p.X / p.W * 0.5f + 0.5f) * size, ty = (p.Y / p.W * 0.5f + 0.5f) * size;
            x0 = MathF.Min(x0, tx); x1 = MathF.Max(x1, tx);
            y0 = MathF.Min(y0, ty); y1 = MathF.Max(y1, ty);
        }
        x0 = MathF.Max(0, MathF.Floor(x0 - Pad)); y0 = MathF.Max(0, MathF.Floor(y0 - Pad));
        x1 = MathF.Min(size, MathF.Ceiling(x1 + Pad)); y1 = MathF.Min(size, MathF.Ceiling(y1 + Pad));
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    static Bounds WorldBox(Bounds local, in Matrix4x4 world)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            var p = Vector3.Transform(Corner(local, c), world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds((min + max) / 2, max - min);
    }

    static Bounds Grow(Bounds b, float by) => new(b.Center, b.Size + new Vector3(2 * by));

    static Vector3 Corner(Bounds b, int c) => b.Center + b.Size / 2 * new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1);

    // The box on screen, clamped to it; with a light direction also the box slid along the light down
    // to the lowest surface, where its shadow can fall. Behind the eye or beside the light: all of it.
    static Rect Project(Bounds box, in Matrix4x4 viewProj, int w, int h, Vector3 light, float floor)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool shadow = light != Vector3.Zero;
        if (shadow && light.Y > -0.05f) return new Rect(0, 0, w, h);
        for (int c = 0; c < (shadow ? 16 : 8); c++)
        {
            var p = Corner(box, c & 7);
            if (c >= 8) p += light * ((p.Y - floor) / -light.Y);
            var clip = Vector4.Transform(new Vector4(p, 1), viewProj);
            if (clip.W < 1e-4f) return new Rect(0, 0, w, h);
            float sx = (clip.X / clip.W + 1) / 2 * w, sy = (1 - clip.Y / clip.W) / 2 * h;
            x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx);
            y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
        }
        x0 = MathF.Max(0, MathF.Floor(x0 - Pad)); y0 = MathF.Max(0, MathF.Floor(y0 - Pad));
        x1 = MathF.Min(w, MathF.Ceiling(x1 + Pad)); y1 = MathF.Min(h, MathF.Ceiling(y1 + Pad));
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) Array.Resize(ref a, Math.Max(n, a.Length * 2));
    }
}
