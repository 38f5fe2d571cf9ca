using System.Runtime.InteropServices;

namespace Plummet.Reference;

/// <summary>
/// Fixes the C allocator's thresholds so the software GL driver's per-frame buffers stay with the
/// process. Left to adapt, glibc handed them back to the kernel at the end of some levels' frames and
/// faulted them in again on the next: up to 20 µs a draw call of page faults that came and went with
/// the heap's history (levels 1 and 5 paid it, level 10 not), which no drawing causes.
/// </summary>
internal static partial class DriverHeap
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            Mallopt(MmapThreshold, 32 << 20);
            Mallopt(TrimThreshold, 256 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator has no such habit to undo.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);
}
