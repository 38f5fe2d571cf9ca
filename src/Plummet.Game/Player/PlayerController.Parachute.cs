using System.Numerics;
using Plummet.Engine.Audio;
using Plummet.Engine.Effects;
using Plummet.Engine.Physics;
using Plummet.Engine.Tweening;
using Plummet.Game.Art;
using Plummet.Game.Art.Sounds;
using Plummet.Game.Hub;

namespace Plummet.Game.Player;

/// <summary>The end of a flight: the parachute, the first contact, landing, crashing and concluding the level.</summary>
public sealed partial class PlayerController
{
    private readonly List<RibbonTrail> crashTrailScratch = [];
    private bool concluded;

    /// <summary>What a crash outside the landing zone is put down to on the lose screen.</summary>
    private FailCause crashCause = FailCause.Building;

    /// <summary>Opens the parachute, once: the dive trails stay behind and the opening tween starts.</summary>
    public void DeployParachute()
    {
        if (parachuteDeployed) return;
        parachuteDeployed = true;
        if (onDeployMusic is not null)
        {
            onDeployMusic.Channel = SoundChannel.Music;
            canopyMusicWaiting = true;
            if (onDeployMusic.Clip is null && !Runtime.Assets.TryGetMade(GameSounds.MenuMusic, out _) && !Runtime.Assets.IsPending(GameSounds.MenuMusic))
            {
                _ = Runtime.Assets.Prepare([GameSounds.MenuMusic]);
            }
            StartCanopyMusic();
        }
        TrailControl(true, trailPack);
        if (openChute is not null) ChuteOpenCue();
        if (aiPathEnabled is null) LevelHub?.cameraController?.ParachuteJolt();
        if (parachute is not null) Runtime.Tweens.Scale(parachute, Vector3.One, parachuteDeployTime).SetEase(Ease.InQuart);
        CallLater(nameof(DeployedConfirm), parachuteDeployTime);
    }

    /// <summary>Finishes the opening: the parachute pose and the parachute trails.</summary>
    public void DeployedConfirm()
    {
        animator?.SetTrigger(DiverAnimation.ParachuteTrigger);
        ToggleTrail(paraTrails, true);
    }

    /// <summary>true leaves every trail of the pack in the air; false puts each back where it was.</summary>
    public void TrailControl(bool releaseTrail, List<CollectInfo.organizerForTrails> tPackPassed)
    {
        foreach (var record in tPackPassed)
        {
            if (record.trailOBJ is null || record.trailOBJ.IsDestroyed) continue;
            var node = record.trailOBJ.Node;
            if (releaseTrail)
            {
                node.SetParent(null, keepWorld: true);
            }
            else
            {
                node.SetParent(record.parentOBJ, keepWorld: false);
                node.LocalPosition = record.pos;
            }
        }
    }

    /// <summary>Lets the parachute fly off upwards, growing away.</summary>
    public void ReleaseParachute()
    {
        if (!parachuteDeployed) return;
        TrailControl(true, paraTrailPack);
        if (parachute is null) return;
        Runtime.Tweens.Cancel(parachute);
        parachute.Node.SetParent(null, keepWorld: true);
        Runtime.Tweens.MoveY(parachute, parachute.Node.Position.Y + 100f, 1f);
        Runtime.Tweens.Scale(parachute, parachute.Node.LocalScale * 100f, 0.75f).SetDelay(0.25f);
        CallLater(nameof(DisableParachute), 1f);
    }

    public void DisableParachute() => parachute?.SetActive(false);

    public bool IsParaOpen() => parachuteDeployed;

    public float ChuteDeployPosition() => openChuteAt;

    /// <summary>Whether a sphere of <see cref="crashRadius"/> at <paramref name="originPassed"/> touches the crash layers.</summary>
    public bool OwnCrashLoop(Vector3 originPassed)
    {
        var hub = LevelHub;
        return hub is not null && Scene!.Physics.SphereCheck(originPassed, crashRadius, hub.crashMask);
    }

