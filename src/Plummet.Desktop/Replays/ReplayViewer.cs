using System.Globalization;
using System.Numerics;
using Plummet.Desktop.Platform;
using Plummet.Desktop.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Game.Hub;
using Plummet.Game.Replays;
using Raylib_cs;

namespace Plummet.Desktop.Replays;

/// <summary>
/// Watching a replay in the window: the recorded frames run at a chosen speed (×0.25 to ×4) through
/// the game's own frame loop, each with its recorded input and time, so what shows is what was played.
/// Space holds and resumes, Left and Right change the speed, "." steps one frame while held, C frees
/// the camera to orbit the diver (drag to turn, wheel to come closer).
/// </summary>
internal sealed class ReplayViewer(ReplayPlayback playback)
{
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];

    /// <summary>Most recorded frames one drawn frame catches up on; a slower machine watches in slow motion rather than stalling.</summary>
    private const int MaxFramesPerDraw = 24;

    private int speed = Array.IndexOf(Speeds, 1f);
    private double owed;
    private bool held;
    private bool stepOnce;
    private string status = "";
    private (int Tenths, int Speed, bool Held, bool Free) shown = (-1, 0, false, false);
    private string? ending;
    private float yaw = 180f;
    private float pitch = 20f;
    private float distance = 14f;

    public ReplayPlayback Playback => playback;

    public float Speed => Speeds[speed];

    public bool Held => held;

    public bool FreeCamera { get; private set; }

    /// <summary>Reads the viewer's keys; call once per drawn frame while the replay shows.</summary>
    public void HandleKeys(InputSource input)
    {
        if (input.Pressed(KeyboardKey.Space)) held = !held;
        if (input.Pressed(KeyboardKey.Right) || input.Pressed(KeyboardKey.Equal) || input.Pressed(KeyboardKey.KpAdd)) speed = Math.Min(speed + 1, Speeds.Length - 1);
        if (input.Pressed(KeyboardKey.Left) || input.Pressed(KeyboardKey.Minus) || input.Pressed(KeyboardKey.KpSubtract)) speed = Math.Max(speed - 1, 0);
        if (input.Pressed(KeyboardKey.Period) && held) stepOnce = true;
        if (input.Pressed(KeyboardKey.C)) FreeCamera = !FreeCamera;
        if (!FreeCamera) return;
        if (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right))
        {
            var d = input.MouseDelta;
            yaw += d.X * 0.3f;
            pitch = Math.Clamp(pitch + d.Y * 0.3f, -80f, 80f);
        }
        distance = Math.Clamp(distance * MathF.Pow(0.9f, input.MouseWheel), 3f, 300f);
    }

    /// <summary>Runs the recorded frames that <paramref name="realSeconds"/> of watching at the chosen speed cover.</summary>
    public void Advance(float realSeconds)
    {
        if (held)
        {
            owed = 0;
            if (stepOnce) playback.Step();
            stepOnce = false;
            return;
        }
        owed += realSeconds * (double)Speed;
        int run = 0;
        while (!playback.Done && run < MaxFramesPerDraw && owed >= playback.NextFrameTime - 1e-6)
        {
            owed -= playback.NextFrameTime;
            playback.Step();
            run++;
        }
        if (run == MaxFramesPerDraw) owed = 0;
    }

    /// <summary>The camera to draw from when it is free: orbiting the player's diver; null to use the game's.</summary>
    public CameraPose? Camera(Scene? scene, CameraPose? game)
    {
        if (!FreeCamera || game is not { } g) return null;
        var target = scene?.FindFirst<CollectInfo>()?.player?.Node.Position ?? g.Position + g.Forward * distance;
        float y = yaw * MathF.PI / 180f, p = pitch * MathF.PI / 180f;
        var offset = new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p)) * distance;
        var position = target + offset;
        return g with { Position = position, Forward = Vector3.Normalize(target - position), Up = Vector3.UnitY };
    }

    /// <summary>The line shown over the replay: where it is, how fast, and how it ended once it has.</summary>
    public string Status()
    {
        if (playback.Done && ending is null)
        {
            bool same = playback.StateHashNow().AsSpan().SequenceEqual(playback.Replay.FinalHash);
            ending = $"Replay ended: {playback.Result.Line}  ({(same ? "final state matches the recording" : "final state DIFFERS from the recording")})";
            status = "";
        }
        if (ending is not null) return ending;
        // Made again only when what it says changes, a few times a second rather than every frame.
        var now = ((int)(playback.SecondsPlayed * 10), speed, held, FreeCamera);
        if (now == shown) return status;
        shown = now;
        status = string.Create(CultureInfo.InvariantCulture,
            $"REPLAY level {playback.Replay.Level}  x{Speed:0.##}{(held ? "  held" : "")}  {playback.SecondsPlayed:0.0} s of {playback.Replay.Frames.Count} frames"
            + $"   Space hold  Left/Right speed  C {(FreeCamera ? "game camera" : "free camera")}  Esc");
        return status;
    }
}
