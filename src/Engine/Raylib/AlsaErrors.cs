// Without a sound card the ALSA library prints dozens of configuration errors to the terminal
// while the audio device is probed. A handler that drops them keeps the terminal readable; the
// program reports the missing device in one line of its own.
using System.Runtime.InteropServices;

namespace Engine;

static unsafe partial class AlsaErrors
{
    // The handler is variadic in C; on the supported ABIs a callee that reads none of the
    // arguments may ignore the variadic part.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void Ignore(byte* file, int line, byte* function, int err, byte* fmt) { }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    /// <summary>Silences ALSA's error printer for the whole process; where there is no ALSA, does nothing.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetHandler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
