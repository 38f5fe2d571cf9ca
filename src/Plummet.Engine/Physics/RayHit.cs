using System.Numerics;

namespace Plummet.Engine.Physics;

/// <summary>The first collider a ray or a swept sphere met, in world space.</summary>
public readonly struct RayHit
{
    internal RayHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>The point on the collider's surface that was hit, in world metres.</summary>
    public Vector3 Point { get; }

    /// <summary>
    /// Unit normal of the surface at <see cref="Point"/>, pointing out of the collider towards the caster.
    /// For a cast that starts inside a collider it is the reverse of the cast direction.
    /// </summary>
    public Vector3 Normal { get; }

    /// <summary>How far the ray origin or the sphere's centre travelled before the hit, in metres; 0 when it started inside.</summary>
    public float Distance { get; }

    public Collider Collider { get; }

    /// <summary>The body the collider is a shape of; null for a static collider.</summary>
    public Body? Body => Collider.AttachedBody;
}

/// <summary>Whether a physics query reports trigger colliders.</summary>
public enum TriggerHits
{
    Include,
    Ignore,
}
