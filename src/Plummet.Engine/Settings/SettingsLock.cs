namespace Plummet.Engine.Settings;

/// <summary>
/// An advisory lock between games sharing a settings file: an exclusive open of "NAME.lock" beside it
/// (the settings file itself cannot carry the lock, since every save replaces it).
/// </summary>
internal sealed class SettingsLock : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly FileStream stream;

    private SettingsLock(FileStream stream) => this.stream = stream;

    /// <exception cref="TimeoutException">Another game held the lock for longer than anyone should.</exception>
    /// <exception cref="IOException">The lock file cannot be made.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static SettingsLock Take(string settingsPath)
    {
        string path = Path.GetFullPath(settingsPath) + ".lock";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return new SettingsLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (waited.Elapsed < Patience && !Directory.Exists(path) && File.Exists(path))
            {
                Thread.Sleep(attempt < 20 ? 1 : 5);
            }
            catch (IOException) when (waited.Elapsed >= Patience)
            {
                throw new TimeoutException($"another game held \"{path}\" for {Patience.TotalSeconds:F0} s");
            }
        }
    }

    public void Dispose() => stream.Dispose();
}
