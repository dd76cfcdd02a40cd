// Glyph meshes of 3D texts: quads in the node's x-y plane (reading along +x, lines going down
// −y, seen from −z), 0.1 × CharacterSize local units per font pixel, placed by anchor and
// alignment. A mesh is rebuilt only when its text, layout or font atlas changed.
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Engine;

/// <summary>
/// Turns the texts of a render queue into GPU meshes and keeps them between frames. Prepare runs
/// once per frame with the frame number: it first makes the shared atlas cover new characters, then
/// gives each queued text a TextGpu record and calls Build where the record no longer matches, and
/// last frees the records of destroyed texts. The record hangs on the text's Gpu field and is also
/// listed in `live`, which is what the sweep and Dispose walk. Calls must come while the graphics
/// context exists, since meshes are uploaded and unloaded here.
/// </summary>
sealed class TextGpu
{
    public RMesh Mesh;
    /// <summary>
    /// Mesh is valid only while this is true; a text without visible glyphs has a record but no
    /// mesh.
    /// </summary>
    public bool HasMesh;
    public FontAtlas? Atlas;
    /// <summary>
    /// Starting at -1 makes a new record differ from any non-negative version or generation, so its
    /// first Prepare builds it.
    /// </summary>
    public int Version = -1, Generation = -1;
    public int FontSize;
    public float CharacterSize;
    public TextAnchor Anchor;
    public TextAlignment Alignment;
    /// <summary>
    /// Frame number of the last Prepare that found the text in the queue.
    /// </summary>
    public long Seen;
    /// <summary>
    /// Back reference that lets the sweep see whether the text was destroyed and lets Dispose clear
    /// its Gpu field.
    /// </summary>
    public TextMesh? Owner;
    /// <summary>Where the glyphs lie in the label's own frame, with room for overhangs.</summary>
    public Bounds Local;
}

sealed class TextMeshes : IDisposable
{
    // 3D glyphs are baked at this size and mipmapped: every label of the system uses it.
    const int BakeSize = 96;

    readonly FontCache fonts;
    readonly List<TextGpu> live = new();

    public TextMeshes(FontCache fonts) { this.fonts = fonts; }

