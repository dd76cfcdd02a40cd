// Text metrics: the backend measures with the real font; headless runs use a fixed estimate.
using System.Numerics;

namespace Engine;

public interface ITextMeasurer
{
    /// <summary>Width and line height in pixels of one line of text.</summary>
    Vector2 Measure(Font font, string text, int fontSize);
}

/// <summary>Every character is 0.6 × size wide and a line is 1.2 × size high.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(Font font, string text, int fontSize)
    {
        int n = 0;
        for (int i = 0; i < text.Length; n++) i += System.Globalization.StringInfo.GetNextTextElementLength(text, i);
        return new Vector2(n * fontSize * 0.6f, fontSize * 1.2f);
    }
}
