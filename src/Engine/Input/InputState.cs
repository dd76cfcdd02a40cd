// This frame's input, filled by the backend (or a test script) before anything else runs.
using System.Numerics;

namespace Engine;

public enum Key { Backspace, Delete, Enter, Left, Right, Home, End, Paste, Copy, SelectAll }

public sealed class InputState
{
    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerPressed { get; set; }
    /// <summary>The primary pointer went up this frame.</summary>
    public bool PointerReleased { get; set; }
    /// <summary>The primary pointer is held.</summary>
    public bool PointerDown { get; set; }
    /// <summary>Pointer position in pixels, origin bottom left.</summary>
    public Vector2 PointerPosition { get; set; }
    /// <summary>Wheel movement this frame (positive = away from the user).</summary>
    public float Wheel { get; set; }
    /// <summary>The back key (Escape) was pressed this frame.</summary>
    public bool BackPressed { get; set; }
    /// <summary>The window's close button was used this frame.</summary>
    public bool QuitRequested { get; set; }
    /// <summary>Characters typed this frame, in order.</summary>
    public List<char> Typed { get; } = new();
    /// <summary>Editing keys pressed this frame, key repeats included.</summary>
    public List<Key> Keys { get; } = new();
    /// <summary>Reads the system clipboard; set by the backend.</summary>
    public Func<string> Clipboard { get; set; }
    /// <summary>Puts a text on the system clipboard; set by the backend.</summary>
    public Action<string> SetClipboard { get; set; }

    // Without a backend (headless) the clipboard lives in memory, so what is copied can be pasted.
    string memoryClipboard = "";

    public InputState()
    {
        Clipboard = () => memoryClipboard;
        SetClipboard = text => memoryClipboard = text ?? "";
    }

    /// <summary>Pointer in GUI coordinates (origin top left).</summary>
    public Vector2 GuiPointer(float screenHeight) => new(PointerPosition.X, screenHeight - PointerPosition.Y);

    /// <summary>Clears the per-frame events; held state and position stay.</summary>
    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0;
        BackPressed = false;
        QuitRequested = false;
        Typed.Clear();
        Keys.Clear();
    }
}
