using System.Text;
using System.Text.Json;
using Plummet.Engine.Logging;

namespace Plummet.Engine.Settings;

/// <summary>
/// Persistent integers by key in a small JSON file, written atomically (temp file, then rename).
/// A damaged file is moved aside, reported once, and defaults apply; a folder that cannot be
/// written keeps the values in memory and says so once.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>Environment variable that points the store at another file (tests, CI, portable installs).</summary>
    public const string PathVariable = "PLUMMET_SETTINGS";

    private readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);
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
    public static string DefaultPath()
    {
        string? overridden = Environment.GetEnvironmentVariable(PathVariable);
        if (!string.IsNullOrWhiteSpace(overridden)) return overridden;
        string folder;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            folder = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            folder = Path.Combine(folder, "plummet");
        }
        else
        {
            folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Plummet");
        }
        return Path.Combine(folder, "settings.json");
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
        if (held is null) Save();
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
        if (FilePath is null || !File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file does not hold an object of settings");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    throw new FormatException($"setting \"{p.Name}\" is not a whole number");
                values[p.Name] = v;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            values.Clear();
            string kept = SetAside(FilePath);
            log.Warning($"Settings file \"{FilePath}\" could not be read ({e.Message}); it was kept as \"{kept}\" and the defaults apply.");
        }
    }

    private static string SetAside(string path)
    {
        string aside = path + ".damaged";
        if (File.Exists(aside)) aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return path;
        }
    }

    private void Save()
    {
        if (FilePath is null) return;
        string temp = FilePath + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (dir is not null) Directory.CreateDirectory(dir);
            using (var stream = File.Create(temp))
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var (k, v) in values) writer.WriteNumber(k, v);
                writer.WriteEndObject();
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailureReported)
            {
                writeFailureReported = true;
                log.Error($"Settings could not be saved to \"{FilePath}\" ({e.Message}); changes last until the game closes.");
            }
        }
    }
}
