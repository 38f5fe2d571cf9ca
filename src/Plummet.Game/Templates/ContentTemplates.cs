using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Audio;
using Plummet.Engine.Effects;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Game.Art;
using Plummet.Game.Art.Sounds;
using Plummet.Game.Content;
using Plummet.Game.Fallers;
using Plummet.Game.Screens;

namespace Plummet.Game.Templates;

/// <summary>The level content's templates: buildings, hoops, coins and their burst, props, the landing site.</summary>
internal static class ContentTemplates
{
    /// <summary>
    /// A building: a unit body standing on its origin (the generators scale it to its size), a box
    /// collider on the crash layer, and a roof slab of <paramref name="roofScale"/> metres on top.
    /// </summary>
    public static SceneObject Building(AssetRegistry assets, string name, float roofScale)
    {
        var root = new SceneObject(name) { Layer = GameLayers.Building };
        var body = TemplateKit.Renderer(root, assets, "BuildingBody", GameArt.BuildingMaterial);
        var box = root.Add<BoxCollider>();
        box.Size = Vector3.One;
        box.Center = new Vector3(0f, 0.5f, 0f);
        var roofPoint = TemplateKit.Child(root, "roofPoint", new Vector3(0f, 1f, 0f));
        var roof = TemplateKit.Child(root, "roof", new Vector3(0f, 1f, 0f));
        TemplateKit.Renderer(roof, assets, "RoofSlab", GameArt.RoofMaterial);
        var setup = root.Add<BuildingSetup>();
        setup.roofPoint = roofPoint.Node;
        setup.roof = roof.Node;
        setup.roofScale = roofScale;
        setup.rend = body;
        setup.maxEMIStrength = 1.2f;
        return root;
    }

    /// <summary>A hoop facing along its z axis: a ring 3.5 m across its radius and a trigger across its opening.</summary>
    public static SceneObject Hoop(AssetRegistry assets)
    {
        const float radius = 3.5f;
        var root = new SceneObject(GameTemplates.Hoop) { Layer = GameLayers.Pickup, Tag = GameTags.Hoop };
        var trigger = root.Add<BoxCollider>();
        trigger.Size = new Vector3(radius * 2f, radius * 2f, 1.5f);
        trigger.IsTrigger = true;
        root.Add<Hoop>().expandTo = 4f;
        var ring = TemplateKit.Child(root, "ring");
        ring.Node.LocalScale = new Vector3(radius, radius, radius * 1.6f);
        TemplateKit.Renderer(ring, assets, "Hoop", GameArt.HoopMaterial);
        return root;
    }

    /// <summary>A coin standing upright; it spins a few degrees a frame.</summary>
    public static SceneObject Coin(AssetRegistry assets, TemplateRegistry templates)
    {
        var root = new SceneObject(GameTemplates.Coin) { Layer = GameLayers.Pickup, Tag = GameTags.Coin };
        var trigger = root.Add<SphereCollider>();
        trigger.Radius = 1.6f;
        trigger.IsTrigger = true;
        var coin = root.Add<Coin>();
        coin.spinSpeed = 4f;
        coin.burst = templates.Get(GameTemplates.CoinBurst);
        var face = TemplateKit.Child(root, "face");
        face.Node.LocalScale = new Vector3(1.7f);
        TemplateKit.Renderer(face, assets, "Coin", GameArt.CoinMaterial);
        coin.face = face.Node;
        return root;
    }

