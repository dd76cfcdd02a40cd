// Glyph atlases per font and pixel size, rasterised on demand from the system's DejaVu Sans Bold
// (raylib's built-in font when it is missing). A character met for the first time is added to
// the font's set and the atlases are rebuilt, so every text renders whole.
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RFont = Raylib_cs.Font;

namespace Engine;

sealed class FontAtlas
{
    public RFont Font;
    public int Size;
    public bool Mipmapped;
    /// <summary>Bumped on every rebuild: meshes built from older glyph rectangles must be rebuilt.</summary>
    public int Generation;
    public int BuiltWith = -1;
    public readonly Dictionary<int, int> Index = new();
    /// <summary>Pixels of the atlas per pixel of the requested size (1 for real atlases).</summary>
    public float Scale = 1;
    public bool Shared;

    public int Glyph(int codepoint) => Index.TryGetValue(codepoint, out var i) ? i : Index.TryGetValue('?', out i) ? i : -1;
}

sealed class FontCache : ITextMeasurer, IDisposable
{
    // Every glyph the texts of the system use, loaded up front: Latin-1 and the symbols.
    static readonly string Symbols = "¡¿áéíóúñÁÉÍÓÚÑüÜ·…●○▲■◆▶↔Ø↻↺←→↑↓–−✓✔✕×÷€«»";

    readonly string? file;
    readonly SortedSet<int> codepoints = new();
    readonly Dictionary<int, FontAtlas> atlases = new();
    int setVersion;
    FontAtlas? fallback;

    public FontCache()
    {
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 256; c++) codepoints.Add(c);
        foreach (var c in Symbols) codepoints.Add(c);
        file = FindDefaultFont();
        if (file == null)
            Console.Error.WriteLine("Warning: DejaVu Sans Bold not found (install fonts-dejavu-core); using raylib's built-in font.");
    }

    /// <summary>Raised after the atlas of a size was rebuilt with new characters.</summary>
    public event Action<FontAtlas>? Rebuilt;

    static string? FindDefaultFont()
    {
        string[] known =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
            "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        ];
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", "DejaVu Sans:bold"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p != null)
            {
                string found = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                // fontconfig substitutes another family when DejaVu is missing: accept only the real one.
                if (found.Length > 0 && File.Exists(found) && Path.GetFileName(found).StartsWith("DejaVuSans-Bold", StringComparison.OrdinalIgnoreCase))
                    return found;
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException) { }
        return known.FirstOrDefault(File.Exists);
    }

    /// <summary>The atlas of a pixel size, built on first use. Mipmapped atlases serve 3D text.</summary>
    public FontAtlas Get(int size, bool mipmapped = false)
    {
        size = Math.Clamp(size, 4, 256);
        int key = size * 2 + (mipmapped ? 1 : 0);
        if (!atlases.TryGetValue(key, out var a))
        {
            a = new FontAtlas { Size = size, Mipmapped = mipmapped };
            atlases[key] = a;
        }
        if (a.BuiltWith != setVersion) Build(a);
        return a;
    }

    /// <summary>Adds every character of the text the atlas lacks and rebuilds it; true when it did.</summary>
    public bool Ensure(FontAtlas a, string text)
    {
        if (file == null) return false;
        bool added = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Codepoint(text, ref i);
            if (cp < 32 || a.Index.ContainsKey(cp)) continue;
            if (codepoints.Add(cp)) added = true;
        }
        if (!added && a.BuiltWith == setVersion) return false;
        if (added) setVersion++;
        Build(a);
        return true;
    }

    void Build(FontAtlas a)
    {
        if (file == null)
        {
            fallback ??= MakeFallback();
            a.Font = fallback.Font;
            a.Shared = true;
            a.Scale = (float)fallback.Font.BaseSize / a.Size;
            a.Index.Clear();
            foreach (var kv in fallback.Index) a.Index[kv.Key] = kv.Value;
            a.BuiltWith = setVersion;
            a.Generation++;
            return;
        }
        if (a.BuiltWith >= 0) Raylib.UnloadFont(a.Font);
        var cps = codepoints.ToArray();
        a.Font = Raylib.LoadFontEx(file, a.Size, cps, cps.Length);
        if (a.Mipmapped)
        {
            var tex = a.Font.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            a.Font.Texture = tex;
        }
        else Raylib.SetTextureFilter(a.Font.Texture, TextureFilter.Point);
        Fill(a);
        a.Scale = 1;
        a.BuiltWith = setVersion;
        a.Generation++;
        Rebuilt?.Invoke(a);
    }

    static unsafe void Fill(FontAtlas a)
    {
        a.Index.Clear();
        for (int i = 0; i < a.Font.GlyphCount; i++) a.Index[a.Font.Glyphs[i].Value] = i;
    }

    static FontAtlas MakeFallback()
    {
        var f = new FontAtlas { Font = Raylib.GetFontDefault(), Shared = true };
        Fill(f);
        f.Size = f.Font.BaseSize;
        return f;
    }

    public static int Codepoint(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) return char.ConvertToUtf32(c, s[++i]);
        return c;
    }

    /// <summary>Advance of one glyph in pixels of the requested size.</summary>
    public static unsafe float Advance(FontAtlas a, int glyph)
    {
        var g = a.Font.Glyphs[glyph];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : a.Font.Recs[glyph].Width;
        return adv / a.Scale;
    }

    /// <summary>Width in pixels of one line at the atlas's size.</summary>
    public float Width(FontAtlas a, string text)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Codepoint(text, ref i);
            if (cp < 32) continue;
            int g = a.Glyph(cp);
            if (g >= 0) w += Advance(a, g);
        }
        return w;
    }

    /// <summary>Height of a line box: a little more than the font size, like the headless estimate.</summary>
    public static float LineHeight(int size) => MathF.Round(size * 1.2f);

    public Vector2 Measure(Engine.Font font, string text, int fontSize)
    {
        var a = Get(fontSize);
        Ensure(a, text);
        return new Vector2(Width(a, text), LineHeight(fontSize));
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values)
            if (!a.Shared && a.BuiltWith >= 0) Raylib.UnloadFont(a.Font);
        atlases.Clear();
    }
}
