using System.Numerics;
using Plummet.Engine.Effects;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;

namespace Plummet.Game.Player;

/// <summary>The boost run: flying close past anything on the crash layers speeds the diver up.</summary>
public sealed partial class PlayerController
{
    /// <summary>Casts the left, right and downward rays and runs the boost run's state; once per late frame step.</summary>
    public void BoostLoop()
    {
        if (!initialized || crashed || landed)
        {
            StopAllSparks();
            return;
        }
        var hub = LevelHub;
        if (hub is null) return;

        var physics = Scene!.Physics;
        var origin = Node.Position;
        // All three are cast every step: each one's spark shows or goes out by its own ray. The rays
        // reach boostDistance, so with nothing that near (and a margin for the checks' rounding) all three miss.
        bool close;
        if (physics.SphereCheck(origin, boostDistance + NearMargin, hub.crashMask))
        {
            bool left = BoostRay(physics, origin, MathX.Left, 0, hub.crashMask);
            bool right = BoostRay(physics, origin, MathX.Right, 1, hub.crashMask);
            bool down = BoostRay(physics, origin, MathX.Down, 2, hub.crashMask);
            close = left || right || down;
        }
        else
        {
            StopSpark(0);
            StopSpark(1);
            StopSpark(2);
            close = false;
        }

        if (!close)
        {
            boostCounter -= Time.FrameTime * boostDuration;
            if (boostCounter >= 0f) return;
            if (boostWind is null || !boostWind.IsPlaying) return;
            boostWind.Stop();
            speedMultiplier = 1f;
            hub.StartEndBoost(true);
            if (normalAudioSRC is { IsPlaying: true }) normalAudioSRC.Stop();
            return;
        }

        boostCounter = 1f;
        speedMultiplier = speedBoostMultiplayer;
        if (boostWind is not null && !boostWind.IsPlaying)
        {
            boostWind.Play();
            hub.StartEndBoost(false);
        }
        if (normalAudioSRC is { IsPlaying: false }) normalAudioSRC.Play();
    }

    /// <summary>One boost ray: a hit puts spark <paramref name="spark"/> on the surface it met, a miss puts that spark out.</summary>
    private bool BoostRay(PhysicsWorld physics, Vector3 origin, Vector3 direction, int spark, LayerMask mask)
    {
        if (physics.RayCast(origin, direction, boostDistance, mask, out var hit))
        {
            PlaceSpark(spark, hit);
            return true;
        }
        StopSpark(spark);
        return false;
    }

    private void PlaceSpark(int index, in RayHit hit)
    {
        var spark = SparkAt(index);
        if (spark is null) return;
        if (!spark.IsPlaying) spark.Play();
        spark.Node.Position = hit.Point + hit.Normal * boostAhead;
    }

    private void StopSpark(int index) => SparkAt(index)?.Stop();

    private ParticleEffect? SparkAt(int index) => boostParticles is not null && index < boostParticles.Length ? boostParticles[index] : null;

    private void StopAllSparks()
    {
        if (boostParticles is null) return;
        foreach (var p in boostParticles) p?.Stop();
    }
}
