// A program started from the Windows desktop has no console: a reason it cannot go on, printed, would
// reach nobody. There it is also shown in the system's message box; elsewhere the terminal or the log
// that started it has it already.
using System.Runtime.InteropServices;

namespace Engine;

public static partial class SystemMessage
{
    const uint IconError = 0x10;

    [LibraryImport("user32.dll", EntryPoint = "MessageBoxW", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBox(nint owner, string text, string caption, uint type);

    /// <summary>Shows <paramref name="text"/> as an error and waits for the player to close it (Windows only).</summary>
    public static void Error(string title, string text)
    {
        if (!OperatingSystem.IsWindows()) return;
        try { MessageBox(0, text, title, IconError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
