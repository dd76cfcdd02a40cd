// CPU-side RGBA texture; the backend uploads it when Version changes.
namespace Engine;

public class Texture
{
    public int Width { get; }
    public int Height { get; }
    public Color[] Pixels { get; }
    public int Version { get; private set; }
    public object? Gpu { get; set; }

    public Texture(int width, int height) : this(width, height, cpuPixels: true) { }

    /// <summary>Without CPU pixels: a texture that lives on the GPU only (a font atlas).</summary>
    internal Texture(int width, int height, bool cpuPixels)
    {
        Width = width;
        Height = height;
        Pixels = cpuPixels ? new Color[width * height] : [];
    }

    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = c;
    public Color GetPixel(int x, int y) => Pixels[y * Width + x];
    /// <summary>Marks the pixels as changed so the next draw uploads them.</summary>
    public void Apply() => Version++;
}
