using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Assets.Procedural;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Rendering;

namespace Plummet.Game.Art;

/// <summary>
/// Every mesh, texture and shared material the game makes in code, by stable name (scene files store
/// these names: never rename one). A name is used by one asset of one kind only. Each factory makes a fresh asset, the same every time; the
/// asset registry calls it on first use and keeps the result.
/// </summary>
public static class ArtCatalogue
{
    /// <summary>Mesh names to factories. Sizes and placement are those of <see cref="ProceduralMeshes"/>.</summary>
    public static readonly IReadOnlyDictionary<string, Func<Mesh>> Meshes = new Dictionary<string, Func<Mesh>>(StringComparer.Ordinal)
    {
        ["Box"] = () => ProceduralMeshes.Box("Box", Vector3.One),
        ["BuildingBody"] = () => GameMeshes.BuildingBody("BuildingBody"),
        ["RoofSlab"] = () => GameMeshes.RoofSlab("RoofSlab"),
        ["Roof_Tank"] = () => GameMeshes.WaterTank("Roof_Tank"),
        ["Roof_Box"] = () => GameMeshes.RoofBox("Roof_Box"),
        ["Sphere"] = () => ProceduralMeshes.Sphere("Sphere", 0.5f),
        ["Capsule"] = () => ProceduralMeshes.Capsule("Capsule", 0.5f, 2f),
        ["Cylinder"] = () => ProceduralMeshes.Cylinder("Cylinder", 0.5f, 1f),
        ["Cone"] = () => ProceduralMeshes.Cone("Cone", 0.5f, 1f),
        ["Hoop"] = () => ProceduralMeshes.Torus("Hoop", 1f, 0.08f),
        ["LandingRing"] = () => ProceduralMeshes.FlatRing("LandingRing", 0.8f, 1f, 0.05f),
        ["Coin"] = () => GameMeshes.Coin("Coin", 0.5f, 0.08f),
        ["ParachuteCanopy"] = () => GameMeshes.ParachuteCanopy("ParachuteCanopy"),
        ["ParachuteLines"] = () => GameMeshes.ParachuteLines("ParachuteLines"),
        ["Quad"] = () => ProceduralMeshes.Quad("Quad"),
        ["Plane"] = () => ProceduralMeshes.Plane("Plane"),
        ["Ground"] = () => ProceduralMeshes.Plane("Ground", 16),
        ["Diver_Torso"] = () => GameMeshes.DiverTorso("Diver_Torso"),
        ["Diver_Head"] = () => GameMeshes.DiverHead("Diver_Head"),
        ["Diver_UpperArm"] = () => ProceduralMeshes.TaperedCapsule("Diver_UpperArm", 0.055f, 0.045f, GameMeshes.Diver.UpperArmLength),
        ["Diver_Forearm"] = () => ProceduralMeshes.TaperedCapsule("Diver_Forearm", 0.045f, 0.036f, GameMeshes.Diver.ForearmLength),
        ["Diver_Hand"] = () => GameMeshes.DiverHand("Diver_Hand"),
        ["Diver_Thigh"] = () => ProceduralMeshes.TaperedCapsule("Diver_Thigh", 0.08f, 0.058f, GameMeshes.Diver.ThighLength),
        ["Diver_Shin"] = () => ProceduralMeshes.TaperedCapsule("Diver_Shin", 0.058f, 0.042f, GameMeshes.Diver.ShinLength),
        ["Diver_Foot"] = () => GameMeshes.DiverFoot("Diver_Foot"),
    };

    // Declared before the table, which reads them while it is built.

    /// <summary>The building facade pairs (main texture name, emission texture name), for the level's texture pairs.</summary>
    public static readonly IReadOnlyList<(string Main, string Emission)> FacadePairs =
    [
        ("Facade_Glass", "Facade_Glass_Emi"),
        ("Facade_Concrete", "Facade_Concrete_Emi"),
        ("Facade_Brick", "Facade_Brick_Emi"),
        ("Facade_Office", "Facade_Office_Emi"),
    ];

