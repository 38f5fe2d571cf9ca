namespace Plummet.Game.Replays;

/// <summary>A replay file that cannot be read, written or played; the message names the file and says why.</summary>
public sealed class ReplayFileException(string path, string reason) : Exception($"The replay \"{path}\" {reason}.")
{
    public string Path { get; } = path;

    public string Reason { get; } = reason;
}
