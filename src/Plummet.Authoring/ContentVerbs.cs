/*
 * Regenerates the shipped scene files from their recipes, or compares them without writing.
 * BuildLevels finds the content folder, loads the recipes, and checks the requested names before
 * it builds anything. It then takes the menu and the levels one at a time: build in memory,
 * compare with the bytes on disk, and write only if they differ. A build error ends the loop at
 * once, whereas differences found by verifying are counted and reported after the last scene.
 */
using System.CommandLine;
using System.Globalization;
using Plummet.Engine.Files;
using Plummet.Engine.Logging;
using Plummet.Engine.Serialization;
using Plummet.Game.Authoring;

namespace Plummet.Authoring;

/// <summary>
/// The tool's verb for the shipped content: <c>build-levels</c> rebuilds the menu and every level
/// from its recipe (or, with <c>--verify</c>, only says whether the files on disk match). Playing a
/// level headless is <see cref="Simulate"/>'s.
/// Exit codes: 0 success, 1 problems (files differ), 2 a wrong command line.
/// </summary>
public static class ContentVerbs
{
    public const int Success = 0;
    public const int ProblemsFound = 1;
    public const int UsageError = 2;

    public static IEnumerable<Command> Commands(TextWriter output, TextWriter error)
    {
        yield return BuildLevelsCommand(output, error);
    }

    private static Option<string?> ContentOption() => new("--content")
    {
        Description = $"The content folder (holding scenes/); found from the tool's folder upwards, or {ContentFolder.EnvironmentVariable}, when not given.",
    };

    private static Command BuildLevelsCommand(TextWriter output, TextWriter error)
    {
        var content = ContentOption();
        var verify = new Option<bool>("--verify") { Description = "Write nothing; report whether every shipped scene file matches its recipe byte for byte." };
        var only = new Option<string[]>("--only") { Description = "Build only these scenes (Menu, Game_3...).", AllowMultipleArgumentsPerToken = true };
        var command = new Command("build-levels", "Rebuild the menu and every shipped level from its recipe into the content folder's scenes.") { content, verify, only };
        // A missing --only becomes an empty list, which BuildLevels takes to mean every scene.
        command.SetAction(p => BuildLevels(p.GetValue(content), p.GetValue(verify), p.GetValue(only) ?? [], output, error));
        return command;
    }

    /// <summary>Builds (or with <paramref name="verifyOnly"/> compares) the shipped scenes.</summary>
    public static int BuildLevels(string? content, bool verifyOnly, IReadOnlyList<string> only, TextWriter output, TextWriter error)
    {
        string? folder = ContentFolder.Find(content);
        if (folder is null)
        {
            error.WriteLine($"error: no content folder with scenes/ was found; give --content or set {ContentFolder.EnvironmentVariable}.");
            return ProblemsFound;
        }
        IReadOnlyList<LevelRecipe> recipes;
        try
        {
            recipes = LevelRecipes.Load(folder);
        }
        catch (InvalidDataException e)
        {
            error.WriteLine($"error: {e.Message}");
            return ProblemsFound;
        }
        var sceneNames = new List<string> { MenuBuilder.SceneName };
        sceneNames.AddRange(recipes.Select(r => r.SceneName));
        // Names must match exactly, including case: game_3 is refused where the scene is Game_3.
        // One unknown name stops the whole command before any scene is built.
        var unknown = only.Where(n => !sceneNames.Contains(n)).ToList();
        if (unknown.Count > 0)
        {
            foreach (string n in unknown) error.WriteLine($"error: \"{n}\" is not a shipped scene; the shipped scenes are {string.Join(", ", sceneNames)}.");
            return UsageError;
        }
        string scenes = ContentFolder.ScenesFolder(folder);
        int differ = 0;
        // The menu comes first, then the levels in the order the recipes were loaded. Each scene
        // is saved before the next is built, so after a failure the scenes already handled keep
        // their new files.
        foreach (string name in sceneNames)
        {
            if (only.Count > 0 && !only.Contains(name)) continue;
            // A new log for each scene keeps the error count below to that scene alone.
            var log = new Log();
            var problems = log.Capture();
            byte[] bytes;
            try
            {
                // The menu is the one name that comes from no recipe, so a null here selects the
                // build by name.
                var recipe = recipes.FirstOrDefault(r => r.SceneName == name);
                bytes = recipe is null ? LevelBuilder.BuildFile(name, log) : LevelBuilder.BuildFile(recipe, log);
            }
            catch (Exception e) when (e is InvalidOperationException or SceneFileException or KeyNotFoundException)
            {
                error.WriteLine($"error: {name} could not be built: {e.Message}");
                return ProblemsFound;
            }
            // A builder can log errors without throwing. They are printed and then treated as a
            // failure, before the file is compared or written.
            foreach (string e in problems.Errors) error.WriteLine($"error: {name}: {e}");
            if (log.ErrorCount > 0)
            {
                error.WriteLine($"error: {name} reported errors while it was built; nothing was written.");
                return ProblemsFound;
            }
            string path = Path.Combine(scenes, name + SceneSerializer.SceneFileSuffix);
            // A file that is missing or can't be read counts as different, so a normal run writes
            // it and --verify reports that it differs.
            bool same = SafeFile.ReadAllBytes(path, SceneSerializer.MaxFileBytes) is { Succeeded: true, Bytes: { } old } && old.AsSpan().SequenceEqual(bytes);
            string size = string.Create(CultureInfo.InvariantCulture, $"{bytes.Length / 1024.0:0} KB");
            if (verifyOnly)
            {
                output.WriteLine($"{name}: {(same ? "matches its recipe" : "DIFFERS from its recipe")} ({size})");
                if (!same) differ++;
                continue;
            }
            // A file that already matches is not touched, which makes a repeated build leave the
            // folder as it is.
            if (!same) SceneSerializer.SaveBytes(bytes, path);
            output.WriteLine($"{name}: {(same ? "unchanged" : "written")} ({size}) {path}");
        }
        // Checked after the loop, so one verifying run names every differing scene before it
        // returns the failure code.
        if (verifyOnly && differ > 0)
        {
            error.WriteLine($"{differ} scene file{(differ == 1 ? "" : "s")} differ from the recipes; run build-levels to rebuild them.");
            return ProblemsFound;
        }
        return Success;
    }
}
