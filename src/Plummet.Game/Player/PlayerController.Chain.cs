using Plummet.Engine.Interface;
using Plummet.Engine.Physics;
using Plummet.Game.Fallers;
using Plummet.Game.Hub;

namespace Plummet.Game.Player;

/// <summary>Catching AI divers into the chain below the diver, and the contacts that cost the chain members.</summary>
public sealed partial class PlayerController
{
    // Room for every limb of the divers within reach at once, so that a catch never grows it.
    private readonly List<Collider> catchScratch = new(64);

    /// <summary>The log line of a member's crash by its place in the chain, made once.</summary>
    private static readonly NumberTexts CrashedLines = new("Crashed it ", "", 100);

    /// <summary>Offers a catch to every catchable body within <see cref="catchRadius"/>.</summary>
    public void CatchLoop()
    {
        if (landed) return;
        var hub = LevelHub;
        if (hub is null) return;
        catchScratch.Clear();
        Scene!.Physics.SphereOverlap(Node.Position, catchRadius, hub.npcMask, catchScratch);
        for (int i = 0; i < catchScratch.Count; i++)
        {
            var trailer = catchScratch[i].Owner.GetInParent<Trailer>();
            trailer?.Owner.Broadcast("CatchNPC");
        }
    }

    /// <summary>Hooks a diver that accepted a catch to the end of the chain.</summary>
    public void NewTrailer(Trailer trailerPassed)
    {
        Engine.Scenes.SceneNode? left, right;
        if (trailComponents.Count == 0)
        {
            trailerPassed.SetTarget(Node);
            left = leftFoot;
            right = rightFoot;
        }
        else
        {
            var last = trailComponents[^1];
            trailerPassed.SetTarget(last.Node);
            left = last.leftLeg;
            right = last.rightLeg;
        }
        trailerPassed.SetIKHangs(left, right);
        trailerPassed.SetID(trailComponents.Count);
        trailComponents.Add(trailerPassed);
        // A hanging member always overlaps the one above: their limbs need not be tested against each other.
        if (Owner.Get<CollisionGroup>() is { } group) trailerPassed.Owner.Get<CollisionGroup>()?.Join(group);
        if (LevelHub is { } hub && hub.player == this)
        {
            hub.Tally.DiverCaught();
            CatchCue(trailComponents.Count);
            hub.uIController?.ShowCatch(trailComponents.Count, trailerPassed.Owner);
        }
    }

    /// <summary>A falling person accepted a catch; the chain grows only through <see cref="NewTrailer"/>.</summary>
    public void AddTrailer(FallingStuff tPassed)
    {
        // Empty by design: a falling person still calls it on its catch, but only NewTrailer may grow the chain.
    }

    public int CurrentTrailPoints() => trailComponents?.Count ?? 0;

    /// <summary>A chain member crashed: it and every member below it crash and leave the chain.</summary>
    public void ReportCrash(Trailer tCrashed)
    {
        int id = tCrashed.GetID();
        if (id < 0 || id >= trailComponents.Count) return;
        for (int i = id; i < trailComponents.Count; i++) trailComponents[i].Crash();
        if (id < trailComponents.Count) trailComponents.RemoveRange(id, trailComponents.Count - id);
        Log.Info(CrashedLines.Get(id));
    }

    /// <summary>Something touched the diver's body (relayed by <see cref="CollisionTrigger"/>).</summary>
    public void TriggerEnter(Collider other)
    {
        var obj = other.Owner;
        if (obj.Tag == GameTags.Prop)
        {
            var stuff = obj.Get<FallingStuff>();
            CaughtAProp();
            Log.Info("Prop Trigger");
            stuff?.PropCaught();
        }
        if (obj.Tag == GameTags.Hoop) obj.Send("Expand", requireReceiver: true);
        if (obj.Tag == GameTags.Coin) obj.Send("GetCoin", requireReceiver: true);
    }

    /// <summary>A falling prop hit the diver: the last member pays for it, or the diver crashes.</summary>
    public void CaughtAProp()
    {
        if (trailComponents.Count == 0)
        {
            crashCause = FailCause.Prop;
            CrashThePlayer();
            return;
        }
        var last = trailComponents[^1];
        last.Crash();
        int at = trailComponents.LastIndexOf(last);
        if (at >= 0) trailComponents.RemoveAt(at);
    }

    /// <summary>Stops this diver for good: a falling person's catch hands its body over.</summary>
    public void DisconnectMe()
    {
        if (disconnected) return;
        RagdollIt(false);
        if (tiltPivot is not null) tiltPivot.LocalRotation = System.Numerics.Quaternion.Identity;
        if (myBody is not null)
        {
            myBody.AffectedByGravity = false;
            myBody.Kinematic = true;
        }
        disconnected = true;
        Enabled = false;
    }

    public void PlayHoopSFX()
    {
        if (hoopSFX is not null) HoopCue();
    }
}
