// raylib keeps only the mouse buttons' state at each poll, so a press and its release that come in
// the same poll (a touchpad tap, a synthetic click) leave no trace. This hook sits in front of raylib's
// own button callback and keeps every press and release of the left button as an event.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

static unsafe class PointerEvents
{
    // Events since the last read, oldest first: true = press. Window callbacks run inside the poll,
    // on the main thread, like the reads.
    static readonly Queue<bool> pending = new();
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;

    /// <summary>The hook is in place: presses and releases come from it rather than from the state.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Moves the events that came in since the last call into the input's queue.</summary>
    public static void Drain(InputState input)
    {
        while (pending.TryDequeue(out bool pressed)) input.QueuePointer(pressed);
    }

    /// <summary>Puts the hook in front of raylib's button callback of the open window; false, changing
    /// nothing, where the window library's setter cannot be found (it is not exported: on Linux its
    /// address is read from the library's own symbol table).</summary>
    public static bool Install()
    {
        if (Installed) return true;
        try
        {
            var set = FindSetter();
            if (set == 0) return false;
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return false;
            var setter = (delegate* unmanaged[Cdecl]<nint, nint, nint>)set;
            previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setter(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            Installed = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if (previous != null) previous(window, button, action, mods);
        // Left button; press = 1, release = 0 (a future "repeat" is ignored).
        if (button == 0 && action is 0 or 1) pending.Enqueue(action == 1);
    }

    // The setter's address: an exported function's address moved by the distance between the two
    // in the library file's symbol table.
    static nint FindSetter()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var anchor = NativeLibrary.GetExport(lib, "InitWindow");
        var path = MappedFile(anchor);
        if (path == null) return 0;
        var symbols = ElfSymbols.Functions(File.ReadAllBytes(path), "InitWindow", "glfwSetMouseButtonCallback");
        if (symbols is not [ulong init, ulong setter] || init == 0 || setter == 0) return 0;
        return (nint)((ulong)anchor - init + setter);
    }

    // The file mapped at an address of this process.
    static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var from)) continue;
            if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var to)) continue;
            if (a < from || a >= to) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}

/// <summary>Function symbols of a 64-bit little-endian ELF file's full symbol table.</summary>
static class ElfSymbols
{
    /// <summary>The value of each named function symbol, 0 where it is missing; null when the file is
    /// not such an ELF file or has no symbol table.</summary>
    public static ulong[]? Functions(byte[] f, params string[] names)
    {
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            return null;
        var span = f.AsSpan();
        ulong shoff = U64(span, 0x28);
        int shentsize = U16(span, 0x3A), shnum = U16(span, 0x3C);
        var found = new ulong[names.Length];
        var wanted = Array.ConvertAll(names, System.Text.Encoding.ASCII.GetBytes);
        for (int i = 0; i < shnum; i++)
        {
            long sh = (long)shoff + (long)i * shentsize;
            if (sh < 0 || sh + 64 > f.Length) return null;
            if (U32(span, (int)sh + 4) != 2) continue;   // SHT_SYMTAB
            long off = (long)U64(span, (int)sh + 24), size = (long)U64(span, (int)sh + 32);
            int link = (int)U32(span, (int)sh + 40);
            long strSh = (long)shoff + (long)link * shentsize;
            if (strSh + 64 > f.Length) return null;
            long strOff = (long)U64(span, (int)strSh + 24), strSize = (long)U64(span, (int)strSh + 32);
            if (off < 0 || off + size > f.Length || strOff < 0 || strOff + strSize > f.Length) return null;
            for (long e = off; e + 24 <= off + size; e += 24)
            {
                if ((f[e + 4] & 0xF) != 2) continue;   // STT_FUNC
                long name = strOff + U32(span, (int)e);
                if (name >= strOff + strSize) continue;
                int end = span[(int)name..(int)(strOff + strSize)].IndexOf((byte)0);
                if (end < 0) continue;
                var n = span.Slice((int)name, end);
                for (int k = 0; k < names.Length; k++)
                    if (found[k] == 0 && n.SequenceEqual(wanted[k]))
                        found[k] = U64(span, (int)e + 8);
            }
            return found;
        }
        return null;
    }

    static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
