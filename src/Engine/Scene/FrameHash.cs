// A 64-bit digest of what a frame shows, so the loop can tell an unchanged frame from a changed
// one without keeping a copy of it. The mixing step is xxHash64's round.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

public struct FrameHash
{
    const ulong P1 = 11400714785074694791UL, P2 = 14029467366897019727UL;
    ulong acc;

    public FrameHash() => acc = 2870177450012600261UL;

    public readonly ulong Value => acc ^ (acc >> 33);

    public void Add(ulong v)
    {
        acc += v * P2;
        acc = BitOperations.RotateLeft(acc, 31) * P1;
    }

    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(bool v) => Add(v ? 1UL : 2UL);
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    public void Add(Color c) { Add(c.r); Add(c.g); Add(c.b); Add(c.a); }
    public void Add(Rect r) { Add(r.x); Add(r.y); Add(r.width); Add(r.height); }

    public void Add(in Matrix4x4 m)
    {
        foreach (float f in MemoryMarshal.CreateReadOnlySpan(ref Unsafe.AsRef(in m.M11), 16)) Add(f);
    }

    /// <summary>Which object it is, not what it holds.</summary>
    public void AddIdentity(object? o) => Add(o == null ? 0 : RuntimeHelpers.GetHashCode(o));

    public void Add(string? s)
    {
        if (s == null) { Add(0); return; }
        Add(s.Length + 1);
        var chars = s.AsSpan();
        foreach (ulong w in MemoryMarshal.Cast<char, ulong>(chars)) Add(w);
        for (int i = chars.Length & ~3; i < chars.Length; i++) Add(chars[i]);
    }
}
