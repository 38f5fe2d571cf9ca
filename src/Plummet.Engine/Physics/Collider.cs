using Plummet.Engine.Scenes;

namespace Plummet.Engine.Physics;

/// <summary>A collision shape on a scene object, solid or a trigger, on its object's layer.</summary>
public abstract class Collider : Component
{
    [Stored]
    public bool IsTrigger { get; set; }
}
