using System.Numerics;
using Plummet.Engine.Randomness;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Effects;

/// <summary>Where a particle effect's particles come from.</summary>
public enum EmissionShape
{
    /// <summary>Anywhere inside a sphere of the shape radius, flying outwards from its centre.</summary>
    Sphere,

    /// <summary>From a disc of the shape radius across the node's forward axis, flying forwards within the cone angle.</summary>
    Cone,
}

/// <summary>Which space live particles move in.</summary>
public enum SimulationSpace
{
    /// <summary>Particles stay where they were let go when the node moves on (sparks, smoke, a trail).</summary>
    World,

    /// <summary>Particles move with the node (a burst that rides along with the camera).</summary>
    Local,
}

/// <summary>A value drawn uniformly between <see cref="Min"/> and <see cref="Max"/> for each particle.</summary>
public record struct FloatRange([property: Stored] float Min, [property: Stored] float Max)
{
    public FloatRange(float value)
        : this(value, value) { }

    internal readonly float Draw(GameRandom random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary>A factor that runs from <see cref="From"/> at a particle's birth to <see cref="To"/> at its death.</summary>
public record struct LifetimeRamp([property: Stored] float From, [property: Stored] float To)
{
    public readonly float At(float lifeFraction) => From + (To - From) * Math.Clamp(lifeFraction, 0f, 1f);
}

/// <summary><see cref="Count"/> particles at once, <see cref="Time"/> seconds into each cycle of the effect.</summary>
public record struct ParticleBurst([property: Stored] float Time, [property: Stored] int Count);

/// <summary>One live particle, in the effect's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds of scaled time since it was born.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    /// <summary>Diameter in metres at birth, before the size over lifetime.</summary>
    public float StartSize;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float LifeFraction => Lifetime > 0f ? Age / Lifetime : 1f;
}
