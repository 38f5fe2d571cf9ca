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

    /// <summary>Room for keys beyond those stored, so that a key set for the first time in play allocates nothing.</summary>
    private const int SpareKeys = 64;

    // Guards the values, the changed keys and the held copy: a background save reads and settles them.
    private readonly Lock gate = new();
    private readonly Dictionary<string, int> values = new(SpareKeys, StringComparer.Ordinal);

    // Keys set since the last save that reached the file: a save writes only these over what is there.
    private readonly HashSet<string> dirty = new(SpareKeys, StringComparer.Ordinal);
    private readonly Log log;
    private bool loaded;
    private bool writeFailureReported;
    private Dictionary<string, int>? held;
    private int batches;
    private BackgroundSaves? background;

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
            lock (gate)
            {
                EnsureLoaded();
                return values.Count == 0;
            }
        }
    }

    public bool Has(string key)
    {
        lock (gate)
        {
            EnsureLoaded();
            return values.ContainsKey(key);
        }
    }

    public int Get(string key, int defaultValue)
    {
        lock (gate)
        {
            EnsureLoaded();
            return values.TryGetValue(key, out int v) ? v : defaultValue;
        }
    }

    /// <summary>Stores a value: saved at once, at the end of the <see cref="Batch"/> it is made in, or by the background worker.</summary>
    public void Set(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            values[key] = value;
            if (held is not null) return;
            dirty.Add(key);
            if (batches > 0) return;
        }
        Save();
    }

    /// <summary>
    /// Until the returned scope is disposed, changes are kept and then saved together in one write:
    /// for changes that belong together, such as a level's results. Scopes may nest.
    /// </summary>
    public ChangeBatch Batch()
    {
        lock (gate) batches++;
        return new ChangeBatch(this);
    }

    /// <summary>The scope of <see cref="Batch"/>; a struct, so opening one in a frame allocates nothing.</summary>
    public readonly struct ChangeBatch : IDisposable
    {
        private readonly SettingsStore? store;

        internal ChangeBatch(SettingsStore store) => this.store = store;

        public void Dispose() => store?.EndBatch();
    }

    private void EndBatch()
    {
        lock (gate)
        {
            if (batches == 0 || --batches > 0) return;
        }
        Save();
    }

    /// <summary>
    /// From now on saves are made on a worker of this store's, so that <see cref="Set"/> returns at
    /// once. Changes still waiting are saved before the process ends (and by <see cref="Flush"/>).
    /// </summary>
    public void SaveInBackground()
    {
        if (FilePath is null) return;
        lock (gate)
        {
            if (background is not null) return;
            background = new BackgroundSaves(this);
        }
        // A store's last changes (the window's size, a level just won) must reach the file however the game ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
    }

    /// <summary>Waits until every change made so far has been saved (or has failed to be); at once without a background worker.</summary>
    public void Flush() => background?.Wait(BackgroundSaves.Patience);

    /// <summary>Whether changes are held back from the file (see <see cref="HoldChanges"/>).</summary>
    public bool Holding
    {
        get
        {
            lock (gate) return held is not null;
        }
    }

    /// <summary>
    /// From now on <see cref="Set"/> changes what this store reads but not the file, until
    /// <see cref="DropHeldChanges"/> forgets those changes: for a demo that must leave the player's
    /// settings as they were. A second call while holding does nothing.
    /// </summary>
    public void HoldChanges()
    {
        lock (gate)
        {
            EnsureLoaded();
            held ??= new Dictionary<string, int>(values, StringComparer.Ordinal);
        }
    }

    /// <summary>Forgets every change made since <see cref="HoldChanges"/> and writes to the file again; nothing when not holding.</summary>
    public void DropHeldChanges()
    {
        lock (gate)
        {
            if (held is null) return;
            values.Clear();
            foreach (var (k, v) in held) values[k] = v;
            held = null;
        }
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
                values.EnsureCapacity(values.Count + SpareKeys);
                dirty.EnsureCapacity(values.Count + SpareKeys);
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
    private static bool Parse(byte[] utf8, IDictionary<string, int> into, out string? problem)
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
        if (FilePath is null) return;
        if (background is { } worker) worker.Request();
        else SaveNow();
    }

    /// <summary>Writes the changed keys over what the file holds; on the caller's thread or the background worker's, one at a time.</summary>
    private void SaveNow()
    {
        string path = FilePath!;
        Dictionary<string, int> changes;
        lock (gate)
        {
            if (dirty.Count == 0) return;
            changes = new Dictionary<string, int>(dirty.Count, StringComparer.Ordinal);
            foreach (string key in dirty) changes[key] = values[key];
        }
        string? failure;
        SortedDictionary<string, int>? written = null;
        try
        {
            using var fileLock = SettingsLock.Take(path);
            failure = MergeAndWrite(path, changes, out written);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TimeoutException)
        {
            failure = e.Message;
        }
        lock (gate)
        {
            if (failure is null)
            {
                // What other games wrote is taken in; a key changed again meanwhile waits for the next save.
                foreach (var (k, v) in written!)
                {
                    if (!dirty.Contains(k) && held is null) values[k] = v;
                }
                foreach (var (k, v) in changes)
                {
                    if (values.TryGetValue(k, out int now) && now == v) dirty.Remove(k);
                }
                values.EnsureCapacity(values.Count + SpareKeys);
                dirty.EnsureCapacity(values.Count + SpareKeys);
                return;
            }
            if (writeFailureReported) return;
            writeFailureReported = true;
        }
        log.Error($"Settings could not be saved to \"{path}\" ({failure}); changes last until the game closes.");
    }

    /// <summary>
    /// Under the lock: the file as another game may have left it, with this store's changes on top, so
    /// that games saving at once lose no one's key. Null when written, else why not.
    /// </summary>
    private string? MergeAndWrite(string path, Dictionary<string, int> changes, out SortedDictionary<string, int> merged)
    {
        merged = new SortedDictionary<string, int>(StringComparer.Ordinal);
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
                lock (gate)
                {
                    foreach (var (k, v) in values) merged[k] = v;
                }
                break;
            default:
                // Never write over what could not be read: it may be a good file held by someone else.
                return read.Problem;
        }
        foreach (var (k, v) in changes) merged[k] = v;
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (k, v) in merged) writer.WriteNumber(k, v);
            writer.WriteEndObject();
        }
        SafeFile.WriteAtomically(path, buffer.WrittenSpan);
        return null;
    }

    /// <summary>
    /// The worker that saves a store in the background: woken by each change, it saves whatever is
    /// changed by then in one write, so changes made close together share a write.
    /// </summary>
    private sealed class BackgroundSaves
    {
        /// <summary>How long waiting for a save may take: a settings lock held longer than this is given up anyway.</summary>
        public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

        private readonly SettingsStore store;
        private readonly object sync = new();
        private long requested;
        private long done;

        public BackgroundSaves(SettingsStore store)
        {
            this.store = store;
            new Thread(Run) { IsBackground = true, Name = "Settings saves", Priority = ThreadPriority.BelowNormal }.Start();
        }

        public void Request()
        {
            lock (sync)
            {
                requested++;
                Monitor.Pulse(sync);
            }
        }

        public void Wait(TimeSpan patience)
        {
            var until = DateTime.UtcNow + patience;
            lock (sync)
            {
                long target = requested;
                while (done < target)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || !Monitor.Wait(sync, left)) return;
                }
            }
        }

        private void Run()
        {
            while (true)
            {
                long target;
                lock (sync)
                {
                    while (done == requested) Monitor.Wait(sync);
                    target = requested;
                }
                try
                {
                    store.SaveNow();
                }
                catch (Exception e)
                {
                    // A worker that died would leave every later change unsaved without a word.
                    store.log.ReportError($"Saving settings to \"{store.FilePath}\"", e);
                }
                lock (sync)
                {
                    done = target;
                    Monitor.PulseAll(sync);
                }
            }
        }
    }
}
