using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;

namespace Plummet.Game.Player;

/// <summary>Relays the trigger contacts of a collider on the diver's template to its diver.</summary>
public sealed class CollisionTrigger : Component
{
    [NotStored] public PlayerController? playerController;

    protected override void OnStart() => playerController = Owner.GetInParent<PlayerController>();

    protected override void OnTriggerContact(Collider other) => playerController?.TriggerEnter(other);
}
