/*
 * Pins down the order in which a scene calls its components within a frame and across frames.
 * Probes attached to nodes write each lifecycle call, with its frame number, to one shared log,
 * and the tests compare that log with the full expected sequence. Hooks on the probes let a test
 * act in the middle of a frame, such as destroying a node during an update. Frames advance only
 * when the driver is told to, so whatever happens before the first one is logged as frame 0.
 */
using System.Collections;

namespace Engine.Tests;

public class LifecycleTests
{
    readonly List<string> log = new();
    readonly App app = App.Headless(800, 600);
    readonly HeadlessDriver d;

    public LifecycleTests() { d = new HeadlessDriver(app); }

    /// <summary>
    /// Attaches a logging probe to the given node, or to a new root node named after the tag.
    /// Attaching logs Awake at once, so tests either expect those entries, skip them or clear the
    /// log.
    /// </summary>
    Probe Add(string tag, Node? node = null)
    {
        var p = new Probe(log, tag);
        (node ?? app.Scene.CreateNode(tag)).Attach(p);
        return p;
    }

    [Fact]
    public void Awake_on_add_Start_before_the_first_Update_then_Update_in_creation_order()
    {
        var a = Add("a");
        Assert.Equal(["a.Awake@0"], log);
        Add("b");
        // A component added during an update comes later in creation order and runs the same frame.
        a.OnUpdate = p => { if (p.Time.Frame == 2) Add("c"); };
        d.Frames(3);
        Assert.Equal([
            "a.Awake@0", "b.Awake@0",
            "a.Start@1", "a.Update@1", "b.Start@1", "b.Update@1", "a.Gui@1", "b.Gui@1",
            "a.Update@2", "c.Awake@2", "b.Update@2", "c.Start@2", "c.Update@2", "a.Gui@2", "b.Gui@2", "c.Gui@2",
            "a.Update@3", "b.Update@3", "c.Update@3", "a.Gui@3", "b.Gui@3", "c.Gui@3",
        ], log);
    }

