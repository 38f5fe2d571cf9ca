using System.Numerics;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;
using Plummet.Game.Hub;

namespace Plummet.Game.Content;

/// <summary>A hoop on the AI path: passing through it expands it away and pays 10 coins.</summary>
public sealed class Hoop : Component
{
    public float expandTo = 5f;
    public float expandIn = 0.5f;

    private bool expanded;

    /// <summary>
    /// The "Expand" message. A hoop pays once: two divers of the chain can pass it in the same frame,
    /// before its collider is gone, and a second payment would be a wrong score.
    /// </summary>
    private void Expand()
    {
        if (expanded) return;
        expanded = true;
        Runtime.Tweens.Scale(Owner, new Vector3(expandTo, expandTo, 1f), expandIn);
        var hub = CollectInfo.Of(this);
        hub?.Tally.HoopPassed();
        hub?.uIController?.GiveCoin(10);
        hub?.uIController?.ShowHoop(Owner, 10);
        hub?.player?.PlayHoopSFX();
        CallLater(nameof(DestroyIn), expandIn);
        var collider = Owner.Get<Collider>();
        if (collider is not null) Scene!.Destroy(collider);
    }

    private void DestroyIn() => Scene!.Destroy(Owner);
}
