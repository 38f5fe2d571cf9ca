using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Plummet.Desktop.Platform;

/// <summary>
/// Whether the display offers an OpenGL 3.3 core context, asked of GLX before raylib is: raylib goes
/// on after failing to make its context and then crashes the process. Linux only; elsewhere the
/// answer is yes and raylib's own checks apply.
/// </summary>
internal static unsafe partial class GlProbe
{
    private const int GlxRenderType = 0x8011, GlxRgbaBit = 1, GlxDrawableType = 0x8010, GlxWindowBit = 1, GlxDoubleBuffer = 5;
    private const int ContextMajor = 0x2091, ContextMinor = 0x2092, ContextProfileMask = 0x9126, CoreProfileBit = 1;

    private static int errors;

    /// <param name="display">An open X display connection (see <see cref="DisplayProbe.Hold"/>); 0 where there is none (not Linux).</param>
    /// <param name="reason">Why not, when the answer is false.</param>
    public static bool CanCreateContext(nint display, out string? reason)
    {
        reason = null;
        if (display == 0 || (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())) return true;
        try
        {
            return Probe(display, out reason);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the OpenGL library (libGL.so.1) is not installed.";
            return false;
        }
    }

    private static bool Probe(nint display, out string? reason)
    {
        reason = null;
        int* wanted = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1, 0 };
        int count = 0;
        nint* configs = ChooseFbConfig(display, XDefaultScreen(display), wanted, &count);
        if (configs == null || count == 0)
        {
            reason = "the display offers no OpenGL framebuffer for a window.";
            return false;
        }
        try
        {
            var create = (delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)ProcAddress("glXCreateContextAttribsARB"u8);
            if (create == null)
            {
                reason = "the graphics driver cannot make OpenGL 3 contexts.";
                return false;
            }
            int* attributes = stackalloc int[] { ContextMajor, 3, ContextMinor, 3, ContextProfileMask, CoreProfileBit, 0 };
            // A refused context is reported as an X error, which by default ends the process.
            errors = 0;
            var previous = XSetErrorHandler(&CountError);
            nint context = create(display, configs[0], 0, 1, attributes);
            XSync(display, 0);
            XSetErrorHandler(previous);
            if (context == 0 || errors > 0)
            {
                if (context != 0) DestroyContext(display, context);
                reason = "the graphics driver offers no OpenGL 3.3 context.";
                return false;
            }
            DestroyContext(display, context);
            return true;
        }
        finally
        {
            XFree((nint)configs);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CountError(nint display, nint error)
    {
        errors++;
        return 0;
    }

    private static nint ProcAddress(ReadOnlySpan<byte> name)
    {
        Span<byte> z = stackalloc byte[name.Length + 1];
        name.CopyTo(z);
        z[^1] = 0;
        fixed (byte* p = z) return GetProcAddress(p);
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged[Cdecl]<nint, nint, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport("libGL.so.1", EntryPoint = "glXChooseFBConfig")]
    private static partial nint* ChooseFbConfig(nint display, int screen, int* attributes, int* count);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static partial nint GetProcAddress(byte* name);

    [LibraryImport("libGL.so.1", EntryPoint = "glXDestroyContext")]
    private static partial void DestroyContext(nint display, nint context);
}
