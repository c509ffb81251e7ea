using System.Runtime.InteropServices;

namespace Clearfield.Desktop;

/// <summary>
/// Built for Windows, the program has no console of its own (so none opens beside the game window).
/// Started from a terminal, it takes that terminal's console, so that <c>save export</c>, <c>--help</c>
/// and the error sentences still print there. Output sent to a file or a pipe needs none of this.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Fails harmlessly when there is no parent console (started from the desktop) or one is already held.
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
