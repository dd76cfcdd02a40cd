// This frame's input, filled by the backend (or a test script) before anything else runs.
using System.Numerics;

namespace Engine;

/// <summary>Keys by their use: the editing keys and shortcuts of text fields, and the keys a program
/// binds to actions (letters and digits by their place on a US layout).</summary>
public enum Key
{
    Backspace, Delete, Enter, Left, Right, Home, End, Paste, Copy, SelectAll,
    Space, F11,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}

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
    /// <summary>Keys that went down this frame, for actions bound to keys; a held arrow repeats.
    /// Text fields read <see cref="Typed"/> and <see cref="Keys"/> instead.</summary>
    public List<Key> Pressed { get; } = new();
    /// <summary>Presses (true) and releases (false) of the primary pointer that came in and were not yet
    /// given to a frame, oldest first. A quick tap can bring a press and its release between two frames;
    /// kept as events, it still makes a click.</summary>
    readonly Queue<bool> pointerEvents = new();

    /// <summary>A press or release of the primary pointer came in (the backend's event hook).</summary>
    public void QueuePointer(bool pressed) => pointerEvents.Enqueue(pressed);

    /// <summary>Pointer events queued and not yet taken by a frame.</summary>
    public int PendingPointerEvents => pointerEvents.Count;

    /// <summary>Gives this frame the queued pointer events one click can hold: a press, a release, or a
    /// press and the release after it. A further pair waits for the next frame, so two taps make two
    /// clicks. Without queued events the flags stay as set.</summary>
    public void TakePointerEvents()
    {
        if (pointerEvents.Count == 0) return;
        bool first = pointerEvents.Dequeue();
        PointerPressed |= first;
        PointerReleased |= !first;
        PointerDown = first;
        // A release may close the press of this frame; a press after a release starts the next frame.
        if (first && pointerEvents.TryPeek(out bool next) && !next)
        {
            pointerEvents.Dequeue();
            PointerReleased = true;
            PointerDown = false;
        }
    }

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

    /// <summary>Anything arrived this frame: a press, a release, pointer motion, the wheel, a key, text
    /// or the close button. Such a frame runs at once and at the full rate.</summary>
    public bool Arrived =>
        PointerPressed || PointerReleased || pointerEvents.Count > 0 || PointerPosition != framePointer || Wheel != 0 || QuitRequested || AnyKey;

    // Where the pointer was when the frame began: motion since then is input too.
    Vector2 framePointer;

    /// <summary>Pointer in GUI coordinates (origin top left).</summary>
    public Vector2 GuiPointer(float screenHeight) => new(PointerPosition.X, screenHeight - PointerPosition.Y);

    /// <summary>Clears the per-frame events; held state and position stay.</summary>
    public void BeginFrame()
    {
        framePointer = PointerPosition;
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0;
        BackPressed = false;
        QuitRequested = false;
        Typed.Clear();
        Keys.Clear();
        Pressed.Clear();
    }

    /// <summary>Takes a key press out of this frame, so what runs after the one that used it does not act on it too.</summary>
    public void Use(Key key) => Pressed.Remove(key);

    /// <summary>Anything of the keyboard this frame: a key went down or a character was typed.</summary>
    public bool AnyKey => Pressed.Count > 0 || Keys.Count > 0 || Typed.Count > 0 || BackPressed;
}
