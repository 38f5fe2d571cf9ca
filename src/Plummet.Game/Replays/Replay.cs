using Plummet.Engine.Hosting;

namespace Plummet.Game.Replays;

/// <summary>
/// One run of one level, enough to play it again exactly: how the runtime stood as the level went
/// live, the input of every frame, and how the run ended (its result line and a hash of the final state).
/// </summary>
/// <param name="GameVersion">The version of the game that recorded it.</param>
/// <param name="Level">The level played: the scene Game_N.</param>
/// <param name="LevelHash">SHA-256 of the level as loaded (see <see cref="LevelHash"/>); a replay of another level's content is refused.</param>
/// <param name="Start">The random generator (its seed included), the clock and the pointer as the level went live.</param>
/// <param name="FrameTime">The frame time the run was recorded at: each frame's own time is in <paramref name="Frames"/>, and a steady run keeps this one throughout.</param>
/// <param name="Frames">The input of every frame, in order.</param>
/// <param name="ResultLine">The result line as the run ended (see <see cref="Authoring.LevelRunResult.Line"/>).</param>
/// <param name="FinalHash">SHA-256 of the state after the last frame (see <see cref="StateHash"/>).</param>
public sealed record Replay(string GameVersion, int Level, byte[] LevelHash, RunStart Start, float FrameTime, IReadOnlyList<FrameInput> Frames, string ResultLine, byte[] FinalHash)
{
    /// <summary>The seed the run's random generator was given.</summary>
    public ulong Seed => Start.Random.Seed;

    public static string Hex(ReadOnlySpan<byte> hash) => Convert.ToHexStringLower(hash);
}