    /// <summary>The diving suits, for the divers' looks.</summary>
    public static readonly IReadOnlyList<string> SuitNames = ["Suit_Red", "Suit_Blue", "Suit_Green", "Suit_Orange", "Suit_Purple", "Suit_Black"];

    /// <summary>
    /// Texture names to factories. Facades come in pairs, "Facade_X" and its emission "Facade_X_Emi";
    /// "Suit_X" are diving suits, "Canopy_X" parachute canopies, "UI_X" interface pictures and
    /// "FX_X" effect sprites.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<Texture>> Textures = BuildTextures();

    /// <summary>
    /// Shared material names ("Mat_X") to factories. A factory takes the texture lookup of whoever
    /// keeps the assets (the asset registry), so materials refer to the very texture objects it holds.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<Func<string, Texture>, Material>> Materials =
        new Dictionary<string, Func<Func<string, Texture>, Material>>(StringComparer.Ordinal)
        {
            ["Mat_Building"] = tex => Make("Mat_Building", ShaderKind.Building, m =>
            {
                m.SetTexture(MaterialProperty.Main, tex("Facade_Glass"));
                m.SetTexture(MaterialProperty.Emission, tex("Facade_Glass_Emi"));
                m.SetFloat(MaterialProperty.EmissionStrength, 0f);
                m.SetFloat(MaterialProperty.Night, 1f);
                m.SetVector(MaterialProperty.Tile, new Vector4(1, 1, 0, 0));
            }),
            ["Mat_Roof"] = tex => Make("Mat_Roof", ShaderKind.Building, m =>
            {
                m.SetTexture(MaterialProperty.Main, tex("Roof"));
                m.SetFloat(MaterialProperty.EmissionStrength, 0f);
                m.SetFloat(MaterialProperty.Night, 1f);
                m.SetVector(MaterialProperty.Tile, new Vector4(6, 6, 0, 0));
            }),
            ["Mat_Diver"] = tex => Rimmed(Textured("Mat_Diver", ShaderKind.Lit, tex("Suit_Red"))),
            ["Mat_PlayerDiver"] = tex => Rimmed(Textured("Mat_PlayerDiver", ShaderKind.Lit, tex("Suit_Player"))),
            ["Mat_Parachute"] = tex => Textured("Mat_Parachute", ShaderKind.Lit, tex("Canopy_Rainbow")),
            ["Mat_ParachuteLines"] = _ => Make("Mat_ParachuteLines", ShaderKind.Lit, m => m.SetColor(MaterialProperty.Color, new Color(0.25f, 0.25f, 0.28f))),
            ["Mat_Hoop"] = tex => Textured("Mat_Hoop", ShaderKind.Unlit, tex("HoopStripes"), new Color(1f, 0.82f, 0.15f)),
            ["Mat_Coin"] = tex => Textured("Mat_Coin", ShaderKind.Lit, tex("CoinFace")),
            ["Mat_LandingRing"] = _ => Make("Mat_LandingRing", ShaderKind.Ring, m =>
            {
                m.SetColor(MaterialProperty.RingA, Color.White);
                m.SetColor(MaterialProperty.RingB, Color.White);
            }),
            ["Mat_Ground"] = tex => Textured("Mat_Ground", ShaderKind.Lit, tex("Grass"), tile: 40),
            ["Mat_Street"] = tex => Textured("Mat_Street", ShaderKind.Lit, tex("Asphalt"), tile: 40),
            ["Mat_Trail"] = tex => Textured("Mat_Trail", ShaderKind.Additive, tex("FX_TrailBand")),
            ["Mat_Particle"] = tex => Textured("Mat_Particle", ShaderKind.Additive, tex("FX_SoftParticle")),
            ["Mat_Spark"] = tex => Textured("Mat_Spark", ShaderKind.Additive, tex("FX_Spark")),
            ["Mat_WindStreak"] = tex => Textured("Mat_WindStreak", ShaderKind.Additive, tex("FX_WindStreak"), Color.White.WithAlpha(0.5f)),
            ["Mat_Sky"] = _ => new Material("Mat_Sky", ShaderKind.Sky),
            [GameArt.PlantRoomMaterial] = tex => Textured(GameArt.PlantRoomMaterial, ShaderKind.Lit, tex("Roof_Louvre")),
            [GameArt.TankMaterial] = tex => Textured(GameArt.TankMaterial, ShaderKind.Lit, tex("Roof_TankStaves")),
            [GameArt.HelipadMaterial] = tex => Textured(GameArt.HelipadMaterial, ShaderKind.Lit, tex("Roof_Helipad")),
            [GameArt.CrateMaterial] = tex => Textured(GameArt.CrateMaterial, ShaderKind.Lit, tex("Facade_Brick"), new Color(0.75f, 0.55f, 0.3f)),
            [GameArt.DrumMaterial] = tex => Textured(GameArt.DrumMaterial, ShaderKind.Lit, tex("HoopStripes"), new Color(0.85f, 0.2f, 0.15f)),
        };

