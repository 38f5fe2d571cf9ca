/*
 * Sets up the generic AuthoringTool for this game and runs it. ForGame first registers the art and
 * the game's types, then builds the tool over the shared registries and attaches the level checks,
 * the recipe recording and the extra verbs. Main returns the tool's result as the exit code.
 * RecipeCheck is called back by the tool for recipe files and reports problems as text, with an
 * empty result meaning none.
 */
using Plummet.Engine;
using Plummet.Engine.Assets;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;
using Plummet.Game;
using Plummet.Game.Art;
using Plummet.Game.Authoring;

namespace Plummet.Authoring;

public static class Program
{
    public static int Main(string[] args) => ForGame(Console.Out, Console.Error).Run(args, Console.Out, Console.Error);

    /// <summary>The tool as the game's level author uses it: the game's components, assets, templates, operations and verbs.</summary>
    public static AuthoringTool ForGame(TextWriter output, TextWriter error)
    {
        ArtCatalogue.RegisterAll(AssetRegistry.Shared);
        // The runtime is not kept here; what counts is what the registration leaves outside it.
        GameRegistration.RegisterTypesAndArt(new Runtime());
        var operations = new AuthoringOperations();
        // A level operation works on the scene alone, so the second argument is dropped.
        foreach (var op in LevelOperations.All) operations.Register(op.Name, (scene, _) => op.Run(scene), op.Description);
        var tool = new AuthoringTool(ComponentTypeRegistry.Shared, AssetRegistry.Shared, TemplateRegistry.Shared, operations);
        tool.MeaningCheck = scene => LevelCheck.Of(scene).Select(p => p.ToString());
        // Keyed by the recipe file's suffix.
        tool.OtherFileChecks[LevelRecipeFile.Suffix] = RecipeCheck;
        // A null from the recorder means there is no recipe to announce, and nothing is printed.
        tool.AfterRun = (saved, names, seed, content, output) =>
        {
            string? recipe = RecipeRecorder.Record(saved, names, seed, content);
            if (recipe is not null) output.WriteLine($"Recorded the run in {recipe}: build-levels replays it.");
        };
        // The verbs receive their writers now, when they are created, while the tool gets its own
        // in Run; Main passes the console to both.
        tool.MoreCommands.AddRange(ContentVerbs.Commands(output, error));
        tool.MoreCommands.Add(Preview.PreviewVerb.Command(output, error));
        tool.MoreCommands.Add(ReplayVerb.Command(output, error));
        tool.MoreCommands.Add(RecordReplays.Command(output, error));
        tool.MoreCommands.Add(IconVerb.Command(output, error));
        tool.MoreCommands.Add(ArtSheets.ArtSheetsVerb.Command(output, error));
        return tool;
    }

    /// <summary>A recipe is checked as it is read, then the level it builds is checked for its meaning.</summary>
    private static IEnumerable<string> RecipeCheck(string path)
    {
        // An unreadable recipe yields one problem and the level is not built.
        LevelRecipe recipe;
        try
        {
            recipe = LevelRecipeFile.Read(path);
        }
        catch (InvalidDataException e)
        {
            // The message names the file already; the problem line names it once.
            return [e.Message.StartsWith(path + ": ", StringComparison.Ordinal) ? e.Message[(path.Length + 2)..] : e.Message];
        }
        try
        {
            // The spread runs the whole check inside the try. Returning the lazy query instead
            // would let exceptions raised during enumeration escape the catch below.
            return [.. LevelCheck.Of(LevelBuilder.Build(recipe)).Select(p => $"the level it builds: {p}")];
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            return [$"the level cannot be built: {e.Message}"];
        }
    }
}
