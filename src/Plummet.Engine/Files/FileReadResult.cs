namespace Plummet.Engine.Files;

/// <summary>How a read by <see cref="SafeFile"/> ended.</summary>
public enum FileReadStatus
{
    /// <summary>The whole file was read.</summary>
    Read,

    /// <summary>Nothing is at the path.</summary>
    Missing,

    /// <summary>Something other than a regular file is there: a folder, a pipe, a device, a socket.</summary>
    NotAFile,

    /// <summary>The file holds more bytes than the reader allows.</summary>
    TooLarge,

    /// <summary>The file is there but could not be read now (permission, in use, an I/O error, a symlink loop).</summary>
    Unreadable,
}

/// <summary>The bytes of a file, or why there are none; <see cref="Problem"/> is a sentence fit for a message.</summary>
public readonly record struct FileReadResult(FileReadStatus Status, byte[]? Bytes, string? Problem)
{
    public bool Succeeded => Status == FileReadStatus.Read;
}
