// A windowed Windows program gets no console, so what it prints (help, version, a bad option) would be
// lost when it is started from a command prompt. It borrows the prompt's console then; started from
// Explorer or a shortcut there is none and nothing opens. Output that was redirected keeps its target.
using System.Runtime.InteropServices;

namespace Engine;

public static partial class ParentConsole
{
    const int AttachParentProcess = -1, StdOutput = -11, StdError = -12;

    [LibraryImport("kernel32.dll")]
    private static partial int AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    /// <summary>Call before anything touches <see cref="Console"/>.</summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        static bool Missing(int which) => GetStdHandle(which) is 0 or -1;
        if (Missing(StdOutput) && Missing(StdError)) AttachConsole(AttachParentProcess);
    }
}
