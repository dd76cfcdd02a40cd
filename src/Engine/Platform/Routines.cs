// Routines: IEnumerator bodies resumed once per frame on the main thread, owned by a component
// and stopped when it is destroyed. A body yields null (next frame), a wait, or another IEnumerator
// (run to its end first).
using System.Collections;

namespace Engine;

/// <summary>Resume after this many seconds of frame time.</summary>
public sealed class WaitSeconds(float seconds) { public float Seconds { get; } = seconds; }

/// <summary>Resume after this many seconds of unscaled frame durations.</summary>
public sealed class WaitUnscaled(float seconds) { public float Seconds { get; } = seconds; }

/// <summary>Resume on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }

public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner { get; }
    internal float WakeAt = float.NegativeInfinity;
    internal float UnscaledLeft;
    internal Func<bool>? Until;
    public bool Done { get; internal set; }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }
}

public sealed class Routines
{
    // Below this a wait counts as over: fixed frame steps add up to the wait with rounding left.
    const float Epsilon = 1e-5f;

    readonly List<Routine> live = new();
    bool dirty;   // stopped routines still in `live`, dropped after the tick

    /// <summary>Routines still running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in live) if (!r.Done) n++;
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // A destroyed owner's routine is stopped at once, as if it had been running.
        if (owner.Destroyed) r.Done = true;
        else live.Add(r);
        return r;
    }

    public void Stop(Routine? r)
    {
        if (r == null || r.Done) return;
        r.Done = true;
        dirty = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in live)
            if (r.Owner == owner) Stop(r);
    }

    /// <summary>Resumes every routine whose wait is over; runs once per frame after the updates.</summary>
    internal void Tick(FrameTime time)
    {
        // Routines started during this tick are appended and wait for the next one.
        int n = live.Count;
        for (int i = 0; i < n; i++)
        {
            var r = live[i];
            if (r.Done) continue;
            if (r.Owner.Destroyed) { Stop(r); continue; }
            if (r.UnscaledLeft > 0) { r.UnscaledLeft -= time.UnscaledDelta; if (r.UnscaledLeft > Epsilon) continue; r.UnscaledLeft = 0; }
            if (time.Now < r.WakeAt - Epsilon) continue;
            if (r.Until != null) { if (!r.Until()) continue; r.Until = null; }
            Step(r, time);
        }
        if (dirty)
        {
            live.RemoveAll(static r => r.Done);
            dirty = false;
        }
    }

    void Step(Routine r, FrameTime time)
    {
        while (!r.Done && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            if (!top.MoveNext()) { r.Stack.Pop(); continue; }
            if (r.Done) return;
            switch (top.Current)
            {
                case IEnumerator nested: r.Stack.Push(nested); continue;
                case WaitSeconds w: r.WakeAt = time.Now + w.Seconds; return;
                case WaitUnscaled u: r.UnscaledLeft = u.Seconds; return;
                case WaitUntil c: r.Until = c.Condition; return;
                default: return;
            }
        }
        Stop(r);
    }
}
