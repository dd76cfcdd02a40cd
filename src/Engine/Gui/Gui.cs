// Immediate-mode GUI: one pass a frame both handles input and records the draw list.
// Coordinates are pixels with the origin at the top left.
using System.Numerics;

namespace Engine;

public sealed class Gui
{
    readonly Scene scene;
    readonly ITextMeasurer measurer;
    readonly Stack<(Vector2 Offset, Rect Clip)> views = new();
    readonly List<ScrollState> scrolls = new();

    int nextId;
    int hotId = -1;          // control the pointer went down on
    int focusId = -1;        // text field with keyboard focus
    int caret;
    bool focusTaken;
    Vector2 offset;
    Rect clip;
    Vector2 pointer;
    int scrollIndex;

    sealed class ScrollState { public bool Dragging; public Vector2 Last; public float Moved; }

    public Gui(Scene scene, ITextMeasurer measurer)
    {
        this.scene = scene;
        this.measurer = measurer;
    }

    public ITextMeasurer Measurer => measurer;
    public GuiSkin Skin { get; } = new();
    /// <summary>Tint multiplied into everything drawn after it is set.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>The list recorded by the latest pass.</summary>
    public DrawList DrawList { get; } = new();
    /// <summary>True while a text field has keyboard focus.</summary>
    public bool HasFocus => focusId >= 0;

    InputState Input => scene.Input;
    float ScreenHeight => scene.Display.Height;
    Rect Screen => new(0, 0, scene.Display.Width, scene.Display.Height);

    internal void BeginPass()
    {
        DrawList.Clear();
        nextId = 0;
        scrollIndex = 0;
        offset = Vector2.Zero;
        clip = Screen;
        views.Clear();
        Color = Color.White;
        focusTaken = false;
        pointer = Input.GuiPointer(ScreenHeight);
    }

    internal void EndPass()
    {
        // A press outside every text field drops the focus.
        if (Input.PointerPressed && !focusTaken) focusId = -1;
        if (Input.PointerReleased || !Input.PointerDown && !Input.PointerPressed) hotId = -1;
        while (views.Count > 0) EndScrollView();
    }

    Rect ToScreen(Rect r) => r.Offset(offset.X, offset.Y);
    bool Under(Rect screenRect) => screenRect.Contains(pointer) && clip.Contains(pointer);

