using System.Globalization;
using System.Runtime.CompilerServices;
using Plummet.Engine;
using Plummet.Engine.Scenes;
using Plummet.Game;
using Plummet.Game.Replays;
using Plummet.Game.Screens;

namespace Plummet.Desktop.Replays;

/// <summary>
/// Records every level the player plays. A run ends when its scene is replaced, the game quits, or
/// it outgrows a replay; it is then kept in the replays folder, in "recent" (the last
/// <see cref="KeptKey"/> runs, 20 unless the settings say otherwise) and, when it beats the one there,
/// as the level's best run in "best". Nothing here ever stops the game: a replay that cannot be
/// written is logged and forgotten.
/// </summary>
internal sealed class RunRecorder
{
    public const string KeptKey = "ReplaysKept";
    public const int DefaultKept = 20;
    private const int MostKept = 1000;

    private readonly Runtime runtime;
    private readonly Func<bool> ignore;
    private ReplayRecorder? current;
    private ReplayRecorder? ending;
    private readonly ConditionalWeakTable<Scene, byte[]> hashes = new();

    /// <param name="runtime">The runtime the levels play in.</param>
    /// <param name="ignore">Whether a level that goes live now is no run of the player's (the idle demo).</param>
    /// <param name="folder">The replays' folder; the game's (see <see cref="GameFolders.Replays"/>) when null.</param>
    public RunRecorder(Runtime runtime, Func<bool> ignore, string? folder = null)
    {
        this.runtime = runtime;
        this.ignore = ignore;
        Folder = folder ?? GameFolders.Replays();
        runtime.Scenes.Built += OnBuilt;
        runtime.Scenes.GoingLive += OnGoingLive;
    }

    public string Folder { get; }

    public string RecentFolder => Path.Combine(Folder, "recent");

    public string BestFolder => Path.Combine(Folder, "best");

    public string SavedFolder => Path.Combine(Folder, "saved");

    /// <summary>Whether a run is being recorded now.</summary>
    public bool Recording => current is not null;

    /// <summary>The run being recorded, while there is one: its level and how it stands.</summary>
    public ReplayRecorder? Current => current;

    /// <summary>Call just before each frame runs, with the real seconds it is given.</summary>
    public void BeforeFrame(float seconds) => current?.BeforeFrame(runtime, seconds);

    /// <summary>Call just after each frame ran.</summary>
    public void AfterFrame()
    {
        if (ending is not null)
        {
            // Its last frame replaced its scene: the state now is where a playback of it ends too.
            Keep(ending.ToReplay(runtime));
            ending = null;
        }
        if (current is null) return;
        current.AfterFrame(runtime);
        if (current.Full)
        {
            runtime.Log.Warning($"The run of level {current.Level} is longer than a replay holds; its replay ends here.");
            Keep(current.ToReplay(runtime));
            current = null;
        }
    }

    /// <summary>Ends the run in progress and keeps it; between frames (the game is quitting).</summary>
    public void FinishRun()
    {
        if (current is null) return;
        Keep(current.ToReplay(runtime));
        current = null;
    }

    /// <summary>Saves the run so far into "saved" and goes on recording; returns the file, or null (the log says why).</summary>
    public string? SaveNow()
    {
        if (current is null || current.FrameCount == 0) return null;
        return Write(current.ToReplay(runtime), FreePath(SavedFolder, current.Level, ""));
    }

    /// <summary>
    /// After an unexpected error: writes the run in progress, as far as it got, into <paramref name="folder"/>
    /// and returns the file, or null when there was none or it could not be written.
    /// </summary>
    public string? SaveAfterCrash(string folder)
    {
        var run = current ?? ending;
        if (run is null || run.FrameCount == 0) return null;
        Replay replay;
        try
        {
            replay = run.ToReplay(runtime);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The state may be half changed by the error; the input up to it is what matters.
            replay = run.ToReplay(runtime, new byte[32]);
        }
        return Write(replay, FreePath(folder, run.Level, "crash-"));
    }

    /// <summary>
    /// A level's hash is worked out on the thread that built it (a worker under the fade), from the
    /// same untouched scene that goes live: writing Game_10 out to hash it had taken 80-100 ms of the
    /// covered frame that shows it.
    /// </summary>
    private void OnBuilt(Scene scene)
    {
        if (LevelNumber(scene.Name) is not null) hashes.AddOrUpdate(scene, LevelHash.Of(scene, runtime));
    }

    private void OnGoingLive(Scene scene)
    {
        if (current is not null)
        {
            ending = current;
            current = null;
        }
        if (LevelNumber(scene.Name) is { } level && !ignore())
        {
            current = new ReplayRecorder(runtime, scene, level, hashes.TryGetValue(scene, out var hash) ? hash : null);
        }
        hashes.Remove(scene);
    }

    private static int? LevelNumber(string scene) =>
        scene.StartsWith(LevelFlow.LevelPrefix, StringComparison.Ordinal)
        && int.TryParse(scene.AsSpan(LevelFlow.LevelPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;

    private void Keep(Replay replay)
    {
        if (replay.Frames.Count == 0) return;
        if (Write(replay, FreePath(RecentFolder, replay.Level, "")) is null) return;
        Prune();
        string best = Path.Combine(BestFolder, LevelFlow.LevelScene(replay.Level) + ReplayFile.Suffix);
        if (IsNewBest(replay, best) && Write(replay, best) is not null)
        {
            runtime.Log.Info($"The best run of level {replay.Level} so far: {replay.ResultLine}");
        }
    }

    private static bool IsNewBest(Replay replay, string best)
    {
        if (!File.Exists(best)) return true;
        try
        {
            var old = ReplayFile.Load(best);
            // A best run of the level as it was before is one nobody can watch any more.
            return !old.LevelHash.AsSpan().SequenceEqual(replay.LevelHash) || RunRanking.IsBetter(replay.ResultLine, old.ResultLine);
        }
        catch (ReplayFileException)
        {
            return true;
        }
    }

    private void Prune()
    {
        int kept = Math.Clamp(runtime.Settings.Get(KeptKey, DefaultKept), 1, MostKept);
        try
        {
            var files = Directory.GetFiles(RecentFolder, "*" + ReplayFile.Suffix);
            // The names begin with the time they were made, so name order is age order.
            Array.Sort(files, StringComparer.Ordinal);
            for (int i = 0; i < files.Length - kept; i++) File.Delete(files[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"Old replays in \"{RecentFolder}\" could not be removed: {e.Message}");
        }
    }

    private string? Write(Replay replay, string path)
    {
        try
        {
            ReplayFile.Save(replay, path);
            return path;
        }
        catch (ReplayFileException e)
        {
            runtime.Log.Warning(e.Message);
            return null;
        }
    }

    /// <summary>A new file in <paramref name="folder"/> named for now and the level, so name order is the order they were made in.</summary>
    private static string FreePath(string folder, int level, string prefix)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, $"{prefix}{stamp}-{LevelFlow.LevelScene(level)}{ReplayFile.Suffix}");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{prefix}{stamp}-{n}-{LevelFlow.LevelScene(level)}{ReplayFile.Suffix}");
        return path;
    }
}
