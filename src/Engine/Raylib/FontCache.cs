// Glyph atlases per font and pixel size, rasterised on demand from the system's bold sans font
// (raylib's built-in font when there is none), with the characters it lacks taken from a symbol
// font. A character met for the first time is added to the font's set and the atlases are
// rebuilt, so every text renders whole.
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
    // Beside the main font: the symbol font and the characters the main one has.
    readonly string? symbols;
    readonly IReadOnlySet<int>? mainHas;
    readonly SortedSet<int> codepoints = new();
    readonly Dictionary<int, FontAtlas> atlases = new();
    int setVersion;
    FontAtlas? fallback;

    public FontCache()
    {
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 256; c++) codepoints.Add(c);
        foreach (var c in Symbols) codepoints.Add(c);
        var choice = SystemFonts.Find(codepoints);
        file = choice.Main;
        symbols = choice.Symbols;
        if (symbols != null) mainHas = SystemFonts.Coverage(file!);
        if (file == null) Console.Error.WriteLine(SystemFonts.NotFoundWarning);
        // Named by code point: a Windows console cannot print the characters themselves.
        else if (choice.Missing.Count > 0)
            Console.Error.WriteLine("Warning: " + Path.GetFileName(file) + " lacks " + string.Join(" ", choice.Missing.Select(c => "U+" + c.ToString("X4", System.Globalization.CultureInfo.InvariantCulture)))
                + "; they are left blank.");
    }

    /// <summary>Raised after the atlas of a size was rebuilt with new characters.</summary>
    public event Action<FontAtlas>? Rebuilt;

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
        a.Font = symbols == null || mainHas == null ? Raylib.LoadFontEx(file, a.Size, cps, cps.Length)
            : LoadMerged(file, cps.Where(mainHas.Contains).ToArray(), symbols, cps.Where(c => !mainHas.Contains(c)).ToArray(), a.Size);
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

    // One atlas from two files, built the way LoadFontEx builds one from a single file (same
    // padding and packing), so that UnloadFont frees it like any other.
    static unsafe RFont LoadMerged(string main, int[] mainCps, string extra, int[] extraCps, int size)
    {
        int n = mainCps.Length + extraCps.Length;
        var all = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        int at = 0;
        foreach (var (path, cps) in new[] { (main, mainCps), (extra, extraCps) })
        {
            if (cps.Length == 0) continue;
            var data = File.ReadAllBytes(path);
            GlyphInfo* g;
            fixed (byte* d = data)
            fixed (int* c = cps)
                g = Raylib.LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
            // The glyph images now belong to the merged array; only the first array itself is freed.
            Buffer.MemoryCopy(g, all + at, (long)(n - at) * sizeof(GlyphInfo), (long)cps.Length * sizeof(GlyphInfo));
            Raylib.MemFree(g);
            at += cps.Length;
        }
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(all, &recs, n, size, 4, 0);
        var font = new RFont
        {
            BaseSize = size, GlyphCount = n, GlyphPadding = 4,
            Texture = Raylib.LoadTextureFromImage(atlas), Recs = recs, Glyphs = all,
        };
        Raylib.UnloadImage(atlas);
        return font;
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
