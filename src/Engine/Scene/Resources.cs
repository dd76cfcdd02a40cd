// Named resources: the engine's own default lit material ("Base") and text shader ("Texto3D").
namespace Engine;

public sealed class Resources
{
    public Material DefaultMaterial { get; } = new(Shader.Lit) { Color = Color.White, Glossiness = 0.5f };

    public Material? LoadMaterial(string name) => name == "Base" ? new Material(DefaultMaterial) : null;

    public Shader? LoadShader(string name) => name switch
    {
        "Texto3D" => Shader.Text,
        "Standard" => Shader.Lit,
        _ => null,
    };
}
