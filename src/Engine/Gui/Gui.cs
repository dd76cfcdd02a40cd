// Immediate-mode GUI: one pass a frame both handles input and records the draw list.
// Coordinates are pixels with the origin at the top left. Controls are identified by call order
// within the pass (plus their rectangle, so a layout change between press and release cancels a click).
using System.Globalization;
using System.Numerics;

namespace Engine;

public sealed class Gui
{
    const int WrapCacheLimit = 1024;

    readonly Scene scene;
    readonly ITextMeasurer measurer;
    readonly Stack<(Vector2 Offset, Rect Clip)> views = new();
    readonly List<ScrollState> scrolls = new();
    readonly List<(string Line, Vector2 Position)> layout = new();   // scratch of the latest Layout call
    readonly Dictionary<(string, Font, int, float, bool), string[]> lineCache = new();
    readonly string[] oneLine = new string[1];

    int nextId;              // call order of the next control in this pass
    int hotId = -1;          // control the pointer went down on
    Rect hotRect;            // its rectangle on screen at that moment
    int focusId = -1;        // text field with keyboard focus
    bool focusSeen;          // the focused field was drawn in this pass
    bool focusTaken;         // a text field took the focus in this pass
    bool focusWanted;        // the next text field drawn takes the focus
    int caret;               // caret index (UTF-16) in the focused field
    Vector2 offset;          // origin of the innermost scroll view's content
    Rect clip;               // innermost clip rectangle on screen
    Vector2 pointer;         // pointer in GUI coordinates
    int scrollIndex;         // call order of the next scroll view

    sealed class ScrollState { public bool Dragging; public Vector2 Last; public float Moved; }

    public Gui(Scene scene, ITextMeasurer measurer)
    {
        this.scene = scene;
        this.measurer = measurer;
    }

    public ITextMeasurer Measurer => measurer;
    public GuiSkin Skin { get; } = new();
    /// <summary>Tint multiplied into everything drawn after it is set; white again at the start of each pass.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>The list recorded by the latest pass.</summary>
    public DrawList DrawList { get; } = new();
    /// <summary>True while a text field has keyboard focus.</summary>
    public bool HasFocus => focusId >= 0;

    /// <summary>The text field drawn last had the focus and Enter was pressed in it this frame.</summary>
    public bool Submitted { get; private set; }

    /// <summary>The next text field drawn in this pass takes the keyboard focus, unless a field has it:
    /// a screen whose field is its point opens ready for typing.</summary>
    public void FocusNextField()
    {
        if (focusId < 0) focusWanted = true;
    }

    /// <summary>The key went down this frame and no text field has the focus: keys bound to actions never
    /// act while the player types.</summary>
    public bool KeyPressed(Key key) => focusId < 0 && Input.Pressed.Contains(key);

