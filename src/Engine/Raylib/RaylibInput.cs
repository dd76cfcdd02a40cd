// Reads raylib's keyboard and mouse into the frame's InputState.
using System.Numerics;
using Raylib_cs;

namespace Engine;

static class RaylibInput
{
    static readonly (KeyboardKey From, Key To)[] Editing =
    [
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
    ];

    // Keys bound to actions; the keypad's digits and Enter count as the main ones.
    static readonly (KeyboardKey From, Key To)[] Bindable = BuildBindable();

    static (KeyboardKey, Key)[] BuildBindable()
    {
        var keys = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.F11, Key.F11),
        };
        for (int i = 0; i < 26; i++) keys.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++)
        {
            keys.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
            keys.Add((KeyboardKey.Kp0 + i, Key.Digit0 + i));
        }
        return keys.ToArray();
    }

    static readonly Func<string> ReadClipboard = () => Raylib.GetClipboardText_() ?? "";
    static readonly Action<string> WriteClipboard = text => Raylib.SetClipboardText(text ?? "");

    public static void Read(InputState input, int screenHeight)
    {
        input.Clipboard = ReadClipboard;
        input.SetClipboard = WriteClipboard;
        if (PointerEvents.Installed)
        {
            // Presses and releases as events: a tap inside one poll still counts. Between events the
            // held state is the button's.
            PointerEvents.Drain(input);
            if (input.PendingPointerEvents == 0 && !input.PointerPressed && !input.PointerReleased)
                input.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        else
        {
            input.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
            input.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
            input.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        var m = Raylib.GetMousePosition();
        input.PointerPosition = new Vector2(m.X, screenHeight - m.Y);
        input.Wheel = Raylib.GetMouseWheelMove();
        input.BackPressed = Raylib.IsKeyPressed(KeyboardKey.Escape);
        // Escape is not the exit key, so this is only the window's close button.
        input.QuitRequested = Raylib.WindowShouldClose();

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            // Ctrl+letter is a shortcut (paste…), never text.
            if (ctrl) continue;
            if (cp > 0xFFFF)
            {
                var s = char.ConvertFromUtf32(cp);
                input.Typed.Add(s[0]);
                input.Typed.Add(s[1]);
            }
            else input.Typed.Add((char)cp);
        }
        foreach (var (from, to) in Editing)
            if (Raylib.IsKeyPressed(from) || Raylib.IsKeyPressedRepeat(from)) input.Keys.Add(to);
        // A held arrow moves on like in a text field; every other bound key acts once per press.
        if (Raylib.IsKeyPressed(KeyboardKey.Left) || Raylib.IsKeyPressedRepeat(KeyboardKey.Left)) input.Pressed.Add(Key.Left);
        if (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressedRepeat(KeyboardKey.Right)) input.Pressed.Add(Key.Right);
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // With Ctrl or Alt a letter is a shortcut of the system or of a text field, not an action.
        if (!ctrl && !alt)
            foreach (var (from, to) in Bindable)
                if (Raylib.IsKeyPressed(from)) input.Pressed.Add(to);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) input.Keys.Add(Key.Paste);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.C)) input.Keys.Add(Key.Copy);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.A)) input.Keys.Add(Key.SelectAll);
    }
}
