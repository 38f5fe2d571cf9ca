/*
 * Builds three object trees in code: the diver the player steers, an AI diver and a falling
 * person. Each builder makes a root with a body and a round collider, hangs a DiverFigure under
 * it, ties an Animator to the figure's skeleton, and then adds the game component and fills its
 * fields with the nodes, clips and effects just made. The figure has to come before that wiring,
 * because bones are looked up in its finished skeleton. The private helpers make hand targets,
 * canopy, ribbons and particles. No state is kept between calls, so each call gives a new tree.
 */
using System.Numerics;
using Plummet.Engine.Animation;
using Plummet.Engine.Assets;
using Plummet.Engine.Audio;
using Plummet.Engine.Effects;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;
using Plummet.Game.Art;
using Plummet.Game.Art.Sounds;
using Plummet.Game.Fallers;
using Plummet.Game.Player;

namespace Plummet.Game.Templates;

/// <summary>The player's diver, the AI diver and the falling person.</summary>
internal static class DiverTemplates
{
    /// <summary>Radius of a diver's own round collider: its hips sit this high when it stands on it.</summary>
    private const float BodyRadius = 0.95f;

    /// <summary>
    /// Assembles the player's tree and hands its parts to one PlayerController. The controller
    /// receives references rather than names, so a part that is added or replaced here must also be
    /// assigned to its field.
    /// </summary>
    public static SceneObject PlayerDiver(AssetRegistry assets)
    {
        var root = new SceneObject(GameTemplates.PlayerDiver) { Layer = GameLayers.Player };
        var body = root.Add<Body>();
        body.AffectedByGravity = false;
        body.Interpolated = true;
        body.Mass = 80f;
        var bodyCollider = root.Add<SphereCollider>();
        bodyCollider.Radius = BodyRadius;
        // The round collider starts switched off and the controller gets the reference to it
        // below. The limb colliders and the sensor are triggers, so as built the tree has no solid
        // shape until this one is enabled.
        bodyCollider.Enabled = false;
        var wind = root.Add<SoundSource>();
        wind.Clip = assets.Get<SoundClip>(GameSounds.WindLoop);
        wind.Loop = true;
        wind.PlayOnStart = true;
        wind.Volume = 0.55f;

        // Passing a layer is what makes Build add the ragdoll; null would leave the limbs without
        // bodies. The player's limbs share the root's layer, unlike those of the other two divers.
        var figure = DiverFigure.Build(root, assets, GameArt.PlayerDiverMaterial, GameLayers.Player);
        var animator = root.Add<Animator>();
        animator.Skeleton = figure.Skeleton;
        animator.Controller = DiverAnimation.Controller;

        // Added after the figure because Bone throws when the skeleton lacks the bone asked for,
        // so a missing bone shows up while the template is built and not in flight.
        var pc = root.Add<PlayerController>();
        pc.myBody = body;
        pc.animator = animator;
        pc.tiltPivot = figure.TiltPivot.Node;
        pc.midSpine = figure.Bone(HumanBone.MidSpine);
        pc.head = figure.Bone(HumanBone.Head);
        pc.leftFoot = figure.Bone(HumanBone.LeftFoot);
        pc.rightFoot = figure.Bone(HumanBone.RightFoot);
        pc.bodyCollider = bodyCollider;

        var trailPoint = TemplateKit.Child(root, "trailPoint");
        pc.trailPoint = trailPoint.Node;
        // The first ribbon hangs from trailPoint, whose node the controller also holds, so moving
        // that node moves the ribbon. The two hand ribbons are children of the hand bones and
        // follow the animated arms, set 0.12 to either side along x.
        var feetTrail = Trail(TemplateKit.Child(trailPoint, "diveTrail"), assets, GameArt.DiveTrailGradient, 0.22f, 0.5f);
        var leftHand = Trail(TemplateKit.Child(figure.Bone(HumanBone.LeftHand).Owner, "handTrail", new Vector3(-0.12f, 0f, 0f)), assets, GameArt.DiveTrailGradient, 0.07f, 0.7f);
        var rightHand = Trail(TemplateKit.Child(figure.Bone(HumanBone.RightHand).Owner, "handTrail", new Vector3(0.12f, 0f, 0f)), assets, GameArt.DiveTrailGradient, 0.07f, 0.7f);
        pc.onDiveTrails = [feetTrail, leftHand, rightHand];

        // The rim ribbons come back through the out parameter because they are created inside the
        // canopy's tree, while the controller needs them separately from the canopy object.
        var parachute = Parachute(root, assets, out var paraTrails);
        pc.parachute = parachute;
        pc.paraTrails = paraTrails;

        // A trigger sphere of radius 1 around the root, 0.05 wider than the diver's own collider
        // of 0.95, so it touches things slightly sooner and pushes nothing.
        var sensor = TemplateKit.Child(root, "sensor");
        var sensorCollider = sensor.Add<SphereCollider>();
        sensorCollider.Radius = 1f;
        sensorCollider.IsTrigger = true;
        sensor.Add<CollisionTrigger>();

        pc.boostWind = BoostWind(TemplateKit.Child(root, "boostWind", new Vector3(0f, 0f, 1.5f)), assets);
        // The array holds left, right, below, in that order. None of the three is given an offset
        // here, so their names alone do not place them.
        pc.boostParticles =
        [
            Sparks(TemplateKit.Child(root, "sparksLeft"), assets),
            Sparks(TemplateKit.Child(root, "sparksRight"), assets),
            Sparks(TemplateKit.Child(root, "sparksBelow"), assets),
        ];

        var boost = TemplateKit.Child(root, "boostSound").Add<SoundSource>();
        boost.Clip = assets.Get<SoundClip>(GameSounds.BoostWhoosh);
        boost.Loop = true;
        boost.Volume = 0.7f;
        pc.normalAudioSRC = boost;
        // The canopy's music, the menu's loop: found when the canopy opens, as the level's music is at the
        // start, so that a level started straight away never makes the loop while it loads.
        var music = TemplateKit.Child(root, "deployMusic").Add<SoundSource>();
        music.Loop = true;
        music.Volume = 0.5f;
        pc.onDeployMusic = music;
        // On the root, last: a child of its own would move the ids of everything the level files place.
        // Its clip is found when the level starts, so making the loop never holds up loading a level.
        var levelMusic = root.Add<SoundSource>();
        levelMusic.Loop = true;
        levelMusic.Volume = 0.45f;
        pc.LevelMusic = levelMusic;
        // Quiet when braking or under the canopy, roaring on a boost run's dive.
        pc.WindQuiet = 0.35f;
        pc.WindLoud = 1.6f;
        pc.WindPitchRise = 0.3f;
        // The sparks sit on the wall the diver skims, not out in the air beside it.
        pc.boostAhead = 0.3f;
        // These three clips are fetched while the template is built, unlike the two music sources
        // above, which are left without a clip.
        pc.openChute = assets.Get<SoundClip>(GameSounds.ChuteOpen);
        pc.hoopSFX = assets.Get<SoundClip>(GameSounds.HoopPass);
        pc.crashSFX = assets.Get<SoundClip>(GameSounds.CrashThud);
        return root;
    }

