using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Engine.Tweening;

using Plummet.Game.Hub;

namespace Plummet.Game.Screens;

/// <summary>A landing ring: a diver landing in it lights it in its win colour; left empty, it is lost.</summary>
public sealed class LandingHoop : Component
{
    public Color win;
    public Color lose;
    [NotStored] public bool done;
    [NotStored] public MeshRenderer? rendererMain;

    /// <summary>The layer number that occupies the ring (compared as a number, not tested as a bit).</summary>
    public int captureMask;
    public float expandTo = 3f;

    protected override void OnStart()
    {
        rendererMain = Owner.GetInChildren<MeshRenderer>(includeInactive: true);
        // The ring's own copy of its material, made now rather than when a diver lands in it.
        _ = rendererMain?.Material;
    }

    protected override void OnSolidContact(Collider other)
    {
        if (other.Owner.Layer == captureMask) Expand();
    }

    public void Lose()
    {
        if (done) return;
        done = true;
        SetColours(lose);
        Runtime.Tweens.Scale(Owner, System.Numerics.Vector3.Zero, 1f).SetEase(Ease.OutBack).SetDelay(1f);
    }

    public bool isOccupied() => done;

    private void DestroyMe() => Scene!.Destroy(Owner);

    private void Expand()
    {
        if (done) return;
        done = true;
        CollectInfo.Of(this)?.Tally.RingFilled();
        SetColours(win);
        Runtime.Tweens.Scale(Owner, System.Numerics.Vector3.One * expandTo, 0.5f).SetEase(Ease.InBack);
    }

    private void SetColours(Color c)
    {
        if (rendererMain is null) return;
        rendererMain.Material.SetColor("A", c);
        rendererMain.Material.SetColor("B", c);
    }
}