    /// <summary>The flash of a collected coin: a burst of sparks and a chime, gone when both are done.</summary>
    public static SceneObject CoinBurst(AssetRegistry assets)
    {
        var root = new SceneObject(GameTemplates.CoinBurst);
        var burst = root.Add<ParticleEffect>();
        burst.Looping = false;
        burst.Duration = 0.2f;
        burst.EmissionRate = 0f;
        burst.Bursts = [new ParticleBurst(0f, 24)];
        burst.StartLifetime = new FloatRange(0.35f, 0.6f);
        burst.StartSpeed = new FloatRange(3f, 7f);
        burst.StartSize = new FloatRange(0.15f, 0.3f);
        burst.SizeOverLifetime = new LifetimeRamp(1f, 0.1f);
        burst.Shape = EmissionShape.Sphere;
        burst.ShapeRadius = 0.3f;
        burst.Space = SimulationSpace.Local;
        burst.MaxParticles = 24;
        burst.Additive = true;
        burst.DestroyWhenDone = true;
        burst.ColorOverLifetime = assets.Get<ColorGradient>(GameArt.BurstGradient);
        var chime = root.Add<SoundSource>();
        chime.Clip = assets.Get<SoundClip>(GameSounds.CoinChime);
        chime.PlayOnStart = true;
        chime.Volume = 0.6f;
        return root;
    }

    /// <summary>Metres per second at which props and falling people sink; the faller layout times its lead on it.</summary>
    public const float FallSpeed = 0.3f;

    /// <summary>A falling prop: a tumbling box or drum tagged "Prop" that costs a diver its last chain member.</summary>
    public static SceneObject Prop(AssetRegistry assets, string name, bool drum)
    {
        var root = new SceneObject(name) { Layer = GameLayers.Faller, Tag = GameTags.Prop };
        var body = root.Add<Body>();
        body.Mass = 40f;
        body.AngularDrag = 0f;
        body.AffectedByGravity = false;
        body.Interpolated = true;
        root.Add<FallDrift>().Speed = FallSpeed;
        var stuff = root.Add<FallingStuff>();
        stuff.fallType = FallingThings.Prop;
        stuff.myBody = body;
        var look = TemplateKit.Child(root, "mesh");
        if (drum)
        {
            var c = root.Add<CapsuleCollider>();
            c.Radius = 1f;
            c.Height = 2.8f;
            look.Node.LocalScale = new Vector3(2f, 2.8f, 2f);
            TemplateKit.Renderer(look, assets, "Cylinder", GameArt.DrumMaterial);
        }
        else
        {
            var c = root.Add<BoxCollider>();
            c.Size = new Vector3(2.4f);
            look.Node.LocalScale = new Vector3(2.4f);
            TemplateKit.Renderer(look, assets, "Box", GameArt.CrateMaterial);
        }
        return root;
    }

    /// <summary>How many rings the landing site holds: one for every AI diver a level may have, and one.</summary>
    public const int LandingRings = AiCountMax + 2;

    private const int AiCountMax = 6;

    private const float PlazaWidth = 170f, PlazaLength = 120f, PlazaDepth = 600f, PlazaCentreZ = 20f;
    private const float LawnWidth = 60f, LawnLength = 78f, LawnCentreZ = 1f, LawnRise = 0.03f;

    /// <summary>Metres of ground that one repeat of the paving's and the lawn's pictures covers.</summary>
    private const float PavingRepeat = 4f, LawnRepeat = 1.5f;

    /// <summary>One block of the plaza's look, from the plaza's foot up to <paramref name="rise"/> over its top, between two z's.</summary>
    private static void PlazaBlock(SceneObject root, AssetRegistry assets, string name, string material, float x, float width, float front, float back, float rise)
    {
        var block = TemplateKit.Child(root, name, new Vector3(x, -PlazaDepth, (front + back) / 2f));
        block.Node.LocalScale = new Vector3(width, PlazaDepth + rise, back - front);
        var look = TemplateKit.Renderer(block, assets, "BuildingBody", material);
        float repeat = material == GameArt.GroundMaterial ? LawnRepeat : PavingRepeat;
        look.Material.SetVector(MaterialProperty.Tile, new Vector4(width / repeat, (back - front) / repeat, 0f, 0f));
    }

