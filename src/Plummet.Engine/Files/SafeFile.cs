using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Plummet.Engine.Files;

/// <summary>
/// Files a user or another program may have put anything in place of. Reading opens only regular files
/// (a pipe would block the game for ever, a device could stream without end) and takes at most a given
/// number of bytes whatever length the file reports; writing replaces a file whole or not at all.
/// </summary>
public static class SafeFile
{
    /// <summary>
    /// Reads all of <paramref name="path"/> when it is a regular file (or a link to one) of at most
    /// <paramref name="maxBytes"/> bytes; the problem, when there is one, does not repeat the path.
    /// </summary>
    public static FileReadResult ReadAllBytes(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        try
        {
            if (Directory.Exists(path)) return NotAFile(UnixFiles.Directory);
            if (UnixFiles.TryKind(path, out int kind, out int error))
            {
                if (error == UnixFiles.NoSuchFile) return Missing();
                if (error != 0) return new(FileReadStatus.Unreadable, null, $"the file cannot be read: {Marshal.GetPInvokeErrorMessage(error)}");
                if (kind != UnixFiles.RegularFile) return NotAFile(kind);
            }
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // The path may have been swapped since it was looked at; the open file is what counts.
            if (UnixFiles.KindOf(handle) is { } opened && opened != UnixFiles.RegularFile) return NotAFile(opened);
            return ReadBounded(handle, maxBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Missing();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return new(FileReadStatus.Unreadable, null, $"the file cannot be read: {e.Message}");
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> all at once: written to a temporary
    /// file of a name no other writer uses, flushed to the disk, renamed over the old file, and the rename
    /// flushed too, so neither a crash nor a second writer ever leaves half a file. The folder is created
    /// when missing; the temporary file never outlives a failure. Without <paramref name="durable"/> nothing
    /// is flushed (for a cache, whose loss costs only time): a second writer still never leaves half a file.
    /// </summary>
    /// <exception cref="IOException">The file could not be written; the old one is as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written.</exception>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes, bool durable = true)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        if (Directory.Exists(full)) throw new IOException($"\"{full}\" is a folder");
        string temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: durable);
            }
            MoveOver(temp, full);
            temp = "";
        }
        finally
        {
            if (temp.Length > 0) TryDelete(temp);
        }
        if (durable) UnixFiles.FlushFolder(folder);
    }

    /// <summary>Renames over the old file; where a reader holding it open blocks that (Windows), tries again for a moment.</summary>
    private static void MoveOver(string temp, string path)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                File.Move(temp, path, overwrite: true);
                return;
            }
            catch (IOException) when (attempt < 6 && OperatingSystem.IsWindows() && !Directory.Exists(path))
            {
                Thread.Sleep(10 * attempt);
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static FileReadResult ReadBounded(SafeFileHandle handle, long maxBytes)
    {
        // The reported length is only a first guess at the buffer: the bytes that arrive are what is limited.
        long reported = 0;
        try
        {
            reported = RandomAccess.GetLength(handle);
        }
        catch (NotSupportedException)
        {
        }
        int limit = (int)Math.Min(maxBytes, Array.MaxLength - 1);
        var buffer = new byte[(int)Math.Clamp(reported, 0, limit) + 1];
        int total = 0;
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        while (true)
        {
            if (total == buffer.Length) Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, limit + 1L));
            int read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0) break;
            total += read;
            if (total > limit) return new(FileReadStatus.TooLarge, null, $"the file holds more than {maxBytes} bytes");
        }
        if (total != buffer.Length) Array.Resize(ref buffer, total);
        return new(FileReadStatus.Read, buffer, null);
    }

    private static FileReadResult Missing() => new(FileReadStatus.Missing, null, "the file does not exist");

    private static FileReadResult NotAFile(int kind)
    {
        string what = kind switch
        {
            UnixFiles.Directory => "a folder",
            UnixFiles.Fifo => "a pipe",
            UnixFiles.CharacterDevice or UnixFiles.BlockDevice => "a device",
            UnixFiles.Socket => "a socket",
            _ => "an unusual kind of entry",
        };
        return new(FileReadStatus.NotAFile, null, $"it is {what}, not a regular file");
    }
}
