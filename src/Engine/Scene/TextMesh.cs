// 3D text lying in its node's x-y plane, its face towards the node's -z and its up along +y;
// one font pixel (at FontSize) is 0.1 × CharacterSize local units.
namespace Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum TextAlignment { Left, Center, Right }

public sealed class TextMesh : Component
{
    string text = "";
    public Font Font { get; set; } = Font.Default;
    public int FontSize { get; set; } = 96;
    public float CharacterSize { get; set; } = 1f;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public bool Bold { get; set; } = true;
    public Color Color { get; set; } = Color.White;
    public Material? Material { get; set; }
    public bool Visible { get; set; } = true;

    public string Text { get => text; set { if (text != value) { text = value; Version++; } } }
    /// <summary>Bumped when the text changes so the renderer rebuilds its glyph mesh.</summary>
    public int Version { get; private set; }
    public object? Gpu { get; set; }
}
