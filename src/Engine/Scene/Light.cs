// Directional light (its node's forward is the direction it shines) or point light with a range.
namespace Engine;

public enum LightType { Directional, Point }

public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public bool Shadows { get; set; }
    /// <summary>0 = no darkening in shadow, 1 = full darkening.</summary>
    public float ShadowStrength { get; set; } = 1f;
}
