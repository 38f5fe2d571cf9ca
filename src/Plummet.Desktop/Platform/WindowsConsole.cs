using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Plummet.Desktop.Platform;

/// <summary>
/// The Windows build is a windowed program, so a double-click opens no console beside the game; one
/// started from a terminal writes there all the same (--help, --version, warnings).
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    /// <summary>Writes to the terminal the game was started from, if any. Call before anything is written.</summary>
    [SupportedOSPlatform("windows")]
    public static void AttachToParent() => _ = AttachConsole(ParentProcess);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
