// Pictures of the real renderer under a display, probed pixel by pixel.
using Pruebas.Visual;

namespace Engine.Tests.Raylib;

/// <summary>
/// Each test asks the shared fixture for a scene by name and judges its picture at the points, or
/// with the values, that the scene reported. xUnit makes one SceneRenders for the whole class, so
/// the tests share it. Most checks compare two places of a picture with a margin rather than expect
/// exact colours, so shading may vary a little without failing them.
/// </summary>
public sealed class RenderingTests(SceneRenders renders) : IClassFixture<SceneRenders>
{
    /// <summary>
    /// Red and Blue cannot both hold for a pixel, since each needs its own channel above 120 and
    /// the other's below 60.
    /// </summary>
    static bool Red((int R, int G, int B) p) => p.R > 120 && p.G < 60 && p.B < 60;
    static bool Blue((int R, int G, int B) p) => p.B > 120 && p.R < 60 && p.G < 60;

    /// <summary>
    /// Averages the x of the pixels that pass the test, which gives the horizontal centre of a
    /// box's visible area. The count is checked before dividing, so a box that is missing or almost
    /// hidden fails with a clear message instead of giving a meaningless mean.
    /// </summary>
    static double MeanX(Png img, Func<(int R, int G, int B), bool> test)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (test(img[x, y])) { sum += x; n++; }
        Assert.True(n > 500, "the box is not on screen");
        return sum / n;
    }

    [VisualFact]
    public void Table_camera_shows_negative_x_on_the_left()
    {
        var img = renders.Get("order").Image;
        Assert.True(MeanX(img, Red) < img.Width / 2.0, "the box at x = -1.2 must be left of centre");
        Assert.True(MeanX(img, Blue) > img.Width / 2.0, "the box at x = +1.35 must be right of centre");
    }

    [VisualFact]
    public void Face_turned_to_the_light_is_brighter()
    {
        var s = renders.Get("light");
        double lit = s.Image.Brightness(s.Points["lit"].X, s.Points["lit"].Y);
        double unlit = s.Image.Brightness(s.Points["unlit"].X, s.Points["unlit"].Y);
        Assert.True(lit > unlit + 40, $"lit {lit:F0} vs turned away {unlit:F0}");
        // The margin above would also be met by a black face, so this sets a floor for the unlit
        // side.
        Assert.True(unlit > 15, "ambient light keeps the turned-away face visible");
    }

    [VisualFact]
    public void Emission_adds_brightness()
    {
        var s = renders.Get("emission");
        double plain = s.Image.Brightness(s.Points["plain"].X, s.Points["plain"].Y);
        double glow = s.Image.Brightness(s.Points["glow"].X, s.Points["glow"].Y);
        Assert.True(glow > plain + 30, $"emissive {glow:F0} vs plain {plain:F0}");
    }

    [VisualFact]
    public void Box_casts_a_shadow_on_the_plane()
    {
        var s = renders.Get("shadow");
        double shadowed = s.Image.Brightness(s.Points["shadowed"].X, s.Points["shadowed"].Y);
        double lit = s.Image.Brightness(s.Points["lit"].X, s.Points["lit"].Y);
        Assert.True(shadowed < lit * 0.6, $"shadowed {shadowed:F0} vs lit {lit:F0}");
    }

    [VisualFact]
    public void Unchanged_frames_are_not_drawn_and_the_shadow_map_follows_only_its_casters()
    {
        var s = renders.Get("shadow-moved");
        // The counters come as text. For the sums below to hold, drawn4 has to be read before
        // frame 4 and drawn5 after it; comparing pairs checks the frames drawn and the shadow
        // passes at once.
        long V(string k) => long.Parse(s.Values[k]);
        // Frames 1 to 3 repeat frame 0: neither drawn nor shadowed again.
        Assert.Equal((V("drawn1"), V("shadows1")), (V("drawn4"), V("shadows4")));
        // The caster moved before frame 4: one frame drawn, one shadow pass.
        Assert.Equal((V("drawn4") + 1, V("shadows4") + 1), (V("drawn5"), V("shadows5")));
        // Only a box that casts no shadow changed colour before frame 6: drawn, the map kept.
        Assert.Equal((V("drawn6") + 1, V("shadows5")), (V("drawn7"), V("shadows8")));
        // The map that was kept is the moved box's: its old shadow is gone, the new one is there.
        double old = s.Image.Brightness(s.Points["old-shadow"].X, s.Points["old-shadow"].Y);
        double now = s.Image.Brightness(s.Points["new-shadow"].X, s.Points["new-shadow"].Y);
        Assert.True(now < old * 0.6, $"new shadow {now:F0} vs where the old one was {old:F0}");
        // Redrawn in parts, the picture is the one drawn whole.
        var whole = renders.Get("shadow-settled").Image;
        // Pixels must match exactly, with no tolerance: a single stale one left by a partial
        // redraw fails the test.
        int wrong = 0;
        for (int y = 0; y < whole.Height; y++)
            for (int x = 0; x < whole.Width; x++)
                if (whole[x, y] != s.Image[x, y]) wrong++;
        Assert.Equal(0, wrong);
    }

    [VisualFact]
    public void Text_label_shows_on_its_box_and_hides_behind_another()
    {
        // Counts dark bluish pixels inside the rectangle marked by the four label points. White
        // fails the limits on red and green, and the covering box fails the one on red, so neither
        // the slab nor that box counts as ink.
        static int Ink(SceneRenders.Shot s)
        {
            var p = s.Points;
            int x0 = (int)p["labelLeft"].X, x1 = (int)p["labelRight"].X, y0 = (int)p["labelTop"].Y, y1 = (int)p["labelBottom"].Y;
            return s.Image.Count(x0, y0, x1 - x0, y1 - y0, c => c.B > 40 && c.R < 90 && c.G < 90);
        }
        var open = renders.Get("text3d");
        var covered = renders.Get("text3d-covered");
        var centre = open.Points["label"];
        Assert.True(Ink(open) > 300, $"the label's dark glyphs show on the white slab ({Ink(open)} px)");
        Assert.True(open.Image.Brightness(open.Points["slab"].X, open.Points["slab"].Y, 2) > 200, "beside the label the slab stays white");
        Assert.Equal(0, Ink(covered));
        // Zero ink could also mean that the label was never drawn there, so the centre pixel must
        // show the red box.
        var (r, g, b) = covered.Image[(int)centre.X, (int)centre.Y];
        Assert.True(r > 150 && g < 80, "the box in front is what shows");
    }

    /// <summary>
    /// The scene reports its rect as four numbers separated by spaces: x, y, width and height.
    /// Fractions are cut off to give whole pixels.
    /// </summary>
    static (int X, int Y, int W, int H) RectOf(SceneRenders.Shot s)
    {
        var v = s.Values["rect"].Split(' ').Select(float.Parse).ToArray();
        return ((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
    }

    [VisualFact]
    public void Gui_label_draws_non_ascii_glyphs_in_its_rect()
    {
        var s = renders.Get("gui-label");
        var (x, y, w, h) = RectOf(s);
        int inside = s.Image.Count(x, y, w, h, c => c.R > 200 && c.G > 200 && c.B > 200);
        // Searches the full width of the picture from 10 pixels below the rect down to the bottom,
        // so text that spills downwards is caught. Testing red alone is stricter than the test for
        // white above.
        int outside = s.Image.Count(0, y + h + 10, s.Image.Width, s.Image.Height - y - h - 10, c => c.R > 200);
        Assert.True(inside > 2000, $"{inside} white pixels in the label's rect");
        Assert.Equal(0, outside);
        // The symbols at the end of the line (● ○ ▶ ↔ Ø ↻ ↺) are drawn as glyphs, not skipped.
        int tail = s.Image.Count(x + w * 2 / 3, y, w / 3, h, c => c.R > 200);
        // The strip counted is the last third of the rect: for x 30 and width 300 it starts at 230
        // and is 100 wide.
        Assert.True(tail > 500, $"{tail} pixels where the symbols are");
    }

    [VisualFact]
    public void Text_field_shows_typed_characters()
    {
        var s = renders.Get("text-field");
        Assert.Equal("Hola ñandú", s.Values["text"]);
        var (x, y, w, h) = RectOf(s);
        // The typed text is looked for in the left third of the field, and the right half must
        // have no bright pixel. The stretch between them is not checked, so the exact end of the
        // text may vary.
        int text = s.Image.Count(x, y, w / 3, h, c => c.R > 200 && c.G > 200 && c.B > 200);
        int rest = s.Image.Count(x + w / 2, y, w / 2, h, c => c.R > 200);
        Assert.True(text > 400, $"{text} bright pixels of typed text");
        Assert.Equal(0, rest);
    }
}
