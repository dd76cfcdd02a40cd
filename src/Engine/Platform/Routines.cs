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
    readonly List<Routine> live = new();

    public int Count => live.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        live.Add(r);
        return r;
    }

    public void Stop(Routine? r)
    {
        if (r == null) return;
        r.Done = true;
        live.Remove(r);
    }

    internal void StopAll(Component owner)
    {
        for (int i = live.Count - 1; i >= 0; i--)
            if (live[i].Owner == owner) { live[i].Done = true; live.RemoveAt(i); }
    }

    /// <summary>Resumes every routine whose wait is over; runs once per frame after the updates.</summary>
    internal void Tick(FrameTime time)
    {
        // Routines started during this tick wait for the next one.
        var batch = live.ToArray();
        foreach (var r in batch)
        {
            if (r.Done) continue;
            if (r.Owner.Destroyed) { Stop(r); continue; }
            if (r.UnscaledLeft > 0) { r.UnscaledLeft -= time.UnscaledDelta; if (r.UnscaledLeft > 0) continue; }
            if (time.Now < r.WakeAt) continue;
            if (r.Until != null) { if (!r.Until()) continue; r.Until = null; }
            Step(r, time);
        }
    }

    void Step(Routine r, FrameTime time)
    {
        while (r.Stack.Count > 0)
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
