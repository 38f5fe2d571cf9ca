using System.Runtime.InteropServices;

namespace Plummet.Desktop.Platform;

/// <summary>
/// Counts mouse button presses and releases as the X server reports them to a connection of our own
/// (the X input extension's raw events), on a thread of its own. Raylib sees a button only as the state
/// of its last poll, so a press and release that reach it in one batch of events (automation, switch
/// devices) leave no trace there; the counts here still have both.
/// </summary>
internal sealed unsafe partial class X11ButtonWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;
    private const int EventBytes = 192;

    private readonly nint display;
    private readonly int opcode;
    private readonly Thread thread;
    private volatile bool stopping;
    private int presses;
    private int releases;

    private X11ButtonWatch(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        thread = new Thread(Watch) { IsBackground = true, Name = "X11 button watch" };
        thread.Start();
    }

    /// <summary>Left button presses seen so far.</summary>
    public int Presses => Volatile.Read(ref presses);

    /// <summary>Left button releases seen so far.</summary>
    public int Releases => Volatile.Read(ref releases);

    /// <summary>A watch on the X display, or null where there is none to be had (not X11, no input extension 2).</summary>
    public static X11ButtonWatch? TryStart()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        nint display = 0;
        try
        {
            display = XOpenDisplay(null);
            if (display == 0) return null;
            int opcode, firstEvent, firstError, major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", &opcode, &firstEvent, &firstError) == 0 || XIQueryVersion(display, &major, &minor) != 0 || major < 2)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            _ = XFlush(display);
            return new X11ButtonWatch(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != 0) _ = XCloseDisplay(display);
            return null;
        }
    }

    private void Watch()
    {
        byte* ev = (byte*)NativeMemory.AllocZeroed(EventBytes);
        try
        {
            while (!stopping)
            {
                while (!stopping && XPending(display) > 0)
                {
                    _ = XNextEvent(display, ev);
                    if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode || XGetEventData(display, ev) == 0) continue;
                    int kind = *(int*)(ev + 36);
                    byte* data = *(byte**)(ev + 48);
                    int button = data is null ? 0 : *(int*)(data + 56);
                    if (button == LeftButton && kind == RawButtonPress) Interlocked.Increment(ref presses);
                    if (button == LeftButton && kind == RawButtonRelease) Interlocked.Increment(ref releases);
                    XFreeEventData(display, ev);
                }
                Thread.Sleep(1);
            }
        }
        finally
        {
            NativeMemory.Free(ev);
        }
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join();
        _ = XCloseDisplay(display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(nint display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(nint display, byte* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, int* major, int* minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}
