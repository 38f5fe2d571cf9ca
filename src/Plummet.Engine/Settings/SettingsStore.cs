using System.Buffers;
using System.Text;
using System.Text.Json;
using Plummet.Engine.Files;
using Plummet.Engine.Logging;

namespace Plummet.Engine.Settings;

/// <summary>
/// Persistent integers by key in a small JSON file, written atomically (temp file, then rename).
/// A damaged file is moved aside, reported once, and defaults apply; a folder that cannot be
/// written keeps the values in memory and says so once. Several games may share the file: each save
/// takes a lock on a file beside it and writes the keys it changed over what the file holds then.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>Environment variable that points the store at another file (tests, CI, portable installs).</summary>
    public const string PathVariable = "PLUMMET_SETTINGS";

    /// <summary>A settings file is a few dozen bytes; anything far larger is not one.</summary>
    private const long MaxFileBytes = 1 << 20;

    private const int ReadAttempts = 8;

    private readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);

    // Keys set since the last save that reached the file: a save writes only these over what is there.
    private readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    private readonly Log log;
    private bool loaded;
    private bool writeFailureReported;
    private SortedDictionary<string, int>? held;

    public SettingsStore(string? path, Log log)
    {
        FilePath = path;
        this.log = log;
    }

    /// <summary>A store that never touches the disk.</summary>
    public static SettingsStore InMemory(Log log) => new(null, log);

    /// <summary>The file in use, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>The user's settings file: <see cref="PathVariable"/> if set, else the platform's config folder.</summary>
    public static string DefaultPath() =>
        DefaultPath(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());

    /// <summary>
    /// The settings file for the environment <paramref name="variable"/> reads: <see cref="PathVariable"/>,
    /// else with <paramref name="xdg"/> the XDG config folder (a relative XDG_CONFIG_HOME is ignored, as
    /// the XDG rules ask) or ~/.config, else the application-data folder.
    /// </summary>
    internal static string DefaultPath(Func<string, string?> variable, bool xdg)
    {
        string? overridden = variable(PathVariable);
        if (!string.IsNullOrWhiteSpace(overridden)) return overridden;
        if (!xdg) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Plummet", "settings.json");
        string? config = variable("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config) || !Path.IsPathRooted(config))
        {
            string? home = variable("HOME");
            if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            config = Path.Combine(home, ".config");
        }
        return Path.Combine(config, "plummet", "settings.json");
    }

    /// <summary>Whether nothing is stored (a first start).</summary>
    public bool IsEmpty
    {
        get
        {
            EnsureLoaded();
            return values.Count == 0;
        }
    }

    public bool Has(string key)
    {
        EnsureLoaded();
        return values.ContainsKey(key);
    }

    public int Get(string key, int defaultValue)
    {
        EnsureLoaded();
        return values.TryGetValue(key, out int v) ? v : defaultValue;
    }

    public void Set(string key, int value)
    {
        EnsureLoaded();
        values[key] = value;
        if (held is not null) return;
        dirty.Add(key);
        Save();
    }

    /// <summary>Whether changes are held back from the file (see <see cref="HoldChanges"/>).</summary>
    public bool Holding => held is not null;

    /// <summary>
    /// From now on <see cref="Set"/> changes what this store reads but not the file, until
    /// <see cref="DropHeldChanges"/> forgets those changes: for a demo that must leave the player's
    /// settings as they were. A second call while holding does nothing.
    /// </summary>
    public void HoldChanges()
    {
        EnsureLoaded();
        held ??= new SortedDictionary<string, int>(values, StringComparer.Ordinal);
    }

    /// <summary>Forgets every change made since <see cref="HoldChanges"/> and writes to the file again; nothing when not holding.</summary>
    public void DropHeldChanges()
    {
        if (held is null) return;
        values.Clear();
        foreach (var (k, v) in held) values[k] = v;
        held = null;
    }

    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        if (FilePath is null) return;
        var read = ReadPatiently(FilePath);
        switch (read.Status)
        {
            case FileReadStatus.Missing:
                return;
            case FileReadStatus.Read when Parse(read.Bytes!, values, out _):
                return;
            case FileReadStatus.Read or FileReadStatus.TooLarge:
                values.Clear();
                SetAsideIfStillDamaged(FilePath);
                return;
            default:
                log.Warning($"Settings file \"{FilePath}\" could not be read ({read.Problem}); it was left as it is and the defaults apply.");
                return;
        }
    }

    private void SetAsideIfStillDamaged(string path)
    {
        SettingsLock? held = null;
        try
        {
            held = SettingsLock.Take(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TimeoutException)
        {
            // A folder that cannot hold the lock cannot take a new file either: nothing else writes there.
        }
        using (held)
        {
            // Another game may have replaced the file meanwhile; only what is still damaged goes aside.
            var again = SafeFile.ReadAllBytes(path, MaxFileBytes);
            if (again.Succeeded && Parse(again.Bytes!, values, out _)) return;
            values.Clear();
            if (again.Status is FileReadStatus.Read or FileReadStatus.TooLarge)
            {
                string reason = again.Succeeded ? Damage(again.Bytes!) : again.Problem!;
                string kept = SetAside(path);
                log.Warning($"Settings file \"{path}\" could not be read ({reason}); it was kept as \"{kept}\" and the defaults apply.");
            }
            else if (again.Status != FileReadStatus.Missing)
            {
                log.Warning($"Settings file \"{path}\" could not be read ({again.Problem}); it was left as it is and the defaults apply.");
            }
        }
    }

    /// <summary>A read that fails for a reason other than the content (in use, permission) is tried again a few times.</summary>
    private static FileReadResult ReadPatiently(string path)
    {
        var read = SafeFile.ReadAllBytes(path, MaxFileBytes);
        for (int attempt = 1; attempt < ReadAttempts && read.Status == FileReadStatus.Unreadable; attempt++)
        {
            Thread.Sleep(Math.Min(100, 10 << (attempt - 1)));
            read = SafeFile.ReadAllBytes(path, MaxFileBytes);
        }
        return read;
    }

    /// <summary>Fills <paramref name="into"/> from a file's bytes; false when they are not a settings file.</summary>
    private static bool Parse(byte[] utf8, SortedDictionary<string, int> into, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(utf8);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the file does not hold an object of settings";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                {
                    problem = $"setting \"{p.Name}\" is not a whole number";
                    return false;
                }
                into[p.Name] = v;
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or ArgumentException)
        {
            problem = e.Message;
            return false;
        }
    }

    private static string Damage(byte[] utf8)
    {
        Parse(utf8, new SortedDictionary<string, int>(StringComparer.Ordinal), out string? problem);
        return problem ?? "damaged";
    }

    /// <summary>Moves a damaged file to a name no earlier one holds; the path itself when it cannot be moved.</summary>
    private static string SetAside(string path)
    {
        for (int n = 1; n <= 1000; n++)
        {
            string aside = n == 1 ? path + ".damaged" : $"{path}.damaged-{n}";
            try
            {
                // Without overwrite the move fails when the name is taken, even by a file made a moment ago.
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) && File.Exists(path))
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return path;
            }
        }
        return path;
    }

    private void Save()
    {
        if (FilePath is null || dirty.Count == 0) return;
        string? failure;
        try
        {
            using var held = SettingsLock.Take(FilePath);
            failure = MergeAndWrite(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TimeoutException)
        {
            failure = e.Message;
        }
        if (failure is null)
        {
            dirty.Clear();
            return;
        }
        if (!writeFailureReported)
        {
            writeFailureReported = true;
            log.Error($"Settings could not be saved to \"{FilePath}\" ({failure}); changes last until the game closes.");
        }
    }

    /// <summary>
    /// Under the lock: the file as another game may have left it, with this store's changes on top, so
    /// that games saving at once lose no one's key. Null when written, else why not.
    /// </summary>
    private string? MergeAndWrite(string path)
    {
        var merged = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var read = ReadPatiently(path);
        switch (read.Status)
        {
            case FileReadStatus.Missing:
                break;
            case FileReadStatus.Read when Parse(read.Bytes!, merged, out _):
                break;
            case FileReadStatus.Read or FileReadStatus.TooLarge:
                merged.Clear();
                string kept = SetAside(path);
                if (kept == path) return "a damaged file is in the way and could not be moved aside";
                log.Warning($"Settings file \"{path}\" was damaged; it was kept as \"{kept}\".");
                // The new file starts from what this game last read or wrote, or a save of one key would lose the rest.
                foreach (var (k, v) in values) merged[k] = v;
                break;
            default:
                // Never write over what could not be read: it may be a good file held by someone else.
                return read.Problem;
        }
        foreach (string key in dirty) merged[key] = values[key];
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (k, v) in merged) writer.WriteNumber(k, v);
            writer.WriteEndObject();
        }
        SafeFile.WriteAtomically(path, buffer.WrittenSpan);
        foreach (var (k, v) in merged)
        {
            if (!dirty.Contains(k) && held is null) values[k] = v;
        }
        return null;
    }
}
