/*
 * Tests the immediate-mode GUI without a window: a test puts its drawing code in host.Pass, steps
 * frames through the driver d, then checks what the pass recorded or what the draw list holds.
 * GuiHost runs the pass from OnGui, so a click, a typed character or a scroll shows in the results
 * after a frame has run. GUI points have y growing downwards while Input.PointerPosition has it
 * growing upwards, so code that sets the latter has to flip y. xUnit builds a new instance for
 * each test case, so app, text and limit start afresh.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>Headless GUI with the approximate measurer: a character is 0.6 × size wide, a line 1.2 × size high.</summary>
public class GuiTests
{
    readonly App app = App.Headless(800, 600);
    readonly HeadlessDriver d;
    readonly GuiHost host;

    /// <summary>
    /// The field initializer has already made app when this body runs, so the driver and the node
    /// can use it. host.Pass is still null here, and GuiHost draws nothing until a test sets it.
    /// </summary>
    public GuiTests()
    {
        d = new HeadlessDriver(app);
        host = app.Scene.CreateNode("gui").AddComponent<GuiHost>();
    }

    InputState Input => app.Scene.Input;
    static readonly Rect ButtonRect = new(100, 100, 200, 50);
    static readonly GuiStyle Ten = new() { FontSize = 10 };   // 6 px a character, 12 px a line

    // One frame of pointer input at a GUI point: p = press, h = held, r = release, pr = press and release
    // as this frame's state; in capitals, the presses (P) and releases (R) that came in as events since
    // the last frame, as a backend with an event hook delivers them.
    void PointerFrame(string step, Vector2 at)
    {
        // Display height minus y flips the axis: GUI (50, 50) on the 600 high display becomes
        // pointer (50, 550).
        Input.PointerPosition = new Vector2(at.X, app.Scene.Display.Height - at.Y);
        // All is true for an empty string, so the length check is what sends the step "" on to the
        // assignments below, where the three flags go false.
        if (step.Length > 0 && step.All(char.IsUpper))
        {
            foreach (var c in step) Input.QueuePointer(c == 'P');
            // Each frame takes what one click can hold; the rest waits for the frames after it.
            do d.Frame(); while (Input.PendingPointerEvents > 0);
            return;
        }
        // The three flags are set anew on each step, so nothing carries over from the step before.
        // "pr" sets both edges but not PointerDown, since the pointer is up again by the end of
        // that frame.
        Input.PointerPressed = step is "p" or "pr";
        Input.PointerReleased = step is "r" or "pr";
        Input.PointerDown = step is "p" or "h";
        d.Frame();
    }

    /// <summary>
    /// The expected string has one mark for each frame run, "+" where the button returned true, and
    /// ends with the mark of the idle frame. Traced for "P:in RP:in R:in": P gives "-"; RP needs
    /// two frames, the release completing the first click ("+") and the new press waiting ("-"); R
    /// completes the second click ("+"); the idle frame adds "-".
    /// </summary>
    [Theory]
    [InlineData("p:in r:in", "-+-")]
    [InlineData("pr:in", "+-")]
    [InlineData("p:in h:out r:in", "--+-")]
    [InlineData("p:out r:in", "---")]
    [InlineData("p:in r:out", "---")]
    [InlineData("p:in h:in h:out r:out r:in", "------")]
    [InlineData("h:in r:in", "---")]
    [InlineData("PR:in", "+-")]
    [InlineData("PRPR:in", "++-")]
    [InlineData("PRPRPR:in", "+++-")]
    [InlineData("P:in R:in", "-+-")]
    [InlineData("PR:out", "--")]
    [InlineData("P:in RP:in R:in", "-+-+-")]
    [InlineData("P:in RP:in R:out", "-+---")]
    [InlineData("P:out R:in", "---")]
    public void Button_clicks_once_when_a_press_that_began_inside_ends_inside(string script, string expected)
    {
        var clicks = "";
        host.Pass = g => clicks += g.Button(ButtonRect) ? "+" : "-";
        var inside = ButtonRect.center;
        var outside = new Vector2(50, 50);
        foreach (var step in script.Split(' '))
        {
            var parts = step.Split(':');
            PointerFrame(parts[0], parts[1] == "in" ? inside : outside);
        }
        // One more frame with the pointer idle over the button proves that no click is left over
        // or reported twice.
        PointerFrame("", inside);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Overlapping_buttons_give_the_click_to_the_topmost()
    {
        string clicked = "";
        host.Pass = g =>
        {
            // This button fills the display and is drawn first, so the touched point lies in both.
            // The exact match on "front" fails if the back one reports the click too.
            if (g.Button(new Rect(0, 0, 800, 600))) clicked += "back";
            if (g.Button(ButtonRect)) clicked += "front";
        };
        d.Frame();
        d.TouchGui(ButtonRect.center);
        Assert.Equal("front", clicked);
    }

    [Fact]
    public void Press_touches_the_topmost_visible_label_with_the_text()
    {
        var clicked = new List<int>();
        bool scrolled = false;
        host.Pass = g =>
        {
            // Label and button share the rect, so pressing the label's text clicks its button.
            // Both rows say "OK", at y 10 and y 110, and the row drawn last is the one Press has
            // to choose.
            for (int i = 0; i < 2; i++)
            {
                var r = new Rect(10, 10 + 100 * i, 200, 50);
                g.Label(r, "OK", Ten);
                if (g.Button(r)) clicked.Add(i);
            }
            // The offset passed in is zero on each pass and the returned one is dropped, so the
            // view stays at the top: content from y 0 to 100 shows, and the label at 300 stays
            // out.
            g.BeginScrollView(new Rect(400, 0, 200, 100), Vector2.Zero, new Rect(0, 0, 200, 400));
            g.Label(new Rect(0, 300, 200, 50), "HIDDEN", Ten);   // below the view
            g.Label(new Rect(0, 0, 200, 50), scrolled ? "" : "SHOWN", Ten);
            g.EndScrollView();
        };
        d.Frame();
        d.Press("OK");
        Assert.Equal([1], clicked);
        // LabelTexts lists labels in drawing order, the clipped one included, which is how Press
        // can tell a label that is scrolled out from one that does not exist.
        Assert.Equal(["OK", "OK", "HIDDEN", "SHOWN"], d.LabelTexts);
        // There is no button under this label; the step passes by not throwing.
        d.Press("SHOWN");
        Assert.Contains("scrolled out", Assert.Throws<InvalidOperationException>(() => d.Press("HIDDEN")).Message);
        Assert.Contains("No label", Assert.Throws<InvalidOperationException>(() => d.Press("NONE")).Message);
    }

    #region Text field

    string text = "";
    int limit = 8;
    static readonly Rect FieldRect = new(100, 300, 300, 40);

    /// <summary>
    /// The lambda reads text and limit when the pass runs, so a test may change either after
    /// calling this. The field's return value becomes the text given to it on the next pass.
    /// </summary>
    void Field() => host.Pass = g => text = g.TextField(FieldRect, text, limit, g.Skin.TextField);

    [Fact]
    public void Text_field_takes_typing_only_after_a_click_focuses_it()
    {
        Field();
        d.Type("ab");
        Assert.Equal("", text);
        d.TouchGui(FieldRect.center);
        Assert.True(app.Scene.Gui.HasFocus);
        d.Type("añ😀");
        Assert.Equal("añ😀", text);
        d.PressKey(Key.Backspace);
        Assert.Equal("añ", text);                       // the surrogate pair goes as one
        // The caret moves from behind the ñ to before it, so the x lands between the two letters.
        d.PressKey(Key.Left);
        d.Type("x");
        Assert.Equal("axñ", text);
        d.TouchGui(new Vector2(10, 10));                // a press elsewhere drops the focus
        Assert.False(app.Scene.Gui.HasFocus);
        d.Type("z");
        Assert.Equal("axñ", text);
    }

    /// <summary>
    /// The limit of 8 counts UTF-16 units, and an emoji takes two: "abcde" plus "g" plus the emoji
    /// is 5 + 1 + 2 = 8 and fits, while "abcdefg" plus the emoji would be 9, so the emoji is
    /// dropped whole.
    /// </summary>
    [Theory]
    [InlineData("", "abcdefghijk", "abcdefgh")]
    [InlineData("abcde", "g😀", "abcdeg😀")]
    [InlineData("abcdefg", "😀", "abcdefg")]        // one unit left: the pair is not split
    [InlineData("abc", "\t\b😀é", "abc😀é")]        // control characters are not typed
    public void Text_field_never_exceeds_its_limit(string start, string typed, string expected)
    {
        text = start;
        Field();
        d.TouchGui(FieldRect.center);
        d.Type(typed);
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Paste_inserts_the_first_line_of_the_clipboard_up_to_the_limit()
    {
        Field();
        Input.Clipboard = () => "uno dos\r\ntres";
        d.TouchGui(FieldRect.center);
        d.PressKey(Key.Paste);
        Assert.Equal("uno dos", text);
        // Seven of the eight units are taken, so the second paste has room for the "u" alone.
        d.PressKey(Key.Paste);
        Assert.Equal("uno dosu", text);
    }

    [Fact]
    public void A_longer_text_is_cut_to_the_limit_and_focus_ends_when_the_field_is_gone()
    {
        text = "abcdefghijkl";
        limit = 5;
        bool shown = true;
        host.Pass = g => { if (shown) text = g.TextField(FieldRect, text, limit, g.Skin.TextField); };
        // Drawing the field is enough to cut the text; it has neither focus nor input yet.
        d.Frame();
        Assert.Equal("abcde", text);
        d.TouchGui(FieldRect.center);
        shown = false;
        // A single pass without the field must end the focus, or typing would still go to
        // something no longer drawn.
        d.Frame();
        Assert.False(app.Scene.Gui.HasFocus);
    }

    [Fact]
    public void Bound_keys_act_only_while_no_text_field_has_the_focus_and_go_with_their_frame()
    {
        var acted = new List<Key>();
        host.Pass = g =>
        {
            text = g.TextField(FieldRect, text, limit, g.Skin.TextField);
            // The keys are asked for after the field has been drawn in the same pass, so the same
            // key press is offered to both uses.
            foreach (var k in (Key[])[Key.R, Key.Digit1, Key.Space, Key.Enter])
                if (g.KeyPressed(k)) acted.Add(k);
        };
        // Nothing has the focus yet, so the keys reach KeyPressed and the field stays empty.
        d.Keystrokes("r1 ");
        d.PressKey(Key.Enter);
        Assert.Equal([Key.R, Key.Digit1, Key.Space, Key.Enter], acted);
        Assert.Equal("", text);

        acted.Clear();
        d.TouchGui(FieldRect.center);
        d.Keystrokes("r1 R");
        d.PressKey(Key.Enter);
        Assert.Equal("r1 R", text);
        Assert.Empty(acted);
        // Each press is this frame's only: nothing is left for the next.
        d.TouchGui(new Vector2(10, 10));
        // The touch has dropped the focus, so a key press left over from the typing above would
        // now show up in acted.
        d.Frame();
        Assert.Empty(acted);
        Assert.False(Input.AnyKey);
    }

    #endregion

    #region Scroll view

    [Fact]
    public void Scroll_position_survives_passes_and_clamps_to_the_content()
    {
        var scroll = Vector2.Zero;
        var view = new Rect(0, 0, 200, 100);
        host.Pass = g => { scroll = g.BeginScrollView(view, scroll, new Rect(0, 0, 200, 250)); g.EndScrollView(); };
        Input.PointerPosition = new Vector2(50, 550);   // GUI (50, 50), inside the view
        Input.Wheel = -1;                                // towards the user: further down the content
        d.Frame();
        // One wheel step moves the content 60 pixels.
        Assert.Equal(new Vector2(0, 60), scroll);
        // The test does not reset Wheel, so an unchanged position shows that the one step was used
        // up by its own frame.
        d.Frames(3);
        Assert.Equal(new Vector2(0, 60), scroll);
        // Five steps would lead to 60 + 300 = 360, past the end of the content, so the position
        // stops at the limit.
        Input.Wheel = -5;
        d.Frame();
        Assert.Equal(new Vector2(0, 150), scroll);      // content 250 − view 100
        Input.Wheel = 10;
        d.Frame();
        Assert.Equal(Vector2.Zero, scroll);
    }

    [Fact]
    public void Dragging_scrolls_the_view_and_cancels_the_click_under_the_press()
    {
        var scroll = Vector2.Zero;
        int clicks = 0;
        host.Pass = g =>
        {
            scroll = g.BeginScrollView(new Rect(0, 0, 200, 100), scroll, new Rect(0, 0, 200, 400));
            if (g.Button(new Rect(0, 0, 200, 400))) clicks++;
            // The label moves with the content.
            g.Label(new Rect(0, 200, 200, 20), "row", Ten);
            g.EndScrollView();
        };
        // The pointer goes from y 80 to y 30, so the content follows it up by 50 and the scroll
        // position becomes 50. Press and release both fall on the button, which would be a click
        // if the drag did not cancel it.
        PointerFrame("p", new Vector2(50, 80));
        PointerFrame("h", new Vector2(50, 60));
        PointerFrame("h", new Vector2(50, 30));
        PointerFrame("r", new Vector2(50, 30));
        Assert.Equal(new Vector2(0, 50), scroll);
        Assert.Equal(0, clicks);
        // Content y 200 less the scroll of 50 gives 150. That lies below the view's bottom edge at
        // 100, yet the label is still recorded, with the view as its clip.
        Assert.Equal(150, d.FindLabel("row")!.Value.Rect.y);
        Assert.Equal(new Rect(0, 0, 200, 100), d.FindLabel("row")!.Value.Clip);
        PointerFrame("p", new Vector2(50, 30));          // a plain tap inside still clicks
        PointerFrame("r", new Vector2(50, 30));
        Assert.Equal(1, clicks);
    }

    #endregion

    #region Layout

    /// <summary>
    /// The text commands in drawing order, one for each line of a wrapped label, so a test can
    /// compare line by line.
    /// </summary>
    List<DrawCommand> Texts() => app.Scene.Gui.DrawList.Commands.Where(c => c.Kind == DrawKind.Text).ToList();

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0, 0, 12)]
    [InlineData(TextAnchor.MiddleCenter, 3, 18, 38, 50)]      // lines 54 and 24 wide in 60, 24 high in 100
    [InlineData(TextAnchor.MiddleLeft, 0, 0, 38, 50)]
    [InlineData(TextAnchor.MiddleRight, 6, 36, 38, 50)]
    [InlineData(TextAnchor.LowerRight, 6, 36, 76, 88)]
    public void Word_wrap_breaks_at_spaces_and_aligns_each_line(TextAnchor anchor, float x1, float x2, float y1, float y2)
    {
        // At 6 pixels a character, "aaaa bbbb" takes 54 of the 60 and a third word would need 84,
        // so it wraps. Each line is aligned by its own width, but the 24 high block is placed as a
        // whole: at the bottom, 100 − 24 = 76 for the first line and 88 for the second.
        var style = new GuiStyle(Ten) { WordWrap = true, Alignment = anchor };
        host.Pass = g => g.Label(new Rect(0, 0, 60, 100), "aaaa bbbb cccc", style);
        d.Frame();
        var lines = Texts();
        Assert.Equal(["aaaa bbbb", "cccc"], lines.Select(l => l.Text));
        Assert.Equal([new Vector2(x1, y1), new Vector2(x2, y2)], lines.Select(l => l.Position));
    }

    [Theory]
    [InlineData("abcdefghijklmn", true, new[] { "abcdefghij", "klmn" })]    // a word wider than the line is broken
    [InlineData("ab\ncd ef", true, new[] { "ab", "cd ef" })]
    [InlineData("aaaa bbbb cccc", false, new[] { "aaaa bbbb cccc" })]
    [InlineData("ab\r\ncd", false, new[] { "ab", "cd" })]
    public void Lines_follow_newlines_and_wrapping(string text, bool wrap, string[] expected)
    {
        var style = new GuiStyle(Ten) { WordWrap = wrap };
        // A width of 62 holds ten characters (60 pixels), which is where the 14 letter word
        // breaks.
        Assert.Equal(expected, app.Scene.Gui.Wrap(text, style, 62));
        // Padding of 4 on both sides leaves 70 − 8 = 62 for the text, the width given to Wrap
        // above, so the line count agrees and the height adds 8.
        Assert.Equal(expected.Length * 12 + 8, app.Scene.Gui.CalcHeight(text, new GuiStyle(style) { Padding = 4 }, 70));
    }

    [Fact]
    public void CalcSize_measures_the_widest_line_plus_padding()
    {
        var style = new GuiStyle(Ten) { Padding = 2 };
        Assert.Equal(new Vector2(18 + 4, 24 + 4), app.Scene.Gui.CalcSize("abc\nde", style));
        // An empty text still takes the height of one line.
        Assert.Equal(new Vector2(4, 12 + 4), app.Scene.Gui.CalcSize("", style));
        // Text elements, not UTF-16 units: "ñ😀" is two characters.
        Assert.Equal(new Vector2(12, 12), app.Scene.Gui.CalcSize("ñ😀", Ten));
    }

    [Fact]
    public void The_tint_multiplies_textures_text_and_backgrounds_and_resets_each_pass()
    {
        var style = new GuiStyle(Ten) { TextColor = new Color(0.5f, 1, 1, 1), Background = new Color(1, 1, 1, 0.5f) };
        bool tint = true;
        host.Pass = g =>
        {
            // Checked on entry to each pass: the second frame fails here if the tint set in the
            // first one stays.
            Assert.Equal(Color.White, g.Color);
            if (tint) g.Color = new Color(1, 0, 0, 0.5f);
            g.DrawTexture(new Rect(0, 0, 10, 10), null);
            g.Label(new Rect(0, 20, 100, 20), "hola", style);
        };
        d.Frame();
        var c = app.Scene.Gui.DrawList.Commands;
        // The commands are the texture, the label's background and its text. Each channel is
        // multiplied by the tint, alpha too: the background's alpha is 0.5 × 0.5 = 0.25, and the
        // text's red is 0.5 × 1.
        Assert.Equal([new Color(1, 0, 0, 0.5f), new Color(1, 0, 0, 0.25f), new Color(0.5f, 0, 0, 0.5f)], c.Select(x => x.Color));
        Assert.Equal(new Color(0.5f, 0, 0, 0.5f), d.FindLabel("hola")!.Value.Color);
        tint = false;
        d.Frame();
        // c is not fetched again after the second frame, so this relies on Commands being one list
        // that each frame refills.
        Assert.Equal([Color.White, new Color(1, 1, 1, 0.5f), new Color(0.5f, 1, 1, 1)], c.Select(x => x.Color));
    }

    #endregion
}
