// Replays the GUI draw list over the 3D scene: flat or textured quads, text lines drawn glyph by
// glyph from the atlas of their exact pixel size (crisp, no per-frame strings), scissor clips.
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine;

sealed class GpuTexture
{
    public Texture2D Texture;
    /// <summary>
    /// -1 marks a texture that has no GPU copy yet; Upload then creates one instead of updating it.
    /// </summary>
    public int Version = -1;
    public byte[] Staging = [];
}

sealed class GuiPainter : IDisposable
{
    readonly FontCache fonts;
    readonly List<GpuTexture> textures = new();
    /// <summary>
    /// Kept in step with textures, so that Dispose can clear the Gpu link of each Texture it
    /// uploaded for. The references keep those textures alive until then.
    /// </summary>
    readonly List<Texture> textureOwners = new();

    public GuiPainter(FontCache fonts) { this.fonts = fonts; }

    /// <summary>Uploads changed textures and adds new characters to the atlases before drawing.</summary>
    public void Prepare(DrawList list)
    {
        var cmds = list.Commands;
        for (int i = 0; i < cmds.Count; i++)
        {
            var c = cmds[i];
            // A character added for one size makes the atlases of the other sizes stale; Get
            // rebuilds each on its next use, which may be in DrawLine.
            if (c.Kind == DrawKind.Quad && c.Texture != null) Upload(c.Texture);
            else if (c.Kind == DrawKind.Text && c.Text != null) fonts.Ensure(fonts.Get(c.FontSize), c.Text);
        }
    }

    /// <summary>
    /// Skips a texture whose version is already on the GPU. The staging array and GPU texture are
    /// sized once, at the first upload, so Width and Height must not change later, and Pixels may
    /// hold at most Width * Height entries.
    /// </summary>
    unsafe void Upload(Texture t)
    {
        if (t.Gpu is GpuTexture g && g.Version == t.Version) return;
        if (t.Gpu is not GpuTexture gt)
        {
            gt = new GpuTexture { Staging = new byte[t.Width * t.Height * 4] };
            t.Gpu = gt;
            textures.Add(gt);
            textureOwners.Add(t);
        }
        var px = t.Pixels;
        for (int i = 0; i < px.Length; i++)
        {
            var c = ToRl(px[i]);
            gt.Staging[i * 4] = c.R; gt.Staging[i * 4 + 1] = c.G; gt.Staging[i * 4 + 2] = c.B; gt.Staging[i * 4 + 3] = c.A;
        }
        fixed (byte* data = gt.Staging)
        {
            if (gt.Version < 0)
            {
                uint id = Rlgl.LoadTexture(data, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                gt.Texture = new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.SetTextureFilter(gt.Texture, TextureFilter.Bilinear);
            }
            else Raylib.UpdateTexture(gt.Texture, data);
        }
        gt.Version = t.Version;
    }

    /// <summary>
    /// Draws in list order, so later commands cover earlier ones. Call Prepare with the same list
    /// first: a texture not uploaded yet is drawn here as a flat quad, and a character not in the
    /// atlas as '?'.
    /// </summary>
    public void Paint(DrawList list, int screenW, int screenH)
    {
        var cmds = list.Commands;
        for (int i = 0; i < cmds.Count; i++)
        {
            var c = cmds[i];
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    var rect = new Rectangle(c.Rect.x, c.Rect.y, c.Rect.width, c.Rect.height);
                    if (c.Texture?.Gpu is GpuTexture g)
                        Raylib.DrawTexturePro(g.Texture, new Rectangle(0, 0, g.Texture.Width, g.Texture.Height), rect, Vector2.Zero, 0, ToRl(c.Color));
                    else Raylib.DrawRectangleRec(rect, ToRl(c.Color));
                    break;
                case DrawKind.Text:
                    if (c.Text != null) DrawLine(c.Text, c.Position, c.FontSize, ToRl(c.Color));
                    break;
                case DrawKind.ClipPush:
                    Scissor(c.Rect);
                    break;
                case DrawKind.ClipPop:
                    // The rectangle is the outer clip that applies again.
                    if (c.Rect.x <= 0 && c.Rect.y <= 0 && c.Rect.xMax >= screenW && c.Rect.yMax >= screenH) Raylib.EndScissorMode();
                    else Scissor(c.Rect);
                    break;
            }
        }
        // Ends a clip still open after the last command, so it cannot cut what is drawn next.
        Raylib.EndScissorMode();
    }

    static void Scissor(Rect r)
    {
        // Rounds outwards so that partly covered edge pixels stay visible: x from 10.4 to 30.6
        // becomes 10 to 31, a width of 21. A negative size becomes an empty clip.
        int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
        int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    unsafe void DrawLine(string text, Vector2 pos, int size, RColor color)
    {
        var a = fonts.Get(size);
        var font = a.Font;
        // Turns atlas pixels into screen pixels: a fallback font of base size 10 drawn at size 20
        // has Scale 0.5, so s is 2.
        float s = 1 / a.Scale;
        float pad = font.GlyphPadding;
        // The glyph box is one font size tall; centre it in the line box.
        float y = MathF.Round(pos.Y + (FontCache.LineHeight(size) - size) / 2);
        float pen = pos.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = FontCache.Codepoint(text, ref i);
            if (cp < 32) continue;
            int gi = a.Glyph(cp);
            if (gi < 0) continue;
            // A space draws nothing but still moves the pen.
            if (cp > 32)
            {
                var info = font.Glyphs[gi];
                var rec = font.Recs[gi];
                // Source and target grow by the same padding, which keeps the glyph in place while
                // its soft edges are not cut off.
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                // Only the drawn x is rounded; the pen keeps its fraction, so rounding errors do
                // not add up along the line and its length agrees with FontCache.Width.
                var dst = new Rectangle(MathF.Round(pen + (info.OffsetX - pad) * s), y + (info.OffsetY - pad) * s,
                    (rec.Width + 2 * pad) * s, (rec.Height + 2 * pad) * s);
                Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, color);
            }
            pen += FontCache.Advance(a, gi);
        }
    }

    /// <summary>
    /// Channels outside 0 to 1 are clamped after scaling: 0.5 gives 128, 1.2 gives 255.
    /// </summary>
    public static RColor ToRl(Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.a * 255), 0, 255));

    public void Dispose()
    {
        foreach (var g in textures) Rlgl.UnloadTexture(g.Texture.Id);
        // With the link cleared, another painter uploads the texture afresh instead of using a
        // freed id.
        foreach (var t in textureOwners) t.Gpu = null;
        textures.Clear();
        textureOwners.Clear();
    }
}