    [Fact]
    public void Disabled_or_inactive_components_neither_start_nor_update()
    {
        var a = Add("a");
        a.Enabled = false;
        var parent = app.Scene.CreateNode("parent");
        parent.Active = false;
        Add("b", app.Scene.CreateNode("child", parent));
        d.Frame();
        // Awake depends on neither flag: both probes logged it when attached, though "a" is
        // disabled and "b" sits under an inactive parent.
        Assert.Equal(["a.Awake@0", "b.Awake@0"], log);
        a.Enabled = true;
        parent.Active = true;
        d.Frame();
        // Start was put off, not lost: it comes in the first frame in which the component can run,
        // just before its Update. Skip(2) drops the two Awake entries.
        Assert.Equal(["a.Start@2", "a.Update@2", "b.Start@2", "b.Update@2", "a.Gui@2", "b.Gui@2"], log.Skip(2));
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame()
    {
        var a = Add("a");
        var b = Add("b");
        var child = app.Scene.CreateNode("child", b.Node);
        var c = Add("c", child);
        d.Frame();
        log.Clear();
        // The checks must run inside the update, since the answers differ once the frame is over.
        // The flag starts false, so the test also fails if the hook never gets there.
        bool answered = false;
        a.OnUpdate = p =>
        {
            if (p.Time.Frame != 2) return;
            p.Scene.Destroy(b.Node);
            // Still there for the rest of the frame.
            answered = !b.Destroyed && b.Node.GetComponent<Probe>() == b && b.Node.Find("child") == child && child.ActiveInHierarchy;
        };
        d.Frame();
        Assert.True(answered);
        // b and its child still update and draw in the frame they were destroyed in; OnDestroy comes last.
        Assert.Equal(["a.Update@2", "b.Update@2", "c.Update@2", "a.Gui@2", "b.Gui@2", "c.Gui@2", "c.Destroy@2", "b.Destroy@2"], log);
        // The log above shows the child's OnDestroy before its parent's. By now the nodes are
        // destroyed as well as the components, and lookups, roots and the component list no longer
        // hold them.
        Assert.True(b.Destroyed && c.Destroyed && b.Node.Destroyed && child.Destroyed);
        Assert.Null(b.Node.GetComponent<Probe>());
        Assert.DoesNotContain(b.Node, app.Scene.Roots);
        Assert.Equal([a], app.Scene.Components);
        log.Clear();
        d.Frame();
        Assert.Equal(["a.Update@3", "a.Gui@3"], log);
    }

    [Fact]
    public void DestroyImmediate_during_the_update_loop_skips_no_other_component()
    {
        var a = Add("a");
        var b = Add("b");
        Add("c");
        // Removes "b" while the loop stands at "a". If the loop just moved on by index in a
        // shortened list, it would step over "c". "b" gets OnDestroy although it never had a
        // Start.
        a.OnUpdate = p => { if (p.Time.Frame == 1) p.Scene.DestroyImmediate(b); };
        d.Frame();
        Assert.Equal(["a.Start@1", "a.Update@1", "b.Destroy@1", "c.Start@1", "c.Update@1", "a.Gui@1", "c.Gui@1"], log.Skip(3));
    }

    [Fact]
    public void OnDestroy_may_destroy_again_and_queue_more()
    {
        var a = Add("a");
        var b = Add("b");
        // Runs while "a" is already being destroyed. Destroying its node again must end quietly
        // and not recurse, and the newly queued "b" must go in the same pass, because only one
        // frame is run.
        a.OnDestroyed = p => { p.Scene.DestroyImmediate(p.Node); p.Scene.Destroy(b.Node); };
        app.Scene.Destroy(a.Node);
        d.Frame();
        Assert.True(a.Node.Destroyed && b.Node.Destroyed);
        Assert.Empty(app.Scene.Components);
    }

    [Fact]
    public void A_frame_runs_input_continuations_updates_routines_gui_then_destruction()
    {
        var a = Add("a");
        // Uses up the first frame, so that Start is logged and cleared away and the next frame
        // shows only the recurring steps.
        d.Frame();
        log.Clear();
        a.OnUpdate = p => log.Add($"pressed={p.Scene.Input.PointerPressed}");
        a.OnGuiPass = p => log.Add($"gui sees pressed={p.Scene.Input.PointerPressed}");
        a.StartRoutine(Routine());
        app.Context.Post(_ => log.Add($"continuation@{app.Scene.Time.Frame}"), null);
        // Queued before the frame begins, yet the component still gets its update, routine step
        // and GUI pass. The routine's second step never runs, as its owner is gone by then.
        app.Scene.Destroy(a);
        app.Scene.Input.PointerPressed = true;
        d.Frame();
        Assert.Equal([
            "continuation@2", "a.Update@2", "pressed=True", "routine@2", "a.Gui@2", "gui sees pressed=True", "a.Destroy@2",
        ], log);
        Assert.False(app.Scene.Input.PointerPressed);   // per-frame input is cleared after the frame

        IEnumerator Routine()
        {
            log.Add($"routine@{app.Scene.Time.Frame}");
            yield return null;
            log.Add("routine ran after its owner was destroyed");
        }
    }

    [Fact]
    public void Frame_time_is_sampled_once_a_frame_and_scaled()
    {
        var t = app.Scene.Time;
        d.Step = 0.25f;
        // Two steps of 0.25 s give Now = 0.5. At half scale the third adds 0.125, making 0.625,
        // while the unscaled delta stays 0.25. These values are exact in binary, so plain equality
        // is enough.
        d.Frames(2);
        Assert.Equal((0.5f, 0.25f, 0.25f, 2L), (t.Now, t.Delta, t.UnscaledDelta, t.Frame));
        t.Scale = 0.5f;
        d.Frame();
        Assert.Equal((0.625f, 0.125f, 0.25f, 3L), (t.Now, t.Delta, t.UnscaledDelta, t.Frame));
    }
}
