// Scripted input for headless runs: touches, presses of labelled buttons, typing, the back key,
// and fixed-step frames — tests drive the real components with it.
using System.Numerics;

namespace Engine;

public sealed class HeadlessDriver
{
    public App App { get; }
    public float Step { get; set; } = 1f / 60f;

    public HeadlessDriver(App app) { App = app; }

    Scene Scene => App.Scene;
    InputState Input => Scene.Input;

    public void Frame() => App.Frame(Step);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public void Advance(float seconds)
    {
        float end = Scene.Time.Now + seconds - Step / 2;
        do Frame(); while (Scene.Time.Now < end);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f, bool realTime = true)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        float end = Scene.Time.Now + maxSeconds;
        while (!condition())
        {
            if (realTime ? clock.Elapsed.TotalSeconds > maxSeconds : Scene.Time.Now > end) return false;
            Frame();
            if (realTime) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Presses at a screen point (pixels, origin bottom left) for one frame, releases on the next,
    /// then runs one more frame so the screen shows the result.</summary>
    public void Touch(Vector2 bottomLeft)
    {
        Input.PointerPosition = bottomLeft;
        Input.PointerPressed = true;
        Input.PointerDown = true;
        Frame();
        Input.PointerPosition = bottomLeft;
        Input.PointerReleased = true;
        Input.PointerDown = false;
        Frame();
        Frame();
    }

    /// <summary>Touch at a GUI point (pixels, origin top left).</summary>
    public void TouchGui(Vector2 topLeft) => Touch(new Vector2(topLeft.X, Scene.Display.Height - topLeft.Y));

    /// <summary>The topmost label with this exact text drawn by the latest GUI pass, or null.</summary>
    public LabelRecord? FindLabel(string text)
    {
        var labels = Scene.Gui.DrawList.Labels;
        for (int i = labels.Count - 1; i >= 0; i--)
            if (labels[i].Text == text) return labels[i];
        return null;
    }

    public IEnumerable<string> LabelTexts => Scene.Gui.DrawList.Labels.Select(l => l.Text);

    /// <summary>Presses the button whose label reads <paramref name="label"/>: touches the centre of the
    /// topmost such label that is not scrolled out of view; throws when none is drawn.</summary>
    public void Press(string label)
    {
        var labels = Scene.Gui.DrawList.Labels;
        for (int i = labels.Count - 1; i >= 0; i--)
        {
            var l = labels[i];
            if (l.Text == label && l.Clip.Contains(l.Rect.center)) { TouchGui(l.Rect.center); return; }
        }
        throw new InvalidOperationException(FindLabel(label) == null
            ? $"No label \"{label}\" on screen; drawn: {string.Join(" | ", LabelTexts.Distinct())}"
            : $"The label \"{label}\" is scrolled out of view.");
    }

    /// <summary>Types text into the focused field over one frame.</summary>
    public void Type(string text)
    {
        Input.Typed.AddRange(text);
        Frame();
    }

    /// <summary>Presses a key for one frame, as a keyboard does: it goes down for the actions bound to
    /// keys and, when it is an editing key, reaches the focused text field.</summary>
    public void PressKey(Key key)
    {
        Input.Pressed.Add(key);
        // The editing keys and shortcuts come first in the enumeration.
        if (key <= Key.SelectAll) Input.Keys.Add(key);
        Frame();
    }

    /// <summary>Types text on the keyboard, one frame a character: each letter, digit or space presses
    /// its key and types its character, like a real keystroke.</summary>
    public void Keystrokes(string text)
    {
        foreach (char ch in text)
        {
            if (KeyOf(ch) is Key k) Input.Pressed.Add(k);
            Input.Typed.Add(ch);
            Frame();
        }
    }

    static Key? KeyOf(char ch)
    {
        char u = char.ToUpperInvariant(ch);
        if (u is >= 'A' and <= 'Z') return Key.A + (u - 'A');
        if (ch is >= '0' and <= '9') return Key.Digit0 + (ch - '0');
        return ch == ' ' ? Key.Space : null;
    }

    public void Back()
    {
        Input.BackPressed = true;
        Frame();
    }
}
