/*
 * Maps template names to the functions that build them and puts them all into a TemplateRegistry.
 * Register runs once for each registry, under a lock, and passes each name with its builder to
 * Add, which leaves names already present alone. The builders capture the asset registry given to
 * that first call.
 */
using Plummet.Engine.Assets;
using Plummet.Engine.Scenes;

namespace Plummet.Game.Templates;

/// <summary>
/// The game's templates by name. Scene files name the ones the level content copies (hoop, coin,
/// buildings, fallers, the AI diver), so a name, once shipped, stays.
/// </summary>
public static class GameTemplates
{
    /// <summary>
    /// The diver builders also use these constants as the name of the root object they create, so
    /// changing one changes both the registry key and the object's name.
    /// </summary>
    public const string PlayerDiver = "PlayerDiver";
    public const string AiDiver = "AIDiver";
    public const string FallingPerson = "FallingPerson";
    public const string PropCrate = "Prop_Crate";
    public const string PropDrum = "Prop_Drum";
    public const string BuildingTower = "Building_Tower";
    public const string BuildingBlock = "Building_Block";
    public const string Hoop = "Hoop";
    public const string Coin = "Coin";
    public const string CoinBurst = "CoinBurst";
    public const string LandingSite = "LandingSite";
    public const string CameraRig = "CameraRig";
    public const string Hud = "Hud";
    public const string Stick = "Stick";
    public const string MenuUi = "MenuUi";
    public const string OptionsUi = "OptionsUi";

    /// <summary>
    /// Each name listed here needs a matching entry in Register, as both have now; the same holds
    /// for Props.
    /// </summary>
    public static IReadOnlyList<string> Buildings { get; } = [BuildingTower, BuildingBlock];

    public static IReadOnlyList<string> Props { get; } = [PropCrate, PropDrum];

    /// <summary>
    /// Guards Done, since a HashSet cannot take writes from several threads at once.
    /// </summary>
    private static readonly object Gate = new();
    private static readonly HashSet<TemplateRegistry> Done = [];

    /// <summary>Registers every template in <paramref name="templates"/>, drawing on <paramref name="assets"/>; a second call does nothing.</summary>
    public static void Register(TemplateRegistry templates, AssetRegistry assets)
    {
        // The lock is held through the whole registration, so a second caller waits and returns
        // only once the templates are in.
        lock (Gate)
        {
            // Marks and tests in one step: Add returns false for a registry already in the set.
            // The assets passed to a later call are then ignored.
            if (!Done.Add(templates)) return;
            Add(templates, PlayerDiver, () => DiverTemplates.PlayerDiver(assets));
            Add(templates, AiDiver, () => DiverTemplates.AiDiver(assets));
            Add(templates, FallingPerson, () => DiverTemplates.FallingPerson(assets));
            Add(templates, PropCrate, () => ContentTemplates.Prop(assets, PropCrate, drum: false));
            Add(templates, PropDrum, () => ContentTemplates.Prop(assets, PropDrum, drum: true));
            // Both buildings come from one builder and differ in name and roof scale.
            Add(templates, BuildingTower, () => ContentTemplates.Building(assets, BuildingTower, roofScale: 1.2f));
            Add(templates, BuildingBlock, () => ContentTemplates.Building(assets, BuildingBlock, roofScale: 3f));
            Add(templates, Hoop, () => ContentTemplates.Hoop(assets));
            Add(templates, CoinBurst, () => ContentTemplates.CoinBurst(assets));
            // The coin's builder also receives the registry itself, not just the assets.
            Add(templates, Coin, () => ContentTemplates.Coin(assets, templates));
            Add(templates, LandingSite, () => ContentTemplates.LandingSite(assets));
            Add(templates, CameraRig, ScreenTemplates.CameraRig);
            Add(templates, Hud, () => ScreenTemplates.Hud(assets));
            Add(templates, Stick, () => ScreenTemplates.StickCanvas(assets));
            Add(templates, MenuUi, () => ScreenTemplates.MenuUi(assets));
            Add(templates, OptionsUi, () => OptionsTemplate.Build(assets));
        }
    }

    private static void Add(TemplateRegistry templates, string name, Func<SceneObject> build)
    {
        // A name that is already registered keeps its builder, so a caller that registers its own
        // Coin before calling Register keeps that one.
        if (!templates.Contains(name)) templates.Register(name, build);
    }
}
