using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Scenes;
using Plummet.Game.Authoring;
using Plummet.Game.Screens;

namespace Plummet.Game.Replays;

/// <summary>
/// Plays a replay in a runtime that knows the game's scenes: loads its level, puts the runtime as it
/// stood when the run began, then runs one recorded frame per <see cref="Step"/> with that frame's
/// input and time. Hosts own the pace: the headless check runs them back to back, the window at a
/// chosen speed.
/// </summary>
public sealed class ReplayPlayback
{
    private readonly Replay replay;
    private readonly Runtime runtime;
    private readonly string path;
    private readonly RunWatch watch;
    private byte[]? levelHash;
    private int next;

    /// <param name="replay">The replay to play.</param>
    /// <param name="runtime">A runtime with the game registered (see <see cref="GameRegistration.Register"/>) and nothing played yet.</param>
    /// <param name="path">Names the replay in messages.</param>
    public ReplayPlayback(Replay replay, Runtime runtime, string path)
    {
        this.replay = replay ?? throw new ArgumentNullException(nameof(replay));
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.path = path;
        watch = new RunWatch(replay.Level);
    }

    public Replay Replay => replay;

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed => next;

    public bool Done => next >= replay.Frames.Count;

    /// <summary>Real seconds of the frames played so far.</summary>
    public double SecondsPlayed { get; private set; }

    /// <summary>The real seconds the next frame lasts; 0 when done.</summary>
    public float NextFrameTime => Done ? 0f : replay.Frames[next].FrameTime;

    /// <summary>The result line of the run as played here.</summary>
    public LevelRunResult Result => watch.Result;

    /// <summary>
    /// Loads the replay's level in the state the run began in.
    /// </summary>
    /// <exception cref="ReplayFileException">The level is not here, or its content is not what the replay was recorded on (the message names both hashes).</exception>
    public void Begin()
    {
        string scene = LevelFlow.LevelScene(replay.Level);
        if (!runtime.Scenes.Registry.Contains(scene)) throw new ReplayFileException(path, $"cannot be played: it is a run of level {replay.Level}, and this game has no level {replay.Level}");
        runtime.Scenes.GoingLive += Prepare;
        bool loaded;
        try
        {
            loaded = runtime.Scenes.LoadNow(scene);
        }
        finally
        {
            runtime.Scenes.GoingLive -= Prepare;
        }
        if (!loaded || levelHash is null) throw new ReplayFileException(path, $"cannot be played: level {replay.Level} could not be loaded (the log says why)");
        if (!levelHash.AsSpan().SequenceEqual(replay.LevelHash))
        {
            throw new ReplayFileException(path,
                $"cannot be played: it was recorded on another version of level {replay.Level} (level hash {Replay.Hex(replay.LevelHash)}); level {replay.Level} here has level hash {Replay.Hex(levelHash)}");
        }
    }

    private void Prepare(Scene scene)
    {
        levelHash = LevelHash.Of(scene, runtime);
        replay.Start.ApplyTo(runtime);
    }

    /// <summary>Runs the next recorded frame; false when every frame has been played.</summary>
    public bool Step()
    {
        if (Done) return false;
        var frame = replay.Frames[next++];
        frame.ApplyTo(runtime);
        runtime.RunFrame(frame.FrameTime);
        SecondsPlayed += frame.FrameTime;
        watch.AfterFrame(runtime, frame.FrameTime);
        return true;
    }

    /// <summary>The hash of the state now; after the last frame, what the replay's final hash must be.</summary>
    public byte[] StateHashNow() => StateHash.Of(runtime);
}
