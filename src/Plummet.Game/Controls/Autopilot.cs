using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;
using Plummet.Game.Fallers;
using Plummet.Game.Hub;
using Plummet.Game.Screens;

namespace Plummet.Game.Controls;

/// <summary>
/// Flies the player's diver through the stick's two axes alone, as keys would: it follows the AI
/// path (whose way is clear of buildings), dives to catch the AI divers ahead, swerves when a wall
/// lies on its line, steers for the landing rings under the canopy and holds the stick back for
/// the touch-down. The host calls <see cref="Step"/> before each frame.
/// </summary>
public sealed class Autopilot
{
    /// <summary>Seconds of flight ahead in which a wall counts as in the way.</summary>
    private const float LookAhead = 1.1f;

    /// <summary>Clearance kept from walls: the diver's own contact spheres and a margin.</summary>
    private const float Clearance = 2.2f;

    /// <summary>Height above the landing zone at which the stick goes back for the touch-down.</summary>
    private const float FlareHeight = 5f;

    /// <summary>Falling props cost the chain a member: the autopilot keeps clear of them as of walls.</summary>
    private static readonly LayerMask FallerMask = LayerMask.FromLayers(GameLayers.Faller);

    private static readonly float[] Swerves = [0f, -0.35f, 0.35f, -0.7f, 0.7f, -1f, 1f];

    private readonly List<Trailer> trailers = [];
    private Scene? scene;
    private Vector3[] path = [];

    /// <summary>The horizontal and vertical stick values set by the last step.</summary>
    public Vector2 Input { get; private set; }

    /// <summary>Reads the running level and sets the "Horizontal" and "Vertical" axes for the next frame.</summary>
    public void Step(Runtime runtime)
    {
        Input = Decide(runtime);
        runtime.Input.SetAxis("Horizontal", Input.X);
        runtime.Input.SetAxis("Vertical", Input.Y);
    }

    private Vector2 Decide(Runtime runtime)
    {
        var current = runtime.CurrentScene;
        var hub = CollectInfo.instance;
        if (current is null || hub is null || hub.IsDestroyed || hub.Scene != current) return Vector2.Zero;
        var player = hub.player;
        var spawner = hub.stuffSpawner;
        if (player is null || spawner is null || !player.initialized || player.crashed || player.landed) return Vector2.Zero;
        if (!ReferenceEquals(scene, current))
        {
            scene = current;
            path = spawner.mainPath?.GetPath() ?? [];
        }

        var pos = player.Node.Position;
        var n = MathX.NormalizeSafe(spawner.diveAngle);
        float targetX;
        float vertical;
        if (player.IsParaOpen())
        {
            targetX = RingX(hub) ?? pos.X;
            float height = pos.Y - (hub.landingSite?.Position.Y ?? float.NegativeInfinity);
            vertical = height < FlareHeight ? -1f : 0.6f;
        }
        else
        {
            var prey = NearestFreeDiverAhead(current, pos);
            targetX = prey is not null && prey.Node.Position.Z - pos.Z < 40f ? prey.Node.Position.X : PathX(pos.Z + 6f, pos.X);
            vertical = prey is not null ? 1f : 0.5f;
        }

        float steer = Math.Clamp((targetX - pos.X) * 0.3f, -1f, 1f);
        return AvoidWalls(current, hub, player, pos, n, steer, vertical);
    }

    /// <summary>The wanted input if its line is clear of walls, else the nearest swerve that is, braking when none is.</summary>
    private static Vector2 AvoidWalls(Scene scene, CollectInfo hub, Player.PlayerController player, Vector3 pos, Vector3 n, float steer, float vertical)
    {
        var wanted = Fit(steer, vertical);
        if (Clear(scene, hub, player, pos, n, wanted, out _)) return wanted;
        float best = -1f;
        var bestInput = wanted;
        foreach (float s in Swerves)
        {
            var candidate = Fit(Math.Clamp(steer + s, -1f, 1f), vertical);
            if (Clear(scene, hub, player, pos, n, candidate, out float free)) return candidate;
            if (free > best)
            {
                best = free;
                bestInput = candidate;
            }
        }
        // Nothing is clear: brake and take the longest way out.
        return Fit(bestInput.X, -1f);
    }

    /// <summary>The stick keeps its input inside the unit circle; keep the steering whole and give up speed.</summary>
    private static Vector2 Fit(float h, float v)
    {
        float room = MathF.Sqrt(MathF.Max(0f, 1f - h * h));
        return new Vector2(h, Math.Clamp(v, -room, room));
    }

    private static bool Clear(Scene scene, CollectInfo hub, Player.PlayerController player, Vector3 pos, Vector3 n, Vector2 input, out float free)
    {
        float f = player.IsParaOpen() ? player.deployedSlowDownFactor : 1f;
        float forward = player.speedMultiplier * f * (player.normalPlayerVeclocity + input.Y * player.maxIncDecVelocity);
        float side = input.X * player.leanVelocity * player.speedMultiplier;
        float band = player.xSplitMaxTravel;
        if ((pos.X >= band && side > 0f) || (pos.X <= -band && side < 0f)) side = 0f;
        var velocity = n * forward + new Vector3(side, 0f, 0f);
        float speed = velocity.Length();
        float distance = speed * LookAhead + Clearance;
        if (speed < 1e-3f)
        {
            free = distance;
            return true;
        }
        if (scene.Physics.SphereCast(pos, Clearance, velocity / speed, distance, hub.crashMask | FallerMask, out var hit))
        {
            free = hit.Distance;
            return false;
        }
        free = distance;
        return true;
    }

    private Trailer? NearestFreeDiverAhead(Scene scene, Vector3 pos)
    {
        trailers.Clear();
        scene.FindAll(trailers);
        Trailer? best = null;
        float bestDz = float.MaxValue;
        foreach (var t in trailers)
        {
            if (t.catchCalled || t.crashed || t.landed || t.menuDiver) continue;
            float dz = t.Node.Position.Z - pos.Z;
            if (dz < -4f || dz >= bestDz) continue;
            best = t;
            bestDz = dz;
        }
        return best;
    }

    /// <summary>The AI path's x at depth <paramref name="z"/>, between its points.</summary>
    private float PathX(float z, float fallback)
    {
        if (path.Length == 0) return fallback;
        if (z <= path[0].Z) return path[0].X;
        for (int i = 1; i < path.Length; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            if (z > b.Z) continue;
            float t = b.Z > a.Z ? (z - a.Z) / (b.Z - a.Z) : 1f;
            return a.X + (b.X - a.X) * t;
        }
        return path[^1].X;
    }

    /// <summary>The first open landing ring's x: the chain comes down in a line from there.</summary>
    private static float? RingX(CollectInfo hub)
    {
        var landing = hub.landingSite?.Owner.Get<Landing>();
        if (landing is null) return null;
        foreach (var ring in landing.allHoops)
        {
            if (ring is not null && ring.Owner.ActiveInHierarchy) return ring.Node.Position.X;
        }
        return null;
    }
}
