// Surface of a renderer: colour, glossiness (0..1) and optional emission, drawn by a shader.
namespace Engine;

public enum ShaderKind { Lit, Text }

public sealed class Shader
{
    public string Name { get; }
    public ShaderKind Kind { get; }
    public Shader(string name, ShaderKind kind) { Name = name; Kind = kind; }

    public static Shader Lit { get; } = new("Standard", ShaderKind.Lit);
    public static Shader Text { get; } = new("Texto3D", ShaderKind.Text);
}

public sealed class Material
{
    public Shader Shader { get; set; }
    public Color Color { get; set; } = Color.White;
    public float Glossiness { get; set; } = 0.5f;
    public bool EmissionEnabled { get; set; }
    public Color EmissionColor { get; set; } = Color.Black;
    /// <summary>Texture sampled by the text shader (the font atlas).</summary>
    public Texture? Texture { get; set; }

    public Material(Shader shader) { Shader = shader; }

    public Material(Material other)
    {
        Shader = other.Shader;
        Color = other.Color;
        Glossiness = other.Glossiness;
        EmissionEnabled = other.EmissionEnabled;
        EmissionColor = other.EmissionColor;
        Texture = other.Texture;
    }
}
