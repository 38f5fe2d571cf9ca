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
        bool near;
        if (physics.RayCast(origin, MathX.Left, boostDistance, hub.crashMask, out var hit))
        {
            PlaceSpark(0, hit);
            near = true;
        }
        else
        {
            StopSpark(0);
            near = false;
        }

        if (physics.RayCast(origin, MathX.Right, boostDistance, hub.crashMask, out hit))
        {
            PlaceSpark(1, hit);
            near = true;
        }
        else
        {
            StopSpark(1);
        }

        bool close;
        if (physics.RayCast(origin, MathX.Down, boostDistance, hub.crashMask, out hit))
        {
            PlaceSpark(2, hit);
            close = true;
        }
        else
        {
            StopSpark(2);
            close = near;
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
