using System.Runtime.InteropServices;

namespace Plummet.Desktop.Platform;

/// <summary>Whether a window can be opened at all: raylib crashes the process when there is no X display.</summary>
internal static partial class DisplayProbe
{
    /// <summary>False with the reason when no display can be reached; true where the check does not apply (Windows, macOS).</summary>
    public static bool CanOpenWindow(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        nint handle;
        try
        {
            handle = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 library (libX11.so.6) is not installed.";
            return false;
        }
        if (handle == 0)
        {
            reason = string.IsNullOrEmpty(display)
                ? "no display is available (DISPLAY is not set). Run it on a desktop, or under a virtual display: xvfb-run -a dotnet run --project src/Plummet.Desktop"
                : $"the display \"{display}\" cannot be opened.";
            return false;
        }
        XCloseDisplay(handle);
        return true;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