    public void Prepare(RenderQueue q, long frame)
    {
        var atlas = fonts.Get(BakeSize, mipmapped: true);
        // New characters first, so that every mesh is built from the final atlas.
        foreach (ref var ti in q.Texts)
            if (ti.Text.Gpu is not TextGpu g || g.Version != ti.Text.Version)
                fonts.Ensure(atlas, ti.Text.Text);
        foreach (ref var ti in q.Texts)
        {
            var t = ti.Text;
            if (t.Gpu is not TextGpu g)
            {
                g = new TextGpu { Owner = t };
                t.Gpu = g;
                live.Add(g);
            }
            g.Seen = frame;
            // Generation is compared because texture coordinates refer to one state of the atlas:
            // when it moves on, unchanged labels are rebuilt too. Build copies each of these
            // values, and one added here must be copied there or the mesh is rebuilt every frame.
            if (g.Version != t.Version || g.Generation != atlas.Generation || g.FontSize != t.FontSize ||
                g.CharacterSize != t.CharacterSize || g.Anchor != t.Anchor || g.Alignment != t.Alignment)
                Build(g, t, atlas);
        }
        // Texts that left the scene give their meshes back.
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var g = live[i];
            // A text that is merely absent from the queue keeps its mesh until it is destroyed, so
            // showing it again costs no rebuild.
            if (g.Seen == frame || g.Owner is { Destroyed: false }) continue;
            Free(g);
            // Removes by moving the last entry into the gap. Walking backwards means that the
            // moved entry has already been checked.
            live[i] = live[^1];
            live.RemoveAt(live.Count - 1);
        }
    }

    unsafe void Build(TextGpu g, TextMesh t, FontAtlas a)
    {
        // The old mesh goes first, and the keys are stored before the early return below, so a
        // blank text is not laid out again each frame.
        Free(g);
        g.Version = t.Version;
        g.Generation = a.Generation;
        g.FontSize = t.FontSize;
        g.CharacterSize = t.CharacterSize;
        g.Anchor = t.Anchor;
        g.Alignment = t.Alignment;
        g.Atlas = a;

        var lines = t.Text.Split('\n');
        // FontSize 48 on an atlas of Size 96 gives 0.5; with CharacterSize 1 a line is then 48
        // font pixels, or 4.8 local units, high.
        float px = t.FontSize / (float)a.Size;     // font pixels per atlas pixel
        float unit = 0.1f * t.CharacterSize;        // local units per font pixel
        float lineH = t.FontSize;
        var widths = new float[lines.Length];
        float blockW = 0;
        int quads = 0;
        for (int l = 0; l < lines.Length; l++)
        {
            widths[l] = fonts.Width(a, lines[l]) * px;
            blockW = MathF.Max(blockW, widths[l]);
            for (int i = 0; i < lines[l].Length; i++)
            {
                int cp = FontCache.Codepoint(lines[l], ref i);
                // Must accept the same characters as the drawing loop below, because this count
                // sizes the buffers. A space moves the pen but gets no quad.
                if (cp > 32 && a.Glyph(cp) >= 0) quads++;
            }
        }
        if (quads == 0) return;
        float blockH = lineH * lines.Length;
        // The anchor's number is read as a 3 by 3 grid, row by row: 5 gives column 2 and row 1, so
        // the block ends at x = 0 and is centred on y = 0.
        int col = (int)t.Anchor % 3, row = (int)t.Anchor / 3;
        float left = col == 0 ? 0 : col == 1 ? -blockW / 2 : -blockW;
        float top = row == 0 ? 0 : row == 1 ? blockH / 2 : blockH;
        float margin = lineH / 2;
        g.Local = new Bounds(new System.Numerics.Vector3(left + blockW / 2, top - blockH / 2, 0) * unit,
            new System.Numerics.Vector3(blockW + 2 * margin, blockH + 2 * margin, 0) * unit);

        var m = new RMesh { VertexCount = quads * 4, TriangleCount = quads * 2 };
        // The arrays come from raylib's allocator because UnloadMesh releases them together with
        // the GPU buffers.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(quads * 4 * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(quads * 4 * 2 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(quads * 4 * 3 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(quads * 6 * sizeof(ushort)));
        float tw = a.Font.Texture.Width, th = a.Font.Texture.Height;
        float pad = a.Font.GlyphPadding;
        int q = 0;
        for (int l = 0; l < lines.Length; l++)
        {
            string line = lines[l];
            // The switch binds tighter than the plus, so its result is an indent added to left. In
            // a block 100 wide, a line of 60 starts 20 in when centred and 40 in when
            // right-aligned.
            float pen = left + t.Alignment switch
            {
                TextAlignment.Left => 0,
                TextAlignment.Center => (blockW - widths[l]) / 2,
                _ => blockW - widths[l],
            };
            float lineTop = top - l * lineH;
            for (int i = 0; i < line.Length; i++)
            {
                int cp = FontCache.Codepoint(line, ref i);
                if (cp < 32) continue;
                int gi = a.Glyph(cp);
                if (gi < 0) continue;
                float adv = FontCache.Advance(a, gi) * px;
                if (cp > 32)
                {
                    var info = a.Font.Glyphs[gi];
                    var rec = a.Font.Recs[gi];
                    // Glyph offsets and rectangles are divided by the atlas Scale as well: with px
                    // 0.5 and Scale 2, a 40-pixel rectangle becomes 10 font pixels wide.
                    float s = px / a.Scale;
                    // Position and texture rectangle both grow by the padding on each side, so the
                    // glyph's soft edge is kept without stretching the glyph.
                    float x0 = pen + (info.OffsetX - pad) * s, x1 = x0 + (rec.Width + 2 * pad) * s;
                    float y0 = lineTop - (info.OffsetY - pad) * s, y1 = y0 - (rec.Height + 2 * pad) * s;
                    float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
                    float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
                    // TL, TR, BR, BL
                    Span<float> xs = [x0, x1, x1, x0];
                    Span<float> ys = [y0, y0, y1, y1];
                    Span<float> us = [u0, u1, u1, u0];
                    Span<float> vs = [v0, v0, v1, v1];
                    for (int k = 0; k < 4; k++)
                    {
                        int vi = q * 4 + k;
                        m.Vertices[vi * 3] = xs[k] * unit;
                        m.Vertices[vi * 3 + 1] = ys[k] * unit;
                        m.Vertices[vi * 3 + 2] = 0;
                        m.Normals[vi * 3] = 0; m.Normals[vi * 3 + 1] = 0; m.Normals[vi * 3 + 2] = -1;
                        m.TexCoords[vi * 2] = us[k];
                        m.TexCoords[vi * 2 + 1] = vs[k];
                    }
                    int b = q * 4;
                    ushort* ix = m.Indices + q * 6;
                    // Two triangles share the diagonal from top left to bottom right; the second
                    // quad uses 4, 5, 6 and 4, 6, 7.
                    ix[0] = (ushort)b; ix[1] = (ushort)(b + 1); ix[2] = (ushort)(b + 2);
                    ix[3] = (ushort)b; ix[4] = (ushort)(b + 2); ix[5] = (ushort)(b + 3);
                    q++;
                    if (q * 4 > 65532) break;
                }
                pen += adv;
            }
        }
        m.VertexCount = q * 4;
        m.TriangleCount = q * 2;
        // The upload writes the GPU buffer ids into m, so the copy into g.Mesh has to follow it.
        Raylib.UploadMesh(ref m, false);
        g.Mesh = m;
        g.HasMesh = true;
    }

    static void Free(TextGpu g)
    {
        if (g.HasMesh) Raylib.UnloadMesh(g.Mesh);
        g.HasMesh = false;
    }

    public void Dispose()
    {
        foreach (var g in live)
        {
            Free(g);
            // Clearing the link stops a text that outlives this object from holding a record whose
            // mesh is gone.
            if (g.Owner != null) g.Owner.Gpu = null;
        }
        live.Clear();
    }
}
