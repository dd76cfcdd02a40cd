// What one GUI pass recorded, in drawing order; the painter replays it after the 3D scene.
using System.Numerics;

namespace Engine;

public enum DrawKind { Quad, Text, ClipPush, ClipPop }

/// <summary>One draw command. Quad: Rect filled with Texture (or plain) tinted by Color.
/// Text: one laid-out line at Position (top-left of the line box) in Font/FontSize.
/// Clip: Rect is the new clip rectangle (already intersected with the outer one).</summary>
public readonly record struct DrawCommand(
    DrawKind Kind, Rect Rect, Color Color, Texture? Texture = null,
    string? Text = null, Vector2 Position = default, Font? Font = null, int FontSize = 0);

/// <summary>A label drawn in the pass, with the rectangle it was given (for scripted presses and tests).</summary>
public readonly record struct LabelRecord(string Text, Rect Rect, Color Color, int FontSize, Rect Clip);

public sealed class DrawList
{
    public List<DrawCommand> Commands { get; } = new();
    public List<LabelRecord> Labels { get; } = new();

    /// <summary>Digest of the commands: equal digests paint the same picture.</summary>
    public ulong Signature()
    {
        var h = new FrameHash();
        foreach (var c in Commands)
        {
            h.Add((int)c.Kind);
            h.Add(c.Rect);
            h.Add(c.Color);
            h.AddIdentity(c.Texture);
            h.Add(c.Text);
            h.Add(c.Position);
            h.AddIdentity(c.Font);
            h.Add(c.FontSize);
        }
        return h.Value;
    }

    public void Clear()
    {
        Commands.Clear();
        Labels.Clear();
    }
}
