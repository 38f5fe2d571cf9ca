using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Scenes;
using Plummet.Game.Authoring;

namespace Plummet.Game.Replays;

/// <summary>
/// Records one run of a level as it is played. Made as the level's scene goes live (see
/// <see cref="Engine.Scenes.SceneManager.GoingLive"/>), it notes how the runtime stands; the host then
/// hands it each frame's input just before the frame and calls <see cref="AfterFrame"/> just after it.
/// A replay is taken between frames (<see cref="ToReplay(Runtime)"/>), and its final hash is of the state then,
/// which is where a playback of its frames stands once it has run them.
/// </summary>
public sealed class ReplayRecorder
{
    private readonly List<FrameInput> frames = new(4096);
    private readonly RunWatch watch;
    private readonly byte[] levelHash;
    private readonly RunStart start;
    private float frameTime = float.NaN;

    /// <param name="runtime">The runtime the level plays in.</param>
    /// <param name="scene">The level's scene, built and about to go live.</param>
    /// <param name="level">The level's number.</param>
    /// <param name="levelHash">The scene's <see cref="LevelHash"/> if it was already worked out as it was built; else it is worked out now.</param>
    public ReplayRecorder(Runtime runtime, Scene scene, int level, byte[]? levelHash = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Level = level;
        Scene = scene;
        this.levelHash = levelHash ?? LevelHash.Of(scene, runtime);
        start = RunStart.Capture(runtime);
        watch = new RunWatch(level);
    }

    public int Level { get; }

    /// <summary>The scene recorded; the recording is over once another one runs.</summary>
    public Scene Scene { get; }

    public int FrameCount => frames.Count;

    /// <summary>Whether more frames fit; past <see cref="ReplayFile.MaxFrames"/> the rest of a run is not kept.</summary>
    public bool Full => frames.Count >= ReplayFile.MaxFrames;

    /// <summary>How the run stands: its result line as the level was won or failed, else as it is now.</summary>
    public LevelRunResult Result => watch.Result;

    /// <summary>Notes the input <paramref name="runtime"/>'s next frame, of <paramref name="seconds"/> real seconds, reads.</summary>
    public void BeforeFrame(Runtime runtime, float seconds)
    {
        if (Full) return;
        if (float.IsNaN(frameTime)) frameTime = seconds;
        frames.Add(FrameInput.Capture(runtime, seconds));
    }

    /// <summary>Follows the level's outcome; call after each recorded frame.</summary>
    public void AfterFrame(Runtime runtime)
    {
        if (frames.Count > watch.Frames) watch.AfterFrame(runtime, frames[^1].FrameTime);
    }

    /// <summary>The replay of the run so far, its final hash taken from <paramref name="runtime"/> as it stands now; between frames only.</summary>
    public Replay ToReplay(Runtime runtime) => ToReplay(runtime, StateHash.Of(runtime));

    /// <summary>The replay of the run so far with a final hash given: for a run cut off where the state cannot be hashed.</summary>
    public Replay ToReplay(Runtime runtime, byte[] finalHash) =>
        new(GameInfo.Version, Level, levelHash, start, float.IsNaN(frameTime) ? 0f : frameTime, frames.ToArray(), watch.Result.Line, finalHash);
}
