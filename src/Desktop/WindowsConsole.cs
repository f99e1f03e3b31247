using System.Runtime.InteropServices;

namespace DogPatrol.Desktop;

/// <summary>
/// The Windows build is a windowed program, which gets no console of its own. Started from a console (--help,
/// --version, --autoplay), it writes to the console it was started from; with its output redirected to a file or a
/// pipe it keeps those.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (GetStdHandle(StdOutputHandle) != IntPtr.Zero) return;
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int handle);
}
