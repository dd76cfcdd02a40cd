/*
 * Checks when the frame loop draws and how long it asks to wait before the next frame. Each test
 * builds a Fixture, a small scene with a camera, a cube and a label, changes something, steps the
 * HeadlessDriver and reads the Display. Drawn and FramesDrawn tell whether a picture was made,
 * FullRate and NextFrameDelay how soon the next frame is due. A change has to be made before the
 * Frame call that is meant to notice it.
 */
using System.Numerics;

namespace Engine.Tests.Platform;

/// <summary>The frame loop draws only changed pictures, comes back to the full rate at once on input,
/// a wake-up or motion, and otherwise runs at the slow ambient rate.</summary>
public class FramePacingTests
{
    /// <summary>
    /// Seconds per frame. They must agree with the rates Display uses, since NextFrameDelay is
    /// compared with them to five decimals.
    /// </summary>
    const float Full = 1f / 60, Ambient = 1f / 12;

    sealed class Mover : Component
    {
        /// <summary>
        /// Asks again in each Update, as a running animation would, without changing the picture
        /// itself.
        /// </summary>
        public override void Update() => Scene.Display.KeepFullRate();
    }

    sealed class Fixture
    {
        public readonly App App = App.Headless(640, 360);
        public readonly HeadlessDriver D;
        public readonly Node Box;
        /// <summary>
        /// The GUI pass reads this field in each frame, so assigning it changes the picture without
        /// touching a node.
        /// </summary>
        public string Label = "uno";

        public Fixture()
        {
            D = new HeadlessDriver(App);
            var s = App.Scene;
            var cam = s.CreateNode("Camera");
            cam.Position = new Vector3(0, 2, -6);
            cam.AddComponent<Camera>();
            s.MainCamera = cam.GetComponent<Camera>();
            Box = s.CreatePrimitive(PrimitiveType.Cube, "box");
            s.CreateNode("gui").AddComponent<GuiHost>().Pass = g => g.Label(new Rect(10, 10, 200, 30), Label, g.Skin.Label);
            // Gets the first picture drawn here; otherwise it would count as a change in tests
            // that expect none.
            D.Frames(2);
        }

        public Display Display => App.Scene.Display;
    }

    [Fact]
    public void An_unchanged_frame_is_not_drawn_and_waits_for_the_ambient_rate()
    {
        var f = new Fixture();
        long drawn = f.Display.FramesDrawn;
        f.D.Frames(5);
        Assert.Equal(drawn, f.Display.FramesDrawn);
        Assert.False(f.Display.Drawn);
        Assert.Equal(Ambient, f.Display.NextFrameDelay, 5);

        // What the renderer draws, or what the GUI paints, changing is drawn in that very frame.
        f.Box.Position = new Vector3(0.01f, 0, 0);
        f.D.Frame();
        Assert.True(f.Display.Drawn);
        // A frame with nothing new in between shows that a change is drawn once and does not keep
        // the drawing going.
        f.D.Frame();
        Assert.False(f.Display.Drawn);
        f.Label = "dos";
        f.D.Frame();
        Assert.True(f.Display.Drawn);
        f.Box.GetComponent<MeshRenderer>()!.Material!.Color = new Color(1, 0, 0);
        f.D.Frame();
        Assert.True(f.Display.Drawn);
    }

    /// <summary>
    /// Each action alters the input state directly, before the frame runs. The name serves as the
    /// assert message, to tell which case failed.
    /// </summary>
    public static TheoryData<string, Action<InputState>> Inputs => new()
    {
        { "press", i => { i.PointerPressed = true; i.PointerDown = true; } },
        { "release", i => i.PointerReleased = true },
        { "motion", i => i.PointerPosition += new Vector2(3, 0) },
        { "wheel", i => i.Wheel = 1 },
        { "back key", i => i.BackPressed = true },
        { "typing", i => i.Typed.Add('a') },
        { "editing key", i => i.Keys.Add(Key.Backspace) },
        { "action key", i => i.Pressed.Add(Key.R) },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Any_input_brings_the_full_rate_back_for_its_frame(string what, Action<InputState> input)
    {
        var f = new Fixture();
        f.D.Frame();
        Assert.Equal(Ambient, f.Display.NextFrameDelay, 5);
        input(f.App.Scene.Input);
        // Arrived has to be true before any frame has processed the input.
        Assert.True(f.App.Scene.Input.Arrived, what);
        f.D.Frame();
        Assert.True(f.Display.FullRate, what);
        Assert.Equal(Full, f.Display.NextFrameDelay, 5);
        // Held still, the pointer is no news.
        f.D.Frame();
        Assert.False(f.Display.FullRate, what);
    }

    [Fact]
    public async Task A_wake_up_from_another_thread_and_motion_each_keep_one_frame_at_the_full_rate()
    {
        var f = new Fixture();
        await Task.Run(f.Display.Wake);
        Assert.True(f.Display.Woken);
        f.D.Frame();
        Assert.True(f.Display.FullRate);
        // The flag stays up until a frame takes it and clears it, so one wake-up buys one frame at
        // the full rate.
        Assert.False(f.Display.Woken);
        f.D.Frame();
        Assert.False(f.Display.FullRate);

        f.App.Scene.CreateNode("mover").AddComponent<Mover>();
        // A single wake-up would have lapsed after three frames; the rate stays full because Mover
        // renews its request.
        f.D.Frames(3);
        Assert.True(f.Display.FullRate);
        Assert.Equal(Full, f.Display.NextFrameDelay, 5);
    }

    [Fact]
    public void A_hidden_window_draws_nothing_polls_slowly_and_is_drawn_again_when_shown()
    {
        var f = new Fixture();
        long drawn = f.Display.FramesDrawn;
        f.Display.Hidden = true;
        // This move would be drawn at once in a visible window. Here it must wait, and the first
        // frame after showing draws.
        f.Box.Position = new Vector3(1, 0, 0);
        f.D.Frames(3);
        Assert.Equal(drawn, f.Display.FramesDrawn);
        Assert.Equal(1f / f.Display.HiddenFrameRate, f.Display.NextFrameDelay, 5);
        f.Display.Hidden = false;
        f.D.Frame();
        Assert.True(f.Display.Drawn);
    }
}
