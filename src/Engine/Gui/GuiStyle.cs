// How a GUI element draws text: font, size, alignment, wrapping, colour and optional background.
namespace Engine;

public sealed class GuiStyle
{
    public Font Font { get; set; } = Font.Default;
    public int FontSize { get; set; } = 14;
    public bool Bold { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; }
    public Color TextColor { get; set; } = Color.White;
    /// <summary>Text colour while the element has keyboard focus (text fields).</summary>
    public Color FocusedTextColor { get; set; } = Color.White;
    /// <summary>Background fill; fully transparent draws nothing.</summary>
    public Color Background { get; set; } = new(0, 0, 0, 0);
    public Color FocusedBackground { get; set; } = new(0, 0, 0, 0);
    /// <summary>Inner margin in pixels between the rectangle and the text.</summary>
    public float Padding { get; set; }

    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        Font = other.Font;
        FontSize = other.FontSize;
        Bold = other.Bold;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        TextColor = other.TextColor;
        FocusedTextColor = other.FocusedTextColor;
        Background = other.Background;
        FocusedBackground = other.FocusedBackground;
        Padding = other.Padding;
    }

    /// <summary>A style that draws nothing (for invisible buttons).</summary>
    public static GuiStyle None { get; } = new() { TextColor = new Color(0, 0, 0, 0) };
}

/// <summary>The default styles of the GUI.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; } = new() { FontSize = 14, WordWrap = true };

    public GuiStyle TextField { get; } = new()
    {
        FontSize = 14,
        TextColor = new Color(0.85f, 0.85f, 0.85f, 1),
        FocusedTextColor = Color.White,
        Background = new Color(0.1f, 0.1f, 0.12f, 0.92f),
        FocusedBackground = new Color(0.16f, 0.16f, 0.2f, 0.96f),
        Padding = 6,
    };
}