    /// <summary>
    /// Registers every mesh, texture and material above with <paramref name="registry"/>, each made
    /// on first use; materials take their textures from the registry. Names already registered
    /// are left as they are, so calling this twice is harmless.
    /// </summary>
    public static void RegisterAll(AssetRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // Tools and tests set the game up from several threads at once: look and add as one step.
        lock (RegisterGate)
        {
            foreach (var (name, make) in Meshes) if (!registry.Contains(name)) registry.Register(name, make);
            foreach (var (name, make) in Textures) if (!registry.Contains(name)) registry.Register(name, make);
            foreach (var (name, make) in Materials)
            {
                if (!registry.Contains(name)) registry.Register(name, () => make(registry.Get<Texture>));
            }
        }
    }

    private static readonly object RegisterGate = new();

    private static Material Make(string name, ShaderKind kind, Action<Material> fill)
    {
        var m = new Material(name, kind);
        fill(m);
        return m;
    }

    private static Material Textured(string name, ShaderKind kind, Texture main, Color? color = null, float tile = 1f) => Make(name, kind, m =>
    {
        m.SetTexture(MaterialProperty.Main, main);
        m.SetColor(MaterialProperty.Color, color ?? Color.White);
        if (tile != 1f) m.SetVector(MaterialProperty.Tile, new Vector4(tile, tile, 0, 0));
    });

    /// <summary>Divers catch the night's rim light on their edges, so they read against a dark city.</summary>
    private static Material Rimmed(Material m)
    {
        m.SetFloat(MaterialProperty.Rim, 1f);
        return m;
    }

