using System.Numerics;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;

namespace Plummet.Game.Templates;

/// <summary>
/// Sets a falling object going when its level starts: a steady sink and a slow tumble. Velocities are
/// not part of a stored level, so a faller placed by the level author would otherwise hang still; its
/// body has no gravity, so it sinks at the same speed all the way, as the faller layout times it.
/// </summary>
public sealed class FallDrift : Component
{
    /// <summary>Metres per second straight down.</summary>
    public float Speed = 2f;

    /// <summary>Tumble in radians per second about the world axes.</summary>
    public Vector3 Spin = new(0.4f, 1.1f, 0.3f);

    protected override void OnStart()
    {
        var body = Owner.Get<Body>();
        if (body is null || body.Kinematic) return;
        body.LinearVelocity = new Vector3(0f, -Speed, 0f);
        body.AngularVelocity = Spin;
    }
}