    /// <summary>An AI diver: flies the AI path, can be caught into the chain, wears a random suit and trail.</summary>
    public static SceneObject AiDiver(AssetRegistry assets)
    {
        var root = new SceneObject(GameTemplates.AiDiver) { Layer = GameLayers.Npc };
        var body = root.Add<Body>();
        body.AffectedByGravity = false;
        body.Interpolated = true;
        body.Mass = 80f;
        var collider = root.Add<SphereCollider>();
        // Unlike the player's, this collider is left enabled, with the same radius.
        collider.Radius = BodyRadius;
        root.Add<SoundSource>().Volume = 0.8f;

        // The limbs go on the Default layer while the root is on Npc, so layer rules treat the
        // ragdoll's triggers apart from the diver's round collider.
        var figure = DiverFigure.Build(root, assets, GameArt.DiverMaterial, GameLayers.Default);
        var animator = root.Add<Animator>();
        animator.Skeleton = figure.Skeleton;
        animator.Controller = DiverAnimation.Controller;
        HandAttachment(root, figure);

        var trailer = root.Add<Trailer>();
        trailer.tiltPivot = figure.TiltPivot.Node;
        trailer.leftLeg = figure.Bone(HumanBone.LeftFoot);
        trailer.rightLeg = figure.Bone(HumanBone.RightFoot);
        trailer.holdSFX = assets.Get<SoundClip>(GameSounds.HoldGrab);
        trailer.crashSFX = assets.Get<SoundClip>(GameSounds.CrashThud);
        trailer.diveSpeed = 6f;

        // The emitter hangs on the hips bone and so moves with the animated body. At 40 particles
        // a second living at most 1.4 seconds, about 56 are alive at once, which stays under the
        // cap of 80; raising the rate or lifetime means checking the cap again.
        var trail = TemplateKit.Child(figure.Bone(HumanBone.Hips).Owner, "trailEffect").Add<ParticleEffect>();
        trail.Looping = true;
        trail.EmissionRate = 40f;
        trail.StartLifetime = new FloatRange(1.1f, 1.4f);
        trail.StartSpeed = new FloatRange(0f, 0.3f);
        trail.StartSize = new FloatRange(0.45f, 0.6f);
        trail.SizeOverLifetime = new LifetimeRamp(1f, 0.1f);
        trail.Shape = EmissionShape.Sphere;
        trail.ShapeRadius = 0.25f;
        trail.MaxParticles = 80;
        trail.Additive = true;
        // The first gradient is only the starting look; the theme below holds this effect together
        // with the whole list. The list must have at least one name, or the index throws.
        trail.ColorOverLifetime = assets.Get<ColorGradient>(GameArt.TrailGradientNames[0]);

        var theme = root.Add<AITheme>();
        theme.mainTrial = trail;
        // The torso alone is enough here: DiverFigure points the other parts' MaterialFrom at it,
        // so they take on its look.
        theme.body = figure.Torso;
        // The spread runs the query at once, so every suit texture is loaded when the template is
        // built, in the order of the names.
        theme.textures = [.. GameArt.SuitNames.Select(assets.Get<Texture>)];
        theme.colors = [.. GameArt.TrailGradientNames.Select(assets.Get<ColorGradient>)];
        return root;
    }

