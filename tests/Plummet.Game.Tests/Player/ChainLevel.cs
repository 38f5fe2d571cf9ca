using System.Numerics;
using Plummet.Engine.Animation;
using Plummet.Engine.Assets;
using Plummet.Engine.Audio;
using Plummet.Engine.Effects;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;
using Plummet.Game.Art;
using Plummet.Game.Fallers;
using Plummet.Game.Player;
using Plummet.TestSupport.Levels;

namespace Plummet.Game.Tests.Player;

/// <summary>
/// The dive fixture with what the chain, the boost run and the parachute need: the player's wind,
/// sparks, sounds, parachute and trails, and AI divers with hands, a sound source and an animator.
/// Build, change authored values, then <see cref="Start"/>.
/// </summary>
internal sealed class ChainLevel
{
    public static readonly SoundClip Clip = new("beep", 8000, new float[8000]);

    public ChainLevel(int divers = 0, ulong seed = 1, float frameTime = DiveLevel.Frame)
    {
        Level = new DiveLevel(seed, frameTime);
        var p = Player;
        var o = p.Owner;
        // A member hangs playerLength (1 m) along the tilt pivot above from the feet or legs it holds:
        // feet 2 m behind the diver and legs 0.9 m along a member's turned-round pivot string the
        // chain out 1.9 m a member, behind the diver in free fall and below it under the parachute.
        p.leftFoot!.LocalPosition = new Vector3(-0.15f, 0f, -2f);
        p.rightFoot!.LocalPosition = new Vector3(0.15f, 0f, -2f);
        p.animator = o.Add<Animator>();
        p.animator.Controller = DiverAnimation.Controller;
        Wind = Level.Effect("BoostWind", o.Node);
        p.boostWind = Wind;
        Sparks = [Level.Effect("SparkLeft", null), Level.Effect("SparkRight", null), Level.Effect("SparkDown", null)];
        p.boostParticles = [.. Sparks];
        BoostSound = Scene.CreateObject("BoostSound", o.Node).Add<SoundSource>();
        BoostSound.Clip = Clip;
        BoostSound.Loop = true;
        p.normalAudioSRC = BoostSound;
        DeployMusic = Scene.CreateObject("DeployMusic", o.Node).Add<SoundSource>();
        DeployMusic.Clip = Clip;
        DeployMusic.Loop = true;
        p.onDeployMusic = DeployMusic;
        p.crashSFX = Clip;
        p.openChute = Clip;
        p.hoopSFX = Clip;
        Parachute = Scene.CreateObject("Parachute", o.Node);
        Parachute.Node.LocalPosition = new Vector3(0f, 3f, 0f);
        Parachute.Node.LocalScale = new Vector3(0.1f);
        ParaTrail = Scene.CreateObject("ParaTrail", Parachute.Node).Add<RibbonTrail>();
        DiveTrail = Scene.CreateObject("DiveTrail", p.leftFoot!).Add<RibbonTrail>();
        p.parachute = Parachute;
        p.paraTrails = [ParaTrail];
        p.onDiveTrails = [DiveTrail];
        if (divers > 0) Divers = [.. Level.AddAIDivers(divers).Select(Equip)];
    }

    public DiveLevel Level { get; }

    public Scene Scene => Level.Scene;

    public Engine.Runtime Runtime => Level.Runtime;

    public PlayerController Player => Level.Player;

    public ParticleEffect Wind { get; }

    public ParticleEffect[] Sparks { get; }

    public SoundSource BoostSound { get; }

    public SoundSource DeployMusic { get; }

    public SceneObject Parachute { get; }

    public RibbonTrail ParaTrail { get; }

    public RibbonTrail DiveTrail { get; }

    public List<Trailer> Divers { get; } = [];

    public IReadOnlyList<string> Lines => Level.Lines;

    public ChainLevel Start()
    {
        Level.Start();
        return this;
    }

    public void Fly(int frames = 1) => Level.Fly(frames);

    /// <summary>
    /// Catches the first <paramref name="count"/> AI divers in order, as the catch broadcast would, each
    /// from a few metres below the diver, inside the catch sphere.
    /// </summary>
    public List<Trailer> Catch(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Divers[i].Node.Position = Player.Node.Position - new Vector3(0f, 2f + i, 0f);
            Divers[i].CatchNPC();
        }
        return [.. Player.trailComponents];
    }

    /// <summary>Holds the player's diver where it is: no forward speed while the stick is neutral.</summary>
    public void Hover() => Player.normalPlayerVeclocity = 0f;

    /// <summary>The world y of the landing ground's top.</summary>
    public float GroundTop => Level.LandingSite.Node.Position.Y + Level.Ground.Size.Y * 0.5f;

    /// <summary>Moves the player's diver, and its chain with it, to <paramref name="height"/> metres above the landing ground's top, at <paramref name="x"/>.</summary>
    public void AboveGround(float height, float x = 0f)
    {
        var site = Level.LandingSite.Node.Position;
        var to = new Vector3(site.X + x, GroundTop + height, site.Z);
        var by = to - Player.Node.Position;
        Player.Node.Position = to;
        foreach (var m in Player.trailComponents) m.Node.Position += by;
    }

    public SceneObject AddBuilding(Vector3 centre, Vector3 size) => Level.AddBuilding(centre, size);

    /// <summary>A falling prop: a spinning body with a trigger sphere, tagged "Prop".</summary>
    public FallingStuff AddProp(Vector3 at, float radius = 0.5f)
    {
        var o = Scene.CreateObject("Prop");
        o.Tag = GameTags.Prop;
        o.Layer = GameLayers.Faller;
        o.Node.Position = at;
        var body = o.Add<Body>();
        body.AffectedByGravity = false;
        body.AngularDrag = 0f;
        var sphere = o.Add<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = true;
        var stuff = o.Add<FallingStuff>();
        stuff.fallType = FallingThings.Prop;
        return stuff;
    }

    private Trailer Equip(Trailer t)
    {
        var o = t.Owner;
        o.Add<SoundSource>();
        o.Add<Animator>().Controller = DiverAnimation.Controller;
        var hands = Scene.CreateObject("Hands", o.Node);
        var rig = hands.Add<HandRig>();
        var ik = hands.Add<AttachHandsIKController>();
        ik.rig = rig;
        ik.leftPos = Scene.CreateObject("LeftHandTarget", hands.Node).Node;
        ik.rightPos = Scene.CreateObject("RightHandTarget", hands.Node).Node;
        t.leftLeg!.LocalPosition = new Vector3(-0.15f, 0f, 0.9f);
        t.rightLeg!.LocalPosition = new Vector3(0.15f, 0f, 0.9f);
        t.holdSFX = Clip;
        t.crashSFX = Clip;
        return t;
    }
}
