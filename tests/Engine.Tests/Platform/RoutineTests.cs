/*
 * Checks how routines are timed, nested, stopped and cleaned up, by running a headless app frame
 * by frame. Each test starts iterator bodies through an Owner component, steps the driver, and
 * compares the shared log with an exact list of entries. An entry holds a tag and the frame number
 * in which that step ran, so one list proves both order and timing. xUnit builds a new instance
 * for each test case, so the app, driver and log start fresh each time.
 */
using System.Collections;

namespace Engine.Tests;

public class RoutineTests
{
    readonly App app = App.Headless();
    readonly HeadlessDriver d;
    readonly Owner owner;
    readonly List<string> log = new();

    public RoutineTests()
    {
        // The step is fixed, so a wait of one second spans ten frames and the expected frame
        // numbers can be written as constants.
        d = new HeadlessDriver(app) { Step = 0.1f };
        owner = app.Scene.CreateNode("owner").AddComponent<Owner>();
    }

    long Frame => app.Scene.Time.Frame;

    IEnumerator Wait(object wait)
    {
        log.Add($"before@{Frame}");
        yield return wait;
        log.Add($"after@{Frame}");
    }

    [Theory]
    [InlineData(1f, false, 11)]     // started before frame 1, runs at 1, waits 1 s of 0.1 s frames
    [InlineData(0.5f, false, 21)]   // frame time runs at half speed
    [InlineData(0.5f, true, 11)]    // unscaled waits ignore the scale
    [InlineData(0f, true, 11)]
    public void Waits_count_frame_time_or_unscaled_time(float scale, bool unscaled, long resumedAt)
    {
        app.Scene.Time.Scale = scale;
        owner.Run(Wait(unscaled ? new WaitUnscaled(1) : new WaitSeconds(1)));
        d.Frames(30);
        Assert.Equal(["before@1", $"after@{resumedAt}"], log);
        Assert.Equal(0, app.Scene.Routines.Count);
    }

    [Fact]
    public void Routines_resume_once_a_frame_and_run_nested_bodies_to_their_end()
    {
        bool ready = false;
        owner.Run(Outer());
        d.Frames(6);
        // Set between frames 6 and 7, so the predicate first holds in frame 7, and the log must
        // show "ready@7" with nothing in between.
        ready = true;
        d.Frames(2);
        Assert.Equal(["outer@1", "inner@1", "inner@2", "outer@2", "waiting@3", "ready@7"], log);

        IEnumerator Outer()
        {
            log.Add($"outer@{Frame}");
            yield return Inner();
            log.Add($"outer@{Frame}");
            yield return null;
            log.Add($"waiting@{Frame}");
            yield return new WaitUntil(() => ready);
            log.Add($"ready@{Frame}");
        }

        IEnumerator Inner()
        {
            log.Add($"inner@{Frame}");
            yield return null;
            log.Add($"inner@{Frame}");
        }
    }

    [Fact]
    public void Routines_stop_when_their_component_is_destroyed_or_when_stopped()
    {
        var other = app.Scene.CreateNode("other").AddComponent<Owner>();
        owner.Run(Forever("a"));
        var b = other.Run(Forever("b"));
        other.Run(Forever("c"));
        d.Frame();
        app.Scene.Routines.Stop(b);
        app.Scene.Destroy(other);     // queued: "c" still runs in this frame
        d.Frame();
        // Also queued: "a" still gets its turn in frame 3 and is gone by frame 4, although three
        // frames are run.
        app.Scene.Destroy(owner.Node);
        d.Frames(3);
        Assert.Equal(["a@1", "b@1", "c@1", "a@2", "c@2", "a@3"], log);
        Assert.Equal(0, app.Scene.Routines.Count);
        // Starting on a destroyed component does not throw; it hands back a routine that is
        // already done.
        Assert.True(owner.StartRoutine(Forever("late")).Done);

        IEnumerator Forever(string tag)
        {
            while (true) { log.Add($"{tag}@{Frame}"); yield return null; }
        }
    }

    [Fact]
    public void A_routine_may_start_and_stop_routines_while_routines_run()
    {
        // Declared outside the iterators because First assigns it in one step, reads it in a later
        // one, and the test inspects it at the end.
        Routine? second = null;
        owner.Run(First());
        owner.Run(Third());
        d.Frames(3);
        // Second starts after this tick and is stopped before it runs; Third is skipped by neither.
        Assert.Equal(["first@1", "third@1", "first@2", "third@2", "third@3"], log);
        Assert.True(second!.Done);

        IEnumerator First()
        {
            log.Add($"first@{Frame}");
            second = owner.Run(Third("second"));
            yield return null;
            log.Add($"first@{Frame}");
            app.Scene.Routines.Stop(second);
        }

        IEnumerator Third(string tag = "third")
        {
            while (true) { log.Add($"{tag}@{Frame}"); yield return null; }
        }
    }
}
