// A font handle. The backend finds the file (the system's bold sans, else its built-in font)
// and rasterises one atlas per pixel size on demand.
namespace Engine;

public sealed class Font
{
    public string Name { get; }
    Font(string name) { Name = name; }

    /// <summary>The engine's default font: DejaVu Sans Bold, shipped beside the program.</summary>
    public static Font Default { get; } = new("DejaVuSans-Bold");

    /// <summary>Raised by the backend after it rebuilt a font's glyph atlas (3D text materials re-bind it).</summary>
    public static event Action<Font>? AtlasRebuilt;

    /// <summary>The atlas the 3D text of this font samples; set by the backend once loaded.</summary>
    public Texture? Atlas { get; internal set; }

    public static void NotifyAtlasRebuilt(Font f) => AtlasRebuilt?.Invoke(f);

    /// <summary>Backend: the atlas now in use (a GPU-only texture), or none.</summary>
    internal void SetAtlas(int width, int height, object? gpu)
    {
        Atlas = gpu == null ? null : new Texture(width, height, cpuPixels: false) { Gpu = gpu };
        if (material != null) material.Texture = Atlas;
    }

    /// <summary>Material that draws this font's glyphs with depth testing (the text shader).</summary>
    public Material Material => material ??= new Material(Shader.Text) { Texture = Atlas };
    Material? material;
}