    /// <summary>Whether a sphere of <see cref="crashRadius"/> at <paramref name="originPassed"/> touches the landing zone.</summary>
    public bool LandingCheck(Vector3 originPassed)
    {
        var hub = LevelHub;
        return hub is not null && Scene!.Physics.SphereCheck(originPassed, crashRadius, hub.landingMask);
    }

    /// <summary>
    /// Whether anything on the crash or landing layers is near the crash spheres at <paramref name="a"/> and
    /// <paramref name="b"/>: one check of a sphere around both, so that a step in the open costs one query, not three.
    /// </summary>
    private bool AnythingNear(Vector3 a, Vector3 b)
    {
        var hub = LevelHub;
        if (hub is null) return false;
        float around = crashRadius + Vector3.Distance(a, b) * 0.5f + NearMargin;
        return Scene!.Physics.SphereCheck((a + b) * 0.5f, around, new LayerMask(hub.crashMask.Value | hub.landingMask.Value));
    }

    /// <summary>The first part of the physics step: true when a contact ended the flight.</summary>
    private bool ContactTest()
    {
        var spine = midSpine?.Position ?? Node.Position;
        var headPos = head?.Position ?? Node.Position;
        if (!AnythingNear(spine, headPos)) return false;
        bool contact = OwnCrashLoop(spine) || OwnCrashLoop(headPos) || LandingCheck(spine);
        if (!contact) return false;
        ReleaseParachute();
        if (input.Y < 0f && LandingCheck(spine))
        {
            Land();
            return true;
        }
        CrashThePlayer();
        for (int i = 0; i < trailComponents.Count; i++) trailComponents[i].Crash();
        return true;
    }

    /// <summary>Lands the diver and wins the level.</summary>
    public void Land()
    {
        if (landed) return;
        if (normalAudioSRC is { IsPlaying: true }) normalAudioSRC.Stop();
        landed = true;
        LandCue();
        if (bodyCollider is not null) bodyCollider.Enabled = true;
        if (myBody is not null) myBody.AffectedByGravity = true;
        if (animator is not null)
        {
            animator.Enabled = true;
            animator.SetTrigger(DiverAnimation.LandTrigger);
        }
        if (myBody is not null) myBody.RotationLocked = true;
        if (LevelHub is { } hub && hub.Tally.CleanLanding()) hub.uIController?.GiveCoin(LevelTally.CleanLandingBonus);
        ConcludeGame();
    }

    /// <summary>
    /// Reports the win to the landing site and the hub. A level concludes once: a second call (a prop
    /// crashing a diver that has already landed, say) would move the stored level number on again.
    /// </summary>
    public void ConcludeGame()
    {
        if (concluded) return;
        concluded = true;
        Log.Info("Concluded");
        var hub = LevelHub;
        hub?.landingSite?.Owner.Send("Concluded", requireReceiver: true);
        hub?.GameWon();
    }

    /// <summary>
    /// Crashes the diver into a ragdoll; the level is won if the spine is in the landing zone, else lost.
    /// A diver crashes once: props still touch the ragdoll, and a second crash after it has tumbled into
    /// the landing zone would win a level already lost.
    /// </summary>
    public void CrashThePlayer()
    {
        if (crashed) return;
        if (normalAudioSRC is not null)
        {
            if (normalAudioSRC.IsPlaying) normalAudioSRC.Stop();
            if (crashSFX is not null) normalAudioSRC.PlayOneShot(crashSFX);
        }
        crashed = true;
        RagdollIt(true);
        Log.Info("Crashed");
        boostWind?.Stop();
        var hub = LevelHub;
        hub?.cameraController?.PlayerCrashed();
        if (myBody is not null)
        {
            myBody.Kinematic = false;
            myBody.AffectedByGravity = true;
        }
        if (animator is not null) animator.Enabled = false;
        hub?.StartEndBoost(true);
        StopAllSparks();
        crashTrailScratch.Clear();
        Owner.GetAllInChildren(crashTrailScratch);
        foreach (var t in crashTrailScratch) t.Emitting = false;

        if (LandingCheck(midSpine?.Position ?? Node.Position))
        {
            ConcludeGame();
            landed = true;
        }
        else
        {
            hub?.GameFailed(crashCause);
        }
    }
}