    /// <summary>A person sinking along the dive, arms and legs out: no diver catches one, and one does no harm.</summary>
    public static SceneObject FallingPerson(AssetRegistry assets)
    {
        var root = new SceneObject(GameTemplates.FallingPerson) { Layer = GameLayers.Faller };
        var body = root.Add<Body>();
        body.Mass = 70f;
        body.AffectedByGravity = false;
        body.Interpolated = true;
        // With gravity off, FallDrift supplies the motion: on start it sets the velocity of the
        // body on this same object, which must not be kinematic. The spin has a length of about
        // 0.55 radians per second, roughly one turn in 11 seconds.
        var drift = root.Add<FallDrift>();
        drift.Speed = ContentTemplates.FallSpeed;
        drift.Spin = new Vector3(0.1f, 0.5f, 0.2f);
        var collider = root.Add<SphereCollider>();
        collider.Radius = 0.6f;
        var figure = DiverFigure.Build(root, assets, GameArt.DiverMaterial, GameLayers.Default);
        var animator = root.Add<Animator>();
        animator.Skeleton = figure.Skeleton;
        animator.Controller = DiverAnimation.Controller;
        // The falling person keeps the returned controller in its FallingStuff; the AI diver
        // ignores the return value.
        var ik = HandAttachment(root, figure);
        var stuff = root.Add<FallingStuff>();
        stuff.fallType = FallingThings.NPC;
        stuff.myBody = body;
        stuff.anims = animator;
        stuff.iKController = ik;
        stuff.midSpine = figure.Bone(HumanBone.MidSpine);
        stuff.leftFoot = figure.Bone(HumanBone.LeftFoot);
        stuff.rightFoot = figure.Bone(HumanBone.RightFoot);
        stuff.upPoint = 0.5f;
        stuff.downPoint = 0.5f;
        Trail(TemplateKit.Child(figure.Bone(HumanBone.LeftHand).Owner, "handTrail"), assets, GameArt.DiveTrailGradient, 0.1f, 0.8f);
        Trail(TemplateKit.Child(figure.Bone(HumanBone.RightHand).Owner, "handTrail"), assets, GameArt.DiveTrailGradient, 0.1f, 0.8f);
        return root;
    }

    /// <summary>
    /// Sets up hand reaching for a figure that is already built. The rig and the controller share
    /// the same two target nodes, so moving a target through one is seen by the other. The targets
    /// sit under the root and not under the arms, so the animated pose does not carry them. The
    /// rig's weight starts at 0.
    /// </summary>
    private static AttachHandsIKController HandAttachment(SceneObject root, DiverFigure figure)
    {
        var left = TemplateKit.Child(root, "leftHandTarget");
        var right = TemplateKit.Child(root, "rightHandTarget");
        var rig = figure.SkeletonRoot.Add<HandRig>();
        rig.Skeleton = figure.Skeleton;
        rig.LeftTarget = left.Node;
        rig.RightTarget = right.Node;
        rig.Weight = 0f;
        var ik = root.Add<AttachHandsIKController>();
        ik.leftPos = left.Node;
        ik.rightPos = right.Node;
        ik.rig = rig;
        return ik;
    }

