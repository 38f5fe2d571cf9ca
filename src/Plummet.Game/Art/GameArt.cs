using Plummet.Engine.Assets;
using Plummet.Engine.Effects;
using Plummet.Engine.Mathematics;
using Plummet.Game.Art.Sounds;

namespace Plummet.Game.Art;

/// <summary>
/// The game's assets by name: the meshes, pictures and shared materials of <see cref="ArtCatalogue"/>,
/// the sounds, the divers' animator controller and the colour gradients of trails and effects. Scene
/// files name these, so a name, once shipped, stays.
/// </summary>
public static class GameArt
{
    // Shared materials.
    public const string BuildingMaterial = "Mat_Building";
    public const string RoofMaterial = "Mat_Roof";
    public const string DiverMaterial = "Mat_Diver";
    public const string PlayerDiverMaterial = "Mat_PlayerDiver";
    public const string ParachuteMaterial = "Mat_Parachute";
    public const string ParachuteLinesMaterial = "Mat_ParachuteLines";
    public const string HoopMaterial = "Mat_Hoop";
    public const string CoinMaterial = "Mat_Coin";
    public const string LandingRingMaterial = "Mat_LandingRing";
    public const string GroundMaterial = "Mat_Ground";
    public const string StreetMaterial = "Mat_Street";
    public const string CrateMaterial = "Mat_Crate";
    public const string DrumMaterial = "Mat_Drum";
    public const string PlantRoomMaterial = "Mat_PlantRoom";
    public const string TankMaterial = "Mat_Tank";
    public const string HelipadMaterial = "Mat_Helipad";

    /// <summary>The building facades as (main, emission) picture pairs.</summary>
    public static IReadOnlyList<(string Main, string Emission)> FacadePairs => ArtCatalogue.FacadePairs;

    /// <summary>The diving suits the AI divers' looks choose from.</summary>
    public static IReadOnlyList<string> SuitNames => ArtCatalogue.SuitNames;

    /// <summary>Trail colour runs the AI divers' looks choose from, each bright at the head and gone at the tail.</summary>
    public static readonly IReadOnlyList<string> TrailGradientNames = ["Trail_Sky", "Trail_Rose", "Trail_Lime", "Trail_Amber", "Trail_Violet"];

    public const string DiveTrailGradient = "Trail_White";
    public const string ParaTrailGradient = "Trail_Canopy";
    public const string WindGradient = "FX_Wind";
    public const string SparkGradient = "FX_SparkFade";
    public const string BurstGradient = "FX_CoinBurst";

    private static readonly object Gate = new();
    private static readonly HashSet<AssetRegistry> Done = [];

    /// <summary>Registers every asset in <paramref name="assets"/>; a second call for the same registry does nothing.</summary>
    public static void Register(AssetRegistry assets)
    {
        lock (Gate)
        {
            if (!Done.Add(assets)) return;
            ArtCatalogue.RegisterAll(assets);
            foreach (string name in GameSounds.Names)
            {
                if (!assets.Contains(name)) assets.Register(name, () => GameSounds.Get(name));
            }
            if (!assets.Contains(DiverAnimation.Controller.Name)) assets.Add(DiverAnimation.Controller);
            foreach (var gradient in Gradients())
            {
                if (!assets.Contains(gradient.Name)) assets.Add(gradient);
            }
        }
    }

    /// <summary>
    /// Makes every asset of the game on a worker thread, the slowest first (the two music loops take
    /// longer than all the rest), so that loading a level finds what its scene names already made.
    /// </summary>
    public static Task PrepareInBackground(AssetRegistry assets)
    {
        Register(assets);
        string[] slowest = [GameSounds.MenuMusic, GameSounds.LevelMusic];
        return assets.Prepare(slowest.Concat(assets.Names.Where(n => !slowest.Contains(n))));
    }

    private static IEnumerable<ColorGradient> Gradients()
    {
        yield return Fading(DiveTrailGradient, new Color(1f, 1f, 1f), new Color(0.75f, 0.85f, 1f), 0.8f);
        yield return Fading(ParaTrailGradient, new Color(1f, 0.9f, 0.4f), new Color(1f, 0.5f, 0.3f), 0.7f);
        yield return Fading("Trail_Sky", new Color(0.4f, 0.8f, 1f), new Color(0.2f, 0.4f, 1f), 0.8f);
        yield return Fading("Trail_Rose", new Color(1f, 0.45f, 0.6f), new Color(0.9f, 0.2f, 0.4f), 0.8f);
        yield return Fading("Trail_Lime", new Color(0.7f, 1f, 0.35f), new Color(0.2f, 0.8f, 0.3f), 0.8f);
        yield return Fading("Trail_Amber", new Color(1f, 0.8f, 0.3f), new Color(1f, 0.45f, 0.1f), 0.8f);
        yield return Fading("Trail_Violet", new Color(0.75f, 0.5f, 1f), new Color(0.45f, 0.25f, 0.9f), 0.8f);
        yield return Fading(WindGradient, new Color(0.9f, 0.95f, 1f), new Color(0.7f, 0.85f, 1f), 0.5f);
        yield return Fading(SparkGradient, new Color(1f, 0.95f, 0.7f), new Color(1f, 0.45f, 0.1f), 1f);
        yield return Fading(BurstGradient, new Color(1f, 0.95f, 0.5f), new Color(1f, 0.7f, 0.1f), 1f);
    }

    /// <summary>From <paramref name="head"/> at <paramref name="alpha"/> to <paramref name="tail"/> and nothing.</summary>
    private static ColorGradient Fading(string name, Color head, Color tail, float alpha) =>
        new(name, [new ColorKey(head, 0f), new ColorKey(tail, 1f)], [new AlphaKey(alpha, 0f), new AlphaKey(alpha * 0.6f, 0.5f), new AlphaKey(0f, 1f)]);
}