    private static Dictionary<string, Func<Texture>> BuildTextures()
    {
        var t = new Dictionary<string, Func<Texture>>(StringComparer.Ordinal);
        foreach (var (main, emi) in FacadePairs)
        {
            var style = Enum.Parse<FacadeStyle>(main["Facade_".Length..]);
            t[main] = () => GameTextures.Facade(style, main, emi).Main;
            t[emi] = () => GameTextures.Facade(style, main, emi).Emission;
        }
        t["Roof"] = () => GameTextures.Roof("Roof");
        t["Roof_Louvre"] = () => RoofTextures.Louvre("Roof_Louvre");
        t["Roof_TankStaves"] = () => RoofTextures.TankStaves("Roof_TankStaves");
        t["Roof_Helipad"] = () => RoofTextures.Helipad("Roof_Helipad");
        t["Grass"] = () => GameTextures.Grass("Grass");
        t["Asphalt"] = () => GameTextures.Asphalt("Asphalt");

        var white = new Color(0.95f, 0.95f, 0.95f);
        var ink = new Color(0.09f, 0.09f, 0.11f);
        // The player's own suit: white and gold, which no AI diver wears, bright by day and at night.
        Suit("Suit_Player", new Color(0.97f, 0.97f, 0.95f), new Color(1f, 0.72f, 0.08f), ink);
        Suit("Suit_Red", new Color(0.82f, 0.12f, 0.12f), white, ink);
        Suit("Suit_Blue", new Color(0.12f, 0.32f, 0.8f), new Color(1f, 0.82f, 0.1f), white);
        Suit("Suit_Green", new Color(0.12f, 0.6f, 0.3f), ink, new Color(0.72f, 0.95f, 0.2f));
        Suit("Suit_Orange", new Color(1f, 0.5f, 0.08f), new Color(0.08f, 0.12f, 0.32f), white);
        Suit("Suit_Purple", new Color(0.48f, 0.2f, 0.72f), new Color(0.2f, 0.85f, 0.95f), white);
        Suit("Suit_Black", new Color(0.13f, 0.13f, 0.15f), new Color(1f, 0.25f, 0.6f), white);

        var red = new Color(0.9f, 0.16f, 0.14f);
        t["Canopy_Rainbow"] = () => GameTextures.Canopy("Canopy_Rainbow", red, new Color(1f, 0.55f, 0.1f), new Color(1f, 0.86f, 0.15f),
            new Color(0.2f, 0.7f, 0.3f), new Color(0.15f, 0.45f, 0.9f), new Color(0.55f, 0.25f, 0.75f));
        t["Canopy_RedWhite"] = () => GameTextures.Canopy("Canopy_RedWhite", red, white);
        t["Canopy_BlueYellow"] = () => GameTextures.Canopy("Canopy_BlueYellow", new Color(0.12f, 0.3f, 0.78f), new Color(1f, 0.84f, 0.12f));
        t["CoinFace"] = () => GameTextures.CoinFace("CoinFace", opaque: true);
        t["HoopStripes"] = () => GameTextures.HoopStripes("HoopStripes");

        t["UI_StickBase"] = () => GameTextures.StickBase("UI_StickBase");
        t["UI_StickKnob"] = () => GameTextures.StickKnob("UI_StickKnob");
        t["UI_Coin"] = () => GameTextures.CoinFace("UI_Coin", opaque: false);
        t["UI_PlayerIcon"] = () => GameTextures.PlayerIcon("UI_PlayerIcon");
        t["UI_ParachuteMarker"] = () => GameTextures.ParachuteMarker("UI_ParachuteMarker");
        t["UI_TargetRing"] = () => GameTextures.TargetRing("UI_TargetRing");
        t["UI_TargetArrowRight"] = () => GameTextures.TargetArrow("UI_TargetArrowRight", 0);
        t["UI_TargetArrowUp"] = () => GameTextures.TargetArrow("UI_TargetArrowUp", 1);
        t["UI_TargetArrowLeft"] = () => GameTextures.TargetArrow("UI_TargetArrowLeft", 2);
        t["UI_TargetArrowDown"] = () => GameTextures.TargetArrow("UI_TargetArrowDown", 3);
        t["UI_SoundOn"] = () => GameTextures.SoundIcon("UI_SoundOn", on: true);
        t["UI_SoundOff"] = () => GameTextures.SoundIcon("UI_SoundOff", on: false);
        t["UI_Button"] = () => GameTextures.Button("UI_Button");
        t["UI_BarBackground"] = () => GameTextures.BarBackground("UI_BarBackground");
        t["UI_BarFill"] = () => GameTextures.BarFill("UI_BarFill");
        t["UI_WhitePixel"] = () => GameTextures.WhitePixel("UI_WhitePixel");

        t["FX_SoftParticle"] = () => GameTextures.SoftParticle("FX_SoftParticle");
        t["FX_Spark"] = () => GameTextures.Spark("FX_Spark");
        t["FX_WindStreak"] = () => GameTextures.WindStreak("FX_WindStreak");
        t["FX_TrailBand"] = () => GameTextures.TrailBand("FX_TrailBand");
        return t;

        void Suit(string name, Color b, Color stripe, Color accent) => t[name] = () => GameTextures.Suit(name, b, stripe, accent);
    }
}
