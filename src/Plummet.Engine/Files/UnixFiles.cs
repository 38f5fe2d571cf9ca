using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Plummet.Engine.Files;

/// <summary>
/// The few file calls .NET does not offer, taken from the runtime's own portable layer so that they
/// work alike on Linux and macOS; a runtime without them makes each call report that it could not help.
/// </summary>
internal static class UnixFiles
{
    public const int FileTypeMask = 0xF000;
    public const int RegularFile = 0x8000;
    public const int Directory = 0x4000;
    public const int Fifo = 0x1000;
    public const int CharacterDevice = 0x2000;
    public const int BlockDevice = 0x6000;
    public const int Socket = 0xC000;
    public const int NoSuchFile = 2;

    private const int ReadOnlyCloseOnExec = 0x10;

    public static bool Available => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    /// <summary>The file type bits of what <paramref name="path"/> leads to (links followed), or the error number.</summary>
    public static bool TryKind(string path, out int kind, out int error)
    {
        kind = 0;
        error = 0;
        if (!Available) return false;
        try
        {
            if (NativeStat(path, out var status) != 0)
            {
                error = Marshal.GetLastPInvokeError();
                return true;
            }
            kind = status.Mode & FileTypeMask;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The file type bits of an open file, or null when they cannot be had.</summary>
    public static int? KindOf(SafeFileHandle handle)
    {
        if (!Available) return null;
        try
        {
            return NativeFStat(handle, out var status) == 0 ? status.Mode & FileTypeMask : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Makes a folder's entries (a file just renamed into it) durable; false when it could not.</summary>
    public static bool FlushFolder(string folder)
    {
        if (!Available) return true;
        try
        {
            nint fd = NativeOpen(folder, ReadOnlyCloseOnExec, 0);
            if (fd < 0) return false;
            bool flushed = NativeFSync(fd) == 0;
            _ = NativeClose(fd);
            return flushed;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // The runtime's portable stat record: its mode field follows one int, with the type bits as on Linux.
    [StructLayout(LayoutKind.Sequential, Size = 512)]
    private struct Status
    {
        public int Flags;
        public int Mode;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out Status status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat", SetLastError = true)]
    private static extern int NativeFStat(SafeFileHandle fd, out Status status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Open", SetLastError = true)]
    private static extern nint NativeOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FSync", SetLastError = true)]
    private static extern int NativeFSync(nint fd);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Close", SetLastError = true)]
    private static extern int NativeClose(nint fd);
}