    /// <summary>
    /// The landing site: a plaza on top of a deep block (the landing zone, on the landing layer) with
    /// a column of landing rings down the middle, where a chain hanging under the canopy comes down.
    /// </summary>
    public static SceneObject LandingSite(AssetRegistry assets)
    {
        var root = new SceneObject(GameTemplates.LandingSite);
        var landing = root.Add<Landing>();
        landing.placeRingsXSplit = 1.2f;
        var city = root.Add<CityBelow>();
        city.GroundDepth = PlazaDepth;
        city.PlazaSize = new Vector2(PlazaWidth, PlazaLength);
        city.PlazaCentreZ = PlazaCentreZ;
        // Every level has its landing site, so it is the site that dresses the level's roofs.
        root.Add<RoofDressing>();

        // The plaza reaches well past the site but stops short of the last building rows before it.
        // Its collider is one block; what is drawn is a lawn slab set into a frame of paving, so no
        // two faces lie one over the other and the lawn cannot flicker with the block at any distance.
        var zone = TemplateKit.Child(root, "landingZone", new Vector3(0f, -PlazaDepth, PlazaCentreZ));
        zone.Layer = GameLayers.Landing;
        zone.Node.LocalScale = new Vector3(PlazaWidth, PlazaDepth, PlazaLength);
        var box = zone.Add<BoxCollider>();
        box.Size = Vector3.One;
        box.Center = new Vector3(0f, 0.5f, 0f);

        float plazaFront = PlazaCentreZ - PlazaLength / 2f, plazaBack = PlazaCentreZ + PlazaLength / 2f;
        float lawnFront = LawnCentreZ - LawnLength / 2f, lawnBack = LawnCentreZ + LawnLength / 2f;
        float side = (PlazaWidth - LawnWidth) / 2f;
        PlazaBlock(root, assets, "paving_left", GameArt.StreetMaterial, -(LawnWidth + side) / 2f, side, plazaFront, plazaBack, 0f);
        PlazaBlock(root, assets, "paving_right", GameArt.StreetMaterial, (LawnWidth + side) / 2f, side, plazaFront, plazaBack, 0f);
        PlazaBlock(root, assets, "paving_front", GameArt.StreetMaterial, 0f, LawnWidth, plazaFront, lawnFront, 0f);
        PlazaBlock(root, assets, "paving_back", GameArt.StreetMaterial, 0f, LawnWidth, lawnBack, plazaBack, 0f);
        PlazaBlock(root, assets, "lawn", GameArt.GroundMaterial, 0f, LawnWidth, lawnFront, lawnBack, LawnRise);

        var rings = new LandingHoop[LandingRings];
        for (int i = 0; i < rings.Length; i++)
        {
            // A chain under the canopy touches down lowest member first, each about two metres short
            // of the one above it along the dive, so the rings lie in a column back from the site.
            var ring = TemplateKit.Child(root, "ring_" + i, new Vector3(0f, 0.06f, -3f - 2.05f * i));
            var hoop = ring.Add<LandingHoop>();
            hoop.win = new Color(0.25f, 0.95f, 0.35f);
            hoop.lose = new Color(0.95f, 0.25f, 0.2f);
            hoop.captureMask = GameLayers.Npc;
            // A modest swell: the pad grows with the ring and must not reach under the next ring along.
            hoop.expandTo = 1.2f;
            var pad = ring.Add<BoxCollider>();
            pad.Size = new Vector3(3.6f, 0.12f, 1.7f);
            pad.Center = new Vector3(0f, 0.06f, 0f);
            var mesh = TemplateKit.Child(ring, "mesh");
            mesh.Node.LocalScale = new Vector3(1.3f, 1f, 1.3f);
            var look = TemplateKit.Renderer(mesh, assets, "LandingRing", GameArt.LandingRingMaterial);
            look.Material.SetColor(MaterialProperty.RingA, new Color(1f, 0.85f, 0.2f));
            look.Material.SetColor(MaterialProperty.RingB, Color.White);
            rings[i] = hoop;
        }
        landing.allHoops = rings;
        return root;
    }
}
