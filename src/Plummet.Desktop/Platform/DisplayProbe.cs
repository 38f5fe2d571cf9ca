using System.Runtime.InteropServices;

namespace Plummet.Desktop.Platform;

/// <summary>
/// Whether a window can be opened at all: raylib crashes the process when there is no X display.
/// The probe keeps its connection for as long as its caller holds it, because an X server with no
/// clients left resets itself (a virtual display does by default), and a connection attempted during
/// that reset is refused: a probe that let go at once made the window that followed fail now and then.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Attempts at connecting, and the pause between them, to ride out a server's reset.</summary>
    private const int Attempts = 10;
    private const int PauseMilliseconds = 50;

    /// <summary>False with the reason when no display can be reached; true where the check does not apply (Windows, macOS).</summary>
    public static bool CanOpenWindow(out string? reason)
    {
        using var held = Hold(out reason);
        return reason is null;
    }

    /// <summary>
    /// Connects to the display and keeps the connection until disposed; null with the reason when no
    /// display can be reached, and null without one where the check does not apply (Windows, macOS).
    /// </summary>
    public static Connection? Hold(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        nint handle = 0;
        try
        {
            for (int i = 0; i < Attempts && handle == 0; i++)
            {
                if (i > 0) Thread.Sleep(PauseMilliseconds);
                handle = XOpenDisplay(null);
                if (string.IsNullOrEmpty(display)) break;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 library (libX11.so.6) is not installed.";
            return null;
        }
        if (handle == 0)
        {
            reason = string.IsNullOrEmpty(display)
                ? "no display is available (DISPLAY is not set). Run it on a desktop, or under a virtual display: xvfb-run -a dotnet run --project src/Plummet.Desktop"
                : $"the display \"{display}\" cannot be opened.";
            return null;
        }
        return new Connection(handle);
    }

    /// <summary>The size of the X display's default screen in pixels, or null where it cannot be asked (no X11, no display).</summary>
    public static (int Width, int Height)? ScreenSize()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0) return null;
            int screen = XDefaultScreen(display);
            var size = (XDisplayWidth(display, screen), XDisplayHeight(display, screen));
            _ = XCloseDisplay(display);
            return size.Item1 > 0 && size.Item2 > 0 ? size : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>An open connection to the X display.</summary>
    public sealed class Connection(nint handle) : IDisposable
    {
        public nint Handle { get; private set; } = handle;

        public void Dispose()
        {
            if (Handle == 0) return;
            _ = XCloseDisplay(Handle);
            Handle = 0;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(nint display, int screen);
}