    /// <summary>The canopy with its lines, packed small on the diver's back; opening scales it to one.</summary>
    private static SceneObject Parachute(SceneObject root, AssetRegistry assets, out RibbonTrail[] trails)
    {
        const float size = 2.8f;
        var parachute = TemplateKit.Child(root, "parachute", new Vector3(0f, 0.45f, 0f));
        parachute.Node.LocalScale = new Vector3(0.04f);
        var canopy = TemplateKit.Child(parachute, "canopy");
        canopy.Node.LocalScale = new Vector3(size);
        TemplateKit.Renderer(canopy, assets, "ParachuteCanopy", GameArt.ParachuteMaterial);
        var lines = TemplateKit.Child(parachute, "lines");
        lines.Node.LocalScale = new Vector3(size);
        TemplateKit.Renderer(lines, assets, "ParachuteLines", GameArt.ParachuteLinesMaterial);
        // The rim ribbons are children of the parachute, not of the scaled canopy, so their
        // offsets are multiplied by size by hand: 1.15 × 2.8 gives 3.22 up and 2.8 to each side.
        // While packed at 0.04 they sit only about 0.13 up and 0.11 out.
        float rimHeight = 1.15f * size;
        trails =
        [
            Trail(TemplateKit.Child(parachute, "rimTrailLeft", new Vector3(-size, rimHeight, 0f)), assets, GameArt.ParaTrailGradient, 0.3f, 1.6f),
            Trail(TemplateKit.Child(parachute, "rimTrailRight", new Vector3(size, rimHeight, 0f)), assets, GameArt.ParaTrailGradient, 0.3f, 1.6f),
        ];
        return parachute;
    }

    /// <summary>
    /// Adds a ribbon that narrows from the given width to nothing. Points lie at least 0.25 apart
    /// and number at most 48, so at the closest spacing a full ribbon spans about 11.75 units;
    /// lifetime, in the same call, can end it sooner.
    /// </summary>
    private static RibbonTrail Trail(SceneObject obj, AssetRegistry assets, string gradient, float width, float lifetime)
    {
        var trail = obj.Add<RibbonTrail>();
        trail.StartWidth = width;
        trail.EndWidth = 0f;
        trail.Lifetime = lifetime;
        trail.MinVertexDistance = 0.25f;
        trail.MaxPoints = 48;
        trail.Colors = assets.Get<ColorGradient>(gradient);
        return trail;
    }

    /// <summary>
    /// Stays off until something plays it. At most about 32 particles live at once (70 a second for
    /// 0.45 seconds), within the cap of 60.
    /// </summary>
    private static ParticleEffect BoostWind(SceneObject obj, AssetRegistry assets)
    {
        var wind = obj.Add<ParticleEffect>();
        wind.PlayOnStart = false;
        wind.Looping = true;
        wind.EmissionRate = 70f;
        wind.StartLifetime = new FloatRange(0.25f, 0.45f);
        wind.StartSpeed = new FloatRange(0f, 0.5f);
        wind.StartSize = new FloatRange(0.05f, 0.1f);
        wind.Shape = EmissionShape.Sphere;
        wind.ShapeRadius = 2f;
        wind.MaxParticles = 60;
        wind.Additive = true;
        wind.ColorOverLifetime = assets.Get<ColorGradient>(GameArt.WindGradient);
        return wind;
    }

    /// <summary>
    /// Stays off until played, like the boost wind. The cap is close here: 160 a second for up to
    /// 0.7 seconds makes 112 live sparks against 120, so a higher rate or longer life needs a
    /// higher cap.
    /// </summary>
    private static ParticleEffect Sparks(SceneObject obj, AssetRegistry assets)
    {
        var sparks = obj.Add<ParticleEffect>();
        sparks.PlayOnStart = false;
        sparks.Looping = true;
        sparks.EmissionRate = 160f;
        sparks.StartLifetime = new FloatRange(0.35f, 0.7f);
        sparks.StartSpeed = new FloatRange(3f, 8f);
        sparks.StartSize = new FloatRange(0.3f, 0.6f);
        sparks.SizeOverLifetime = new LifetimeRamp(1f, 0.15f);
        sparks.Shape = EmissionShape.Sphere;
        sparks.ShapeRadius = 0.4f;
        sparks.GravityScale = 0.8f;
        sparks.MaxParticles = 120;
        sparks.Additive = true;
        sparks.StartColor = new Color(1f, 0.9f, 0.6f);
        sparks.ColorOverLifetime = assets.Get<ColorGradient>(GameArt.SparkGradient);
        return sparks;
    }
}