    InputState Input => scene.Input;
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
        focusSeen = false;
        focusWanted = false;
        Submitted = false;
        pointer = Input.GuiPointer(scene.Display.Height);
    }

    internal void EndPass()
    {
        while (views.Count > 0) EndScrollView();
        // A press outside every text field, or a pass without the focused field, drops the focus.
        if (Input.PointerPressed && !focusTaken || !focusSeen) focusId = -1;
        if (Input.PointerReleased || !Input.PointerDown && !Input.PointerPressed) hotId = -1;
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

    public void Label(Rect r, string? text, GuiStyle style) =>
        DrawText(ToScreen(r), text ?? "", style, style.TextColor, style.Background);

    void DrawText(Rect s, string text, GuiStyle style, Color color, Color background)
    {
        bool visible = s.Overlaps(clip);
        if (background.a > 0 && visible)
            DrawList.Commands.Add(new DrawCommand(DrawKind.Quad, s, Mul(background, Color)));
        if (text.Length == 0) return;
        var tint = Mul(color, Color);
        DrawList.Labels.Add(new LabelRecord(text, s, tint, style.FontSize, clip));
        if (tint.a <= 0 || !visible) return;
        Layout(s, text, style);
        foreach (var (line, pos) in layout)
            DrawList.Commands.Add(new DrawCommand(DrawKind.Text, s, tint, null, line, pos, style.Font, style.FontSize));
    }

    #endregion

    #region Measuring and layout

    float LineHeight(GuiStyle style) => measurer.Measure(style.Font, "Ag", style.FontSize).Y;
    float Width(GuiStyle style, string text) => measurer.Measure(style.Font, text, style.FontSize).X;

    /// <summary>Size of the text on one line per '\n' (no wrapping), padding included.</summary>
    public Vector2 CalcSize(string text, GuiStyle style)
    {
        var lines = Lines(text ?? "", style, float.PositiveInfinity, wrap: false);
        float w = 0;
        for (int i = 0; i < lines.Count; i++) w = MathF.Max(w, Width(style, lines[i]));
        return new Vector2(w + style.Padding * 2, LineHeight(style) * lines.Count + style.Padding * 2);
    }

    /// <summary>Height of the text laid out in a rectangle of this width, padding included.</summary>
    public float CalcHeight(string text, GuiStyle style, float width) =>
        Lines(text ?? "", style, width - style.Padding * 2, style.WordWrap).Count * LineHeight(style) + style.Padding * 2;

    /// <summary>Lines of the text: one per '\n', each broken at spaces to fit the width when the style
    /// wraps (a word longer than the width is broken between characters).</summary>
    public IReadOnlyList<string> Wrap(string text, GuiStyle style, float width) =>
        Lines(text ?? "", style, width, style.WordWrap).ToArray();

    // Labels repeat the same text every pass, so broken lines are cached: a steady pass allocates nothing.
    IReadOnlyList<string> Lines(string text, GuiStyle style, float width, bool wrap)
    {
        if (text.IndexOf('\n') < 0 && (!wrap || Width(style, text) <= width))
        {
            oneLine[0] = text;
            return oneLine;
        }
        if (!wrap) width = float.PositiveInfinity;
        var key = (text, style.Font, style.FontSize, width, wrap);
        if (lineCache.TryGetValue(key, out var cached)) return cached;
        var result = new List<string>();
        foreach (var raw in text.Split('\n'))
        {
            var para = raw.TrimEnd('\r');
            if (wrap) WrapParagraph(para, style, width, result);
            else result.Add(para);
        }
        if (lineCache.Count >= WrapCacheLimit) lineCache.Clear();
        return lineCache[key] = result.ToArray();
    }

    void WrapParagraph(string para, GuiStyle style, float width, List<string> result)
    {
        string line = "";
        foreach (var word in para.Split(' '))
        {
            var joined = line.Length == 0 ? word : line + " " + word;
            if (Width(style, joined) <= width) { line = joined; continue; }
            if (line.Length > 0) result.Add(line);
            line = word;
            // A word wider than the line is broken between text elements.
            while (line.Length > 0 && Width(style, line) > width)
            {
                int cut = 0;
                for (int next = StringInfo.GetNextTextElementLength(line); cut + next < line.Length; )
                {
                    if (Width(style, line[..(cut + next)]) > width) break;
                    cut += next;
                    next = StringInfo.GetNextTextElementLength(line, cut);
                }
                if (cut == 0) cut = StringInfo.GetNextTextElementLength(line);   // at least one per line
                if (cut >= line.Length) break;
                result.Add(line[..cut]);
                line = line[cut..];
            }
        }
        result.Add(line);
    }

    // Fills `layout` with each line and its top-left position inside the padded rectangle.
    void Layout(Rect r, string text, GuiStyle style)
    {
        layout.Clear();
        var inner = Inner(r, style);
        var lines = Lines(text, style, inner.width, style.WordWrap);
        float lineH = LineHeight(style);
        int a = (int)style.Alignment;
        float y = (a / 3) switch
        {
            0 => inner.y,
            1 => inner.y + (inner.height - lineH * lines.Count) / 2,
            _ => inner.yMax - lineH * lines.Count,
        };
        for (int i = 0; i < lines.Count; i++)   // indexed: an interface foreach would allocate
        {
            layout.Add((lines[i], new Vector2(MathF.Round(LineX(inner, Width(style, lines[i]), a % 3)), MathF.Round(y))));
            y += lineH;
        }
    }

    static Rect Inner(Rect r, GuiStyle style) =>
        new(r.x + style.Padding, r.y + style.Padding, r.width - style.Padding * 2, r.height - style.Padding * 2);

    static float LineX(Rect inner, float lineWidth, int column) => column switch
    {
        0 => inner.x,
        1 => inner.x + (inner.width - lineWidth) / 2,
        _ => inner.xMax - lineWidth,
    };

    #endregion

    #region Controls

    /// <summary>Invisible button: true in the pass where a press that began inside ends inside.
    /// Frames: press inside → armed; release inside → click (once); release outside → nothing.</summary>
    public bool Button(Rect r)
    {
        int id = nextId++;
        var s = ToScreen(r);
        bool under = Under(s);
        // Every button under a press arms; the last drawn (topmost) wins.
        if (Input.PointerPressed && under) { hotId = id; hotRect = s; }
        return Input.PointerReleased && under && hotId == id && hotRect == s;
    }

    /// <summary>One-line text field with focus by click, caret, typing, Backspace/Delete, arrows and paste
    /// (first line of the clipboard). Returns the edited text, never longer than <paramref name="maxLength"/>
    /// UTF-16 units (surrogate pairs are never split); a limit of 0 or less means none.</summary>
    public string TextField(Rect r, string? text, int maxLength, GuiStyle style)
    {
        int id = nextId++;
        text ??= "";
        if (maxLength > 0) text = Cut(text, maxLength);
        var s = ToScreen(r);
        if (Input.PointerPressed && Under(s))
        {
            if (focusId != id) caret = text.Length;
            focusId = id;
            focusTaken = true;
        }
        else if (focusWanted)
        {
            focusId = id;
            caret = text.Length;
        }
        focusWanted = false;
        bool focused = focusId == id;
        Submitted = focused && Input.Keys.Contains(Key.Enter);
        if (focused)
        {
            focusSeen = true;
            text = Edit(text, maxLength);
        }
        var background = focused && style.FocusedBackground.a > 0 ? style.FocusedBackground : style.Background;
        var color = focused ? style.FocusedTextColor : style.TextColor;
        DrawText(s, text, style, color, background);
        if (focused && scene.Time.Now * 2 % 2 < 1.2f && s.Overlaps(clip)) DrawCaret(s, text, style);
        return text;
    }

    string Edit(string text, int maxLength)
    {
        caret = Math.Clamp(caret, 0, text.Length);
        if (caret > 0 && caret < text.Length && char.IsSurrogatePair(text[caret - 1], text[caret])) caret--;
        foreach (var k in Input.Keys)
        {
            switch (k)
            {
                case Key.Backspace when caret > 0:
                    int n = PairBefore(text, caret) ? 2 : 1;
                    text = text.Remove(caret - n, n);
                    caret -= n;
                    break;
                case Key.Delete when caret < text.Length:
                    text = text.Remove(caret, PairBefore(text, caret + 2) ? 2 : 1);
                    break;
                case Key.Left when caret > 0: caret -= PairBefore(text, caret) ? 2 : 1; break;
                case Key.Right when caret < text.Length: caret += PairBefore(text, caret + 2) ? 2 : 1; break;
                case Key.Home: caret = 0; break;
                case Key.End: caret = text.Length; break;
                case Key.Paste: text = Insert(text, Printable(FirstLine(Input.Clipboard() ?? "")), maxLength); break;
            }
        }
        var typed = Input.Typed;
        for (int i = 0; i < typed.Count; i++)
        {
            char ch = typed[i];
            if (char.IsHighSurrogate(ch) && i + 1 < typed.Count && char.IsLowSurrogate(typed[i + 1]))
                text = Insert(text, string.Concat(ch, typed[++i]), maxLength);
            else if (!char.IsControl(ch) && !char.IsSurrogate(ch))
                text = Insert(text, ch.ToString(), maxLength);
        }
        return text;
    }

    static bool PairBefore(string s, int end) => end >= 2 && end <= s.Length && char.IsSurrogatePair(s[end - 2], s[end - 1]);

    string Insert(string text, string add, int maxLength)
    {
        if (maxLength > 0) add = Cut(add, maxLength - text.Length);
        if (add.Length == 0) return text;
        text = text.Insert(caret, add);
        caret += add.Length;
        return text;
    }

    static string FirstLine(string s)
    {
        int i = s.IndexOfAny(['\r', '\n']);
        return i < 0 ? s : s[..i];
    }

    static string Printable(string s)
    {
        foreach (var ch in s)
            if (char.IsControl(ch)) return string.Concat(s.Where(c => !char.IsControl(c)));
        return s;
    }

    // At most n UTF-16 units without splitting a surrogate pair; nothing when n ≤ 0.
    static string Cut(string s, int n)
    {
        if (s.Length <= n) return s;
        if (n <= 0) return "";
        if (char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    void DrawCaret(Rect s, string text, GuiStyle style)
    {
        var inner = Inner(s, style);
        float h = LineHeight(style);
        float x, y;
        if (text.Length == 0)
        {
            int a = (int)style.Alignment;
            x = MathF.Round(LineX(inner, 0, a % 3));
            y = MathF.Round((a / 3) switch { 0 => inner.y, 1 => inner.y + (inner.height - h) / 2, _ => inner.yMax - h });
        }
        else
        {
            Layout(s, text, style);
            (_, var pos) = layout[0];
            x = pos.X + Width(style, text[..caret]);
            y = pos.Y;
        }
        var caretRect = new Rect(x, y, MathF.Max(2, style.FontSize / 14f), h);
        DrawList.Commands.Add(new DrawCommand(DrawKind.Quad, caretRect, Mul(style.FocusedTextColor, Color)));
    }

    /// <summary>Starts a clipped view of <paramref name="content"/> scrolled by <paramref name="scroll"/>;
    /// the wheel and dragging move it. Returns the new scroll position, clamped to the content.
    /// Close with <see cref="EndScrollView"/>.</summary>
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
                // A drag, not a click: the button the press armed does not fire.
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