    static Color Mul(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    #region Drawing

    public void DrawTexture(Rect r, Texture? texture)
    {
        var s = ToScreen(r);
        if (!s.Overlaps(clip)) return;
        DrawList.Commands.Add(new DrawCommand(DrawKind.Quad, s, Color, texture));
    }

    public void Label(Rect r, string? text, GuiStyle style) => DrawText(ToScreen(r), text ?? "", style, style.TextColor, record: true);

    void DrawText(Rect s, string text, GuiStyle style, Color color, bool record)
    {
        if (style.Background.a > 0)
            DrawList.Commands.Add(new DrawCommand(DrawKind.Quad, s, Mul(style.Background, Color)));
        if (text.Length == 0) return;
        var tint = Mul(color, Color);
        if (record) DrawList.Labels.Add(new LabelRecord(text, s, tint, style.FontSize, clip));
        if (tint.a <= 0 || !s.Overlaps(clip)) return;
        foreach (var (line, pos) in Layout(s, text, style))
            DrawList.Commands.Add(new DrawCommand(DrawKind.Text, s, tint, null, line, pos, style.Font, style.FontSize));
    }

    #endregion

    #region Measuring and layout

    public Vector2 CalcSize(string text, GuiStyle style)
    {
        float w = 0, lineH = measurer.Measure(style.Font, "Ag", style.FontSize).Y;
        var lines = text.Split('\n');
        foreach (var l in lines) w = MathF.Max(w, measurer.Measure(style.Font, l, style.FontSize).X);
        return new Vector2(w + style.Padding * 2, lineH * lines.Length + style.Padding * 2);
    }

    public float CalcHeight(string text, GuiStyle style, float width)
    {
        float lineH = measurer.Measure(style.Font, "Ag", style.FontSize).Y;
        return Wrap(text, style, width - style.Padding * 2).Count * lineH + style.Padding * 2;
    }

    /// <summary>Lines of the text broken at spaces to fit the width (when the style wraps).</summary>
    public List<string> Wrap(string text, GuiStyle style, float width)
    {
        var result = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            if (!style.WordWrap) { result.Add(para); continue; }
            var words = para.Split(' ');
            string line = "";
            foreach (var word in words)
            {
                var tryLine = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measurer.Measure(style.Font, tryLine, style.FontSize).X > width)
                {
                    result.Add(line);
                    line = word;
                }
                else line = tryLine;
            }
            result.Add(line);
        }
        return result;
    }

    IEnumerable<(string, Vector2)> Layout(Rect r, string text, GuiStyle style)
    {
        var inner = new Rect(r.x + style.Padding, r.y + style.Padding, r.width - style.Padding * 2, r.height - style.Padding * 2);
        var lines = Wrap(text, style, inner.width);
        float lineH = measurer.Measure(style.Font, "Ag", style.FontSize).Y;
        float total = lineH * lines.Count;
        int a = (int)style.Alignment;
        int col = a % 3, row = a / 3;
        float y = row switch
        {
            0 => inner.y,
            1 => inner.y + (inner.height - total) / 2,
            _ => inner.yMax - total,
        };
        foreach (var line in lines)
        {
            float w = measurer.Measure(style.Font, line, style.FontSize).X;
            float x = col switch
            {
                0 => inner.x,
                1 => inner.x + (inner.width - w) / 2,
                _ => inner.xMax - w,
            };
            yield return (line, new Vector2(MathF.Round(x), MathF.Round(y)));
            y += lineH;
        }
    }

    #endregion

    #region Controls

    /// <summary>Invisible button: true in the pass where a press that began inside ends inside.</summary>
    public bool Button(Rect r)
    {
        int id = nextId++;
        var s = ToScreen(r);
        bool under = Under(s);
        if (Input.PointerPressed && under) hotId = id;
        return Input.PointerReleased && hotId == id && under;
    }

    /// <summary>One-line text field with focus, caret, typing, Backspace/Delete, arrows and paste.
    /// Returns the edited text, never longer than <paramref name="maxLength"/> characters.</summary>
    public string TextField(Rect r, string? text, int maxLength, GuiStyle style)
    {
        int id = nextId++;
        text ??= "";
        var s = ToScreen(r);
        if (Input.PointerPressed && Under(s))
        {
            if (focusId != id) caret = text.Length;
            focusId = id;
            focusTaken = true;
        }
        bool focused = focusId == id;
        if (focused)
        {
            caret = Math.Clamp(caret, 0, text.Length);
            foreach (var k in Input.Keys)
            {
                switch (k)
                {
                    case Key.Backspace when caret > 0:
                        int n = caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;
                        text = text.Remove(caret - n, n); caret -= n; break;
                    case Key.Delete when caret < text.Length:
                        int m = caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1;
                        text = text.Remove(caret, m); break;
                    case Key.Left: caret = Math.Max(0, caret - 1); break;
                    case Key.Right: caret = Math.Min(text.Length, caret + 1); break;
                    case Key.Home: caret = 0; break;
                    case Key.End: caret = text.Length; break;
                    case Key.Paste: Insert(ref text, FirstLine(Input.Clipboard()), maxLength); break;
                }
            }
            foreach (var ch in Input.Typed)
                if (!char.IsControl(ch)) Insert(ref text, ch.ToString(), maxLength);
            if (text.Length > maxLength && maxLength > 0) text = Cut(text, maxLength);
            caret = Math.Clamp(caret, 0, text.Length);
        }

        var look = new GuiStyle(style)
        {
            Background = focused && style.FocusedBackground.a > 0 ? style.FocusedBackground : style.Background,
        };
        DrawText(s, text, look, focused ? style.FocusedTextColor : style.TextColor, record: true);
        if (focused && (scene.Time.Now * 2 % 2) < 1.2f) DrawCaret(s, text, look);
        return text;
    }

    void Insert(ref string text, string add, int maxLength)
    {
        if (add.Length == 0) return;
        if (maxLength > 0 && text.Length + add.Length > maxLength) add = Cut(add, Math.Max(0, maxLength - text.Length));
        if (add.Length == 0) return;
        text = text.Insert(caret, add);
        caret += add.Length;
    }

    static string FirstLine(string s)
    {
        int i = s.IndexOfAny(['\r', '\n']);
        return i < 0 ? s : s[..i];
    }

    // Cut to at most n UTF-16 units without splitting a surrogate pair.
    static string Cut(string s, int n)
    {
        if (s.Length <= n) return s;
        if (n > 0 && char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    void DrawCaret(Rect s, string text, GuiStyle style)
    {
        var lines = Layout(s, text.Length == 0 ? " " : text, style).ToList();
        if (lines.Count == 0) return;
        var (line, pos) = lines[0];
        float before = text.Length == 0 ? 0 : measurer.Measure(style.Font, text[..Math.Min(caret, text.Length)], style.FontSize).X;
        if (text.Length == 0) pos.X = s.x + s.width / 2;
        float h = measurer.Measure(style.Font, "Ag", style.FontSize).Y;
        var caretRect = new Rect(pos.X + before, pos.Y, MathF.Max(2, style.FontSize / 14f), h);
        DrawList.Commands.Add(new DrawCommand(DrawKind.Quad, caretRect, Mul(style.FocusedTextColor, Color)));
    }

    /// <summary>Starts a clipped view of <paramref name="content"/> scrolled by <paramref name="scroll"/>;
    /// the wheel and dragging move it. Returns the new scroll position. Close with <see cref="EndScrollView"/>.</summary>
    public Vector2 BeginScrollView(Rect view, Vector2 scroll, Rect content)
    {
        var s = ToScreen(view);
        if (scrollIndex == scrolls.Count) scrolls.Add(new ScrollState());
        var st = scrolls[scrollIndex++];
        bool under = Under(s);
        if (under && Input.Wheel != 0) scroll.Y -= Input.Wheel * 60f;
        if (Input.PointerPressed && under) { st.Dragging = true; st.Last = pointer; st.Moved = 0; }
        if (st.Dragging)
        {
            if (!Input.PointerDown && !Input.PointerPressed) st.Dragging = false;
            else
            {
                var d = pointer - st.Last;
                st.Last = pointer;
                st.Moved += d.Length();
                if (st.Moved > 8) { scroll -= d; hotId = -1; }
            }
        }
        scroll.X = Math.Clamp(scroll.X, 0, MathF.Max(0, content.width - view.width));
        scroll.Y = Math.Clamp(scroll.Y, 0, MathF.Max(0, content.height - view.height));
        views.Push((offset, clip));
        offset = new Vector2(s.x - scroll.X - content.x, s.y - scroll.Y - content.y);
        clip = Intersect(clip, s);
        DrawList.Commands.Add(new DrawCommand(DrawKind.ClipPush, clip, Color.White));
        return scroll;
    }

    public void EndScrollView()
    {
        if (views.Count == 0) return;
        (offset, clip) = views.Pop();
        DrawList.Commands.Add(new DrawCommand(DrawKind.ClipPop, clip, Color.White));
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    #endregion
}
