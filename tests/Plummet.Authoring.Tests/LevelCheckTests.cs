/*
 * Builds level 1 from its scaffold, breaks one value, reference or object in it, and reads what
 * the authoring tool says of the saved scene. LevelFile builds, damages and writes the scene; Run
 * then calls the tool inside this process with two string writers in place of the console. The
 * Damaged table feeds the main test, a clean scaffold serves as the control, and the last test
 * asks the same of the run verb. The test framework makes a new instance for each case, so folder
 * and writers start empty.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;
using Plummet.Game;
using Plummet.Game.Authoring;
using Plummet.Game.Content;
using Plummet.Game.Controls;
using Plummet.Game.Fallers;
using Plummet.Game.Hub;
using Plummet.Game.Player;
using Plummet.Game.Screens;

namespace Plummet.Authoring.Tests;

/// <summary>What <c>check</c> and <c>run</c> say of a level whose meaning is broken, on level 1's scaffold.</summary>
[Collection(ToolCollection.Name)]
public sealed class LevelCheckTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("plummet-check-").FullName;
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Returns the tool's exit code. The writers are not cleared between calls, so a second call in
    /// one test adds to the text of the first.
    /// </summary>
    private int Run(params string[] args) => Program.ForGame(output, error).Run(args, output, error);

    /// <summary>Level 1's scaffold with its AI divers placed, changed by <paramref name="damage"/>, as a scene file.</summary>
    private string LevelFile(Action<Scene> damage)
    {
        var runtime = new Runtime();
        GameRegistration.RegisterTypesAndArt(runtime);
        var scene = new Scene("Game_1", runtime);
        LevelScaffold.Build(scene, LevelRecipes.Of(1)!);
        LevelOperations.Find("PlaceAI")!.Run(scene);
        // Damage comes last: PlaceAI would otherwise work from the spoilt value, such as an
        // AICount of 9.
        damage(scene);
        string path = Path.Combine(folder, "Game_1" + SceneSerializer.SceneFileSuffix);
        File.WriteAllBytes(path, SceneSerializer.For(runtime).WriteScene(scene, path));
        return path;
    }

    /// <summary>
    /// Inactive objects are searched too. If the scaffold held no T, setting a field on the result
    /// would throw, so a case cannot quietly test an undamaged level.
    /// </summary>
    private static T Get<T>(Scene s) where T : Component => s.FindFirst<T>(includeInactive: true)!;

    private static void Remove<T>(Scene s) where T : Component
    {
        var c = Get<T>(s);
        // Climbs to the topmost ancestor and destroys that, so everything under the same root goes
        // with the component. The object is then no longer there to be named, and the cases using
        // this expect the error on "Level".
        var root = c.Owner;
        while (root.Parent is { } p) root = p;
        s.DestroyNow(root);
    }

    /// <summary>
    /// A row holds the case's name, the damage, the object the error must name and a piece of its
    /// message. The AICount rows lie on both sides of the range 1 to 6. The dive rows show the rule
    /// for the direction: Y must be negative (down) and Z positive (forwards), so [0, 1, 1] fails
    /// on the first and [0, -1, -1] on the second.
    /// </summary>
    public static TheoryData<string, Action<Scene>, string, string> Damaged => new()
    {
        { "AICount above the range", s => Get<AIPath>(s).AICount = 9, "AIPath", "AIPath.AICount is 9; it must lie from 1 to 6." },
        { "AICount below the range", s => Get<AIPath>(s).AICount = 0, "AIPath", "AIPath.AICount is 0; it must lie from 1 to 6." },
        { "gizmo too large", s => Get<AIPath>(s).gizmoSize = 5f, "AIPath", "AIPath.gizmoSize is 5; it must lie from 0.02 to 2." },
        { "a dive that points up", s => Get<StuffSpawner>(s).diveAngle = new Vector3(0f, 1f, 1f), "Level", "StuffSpawner.diveAngle is [0, 1, 1], which does not point down" },
        { "a dive that runs back", s => Get<StuffSpawner>(s).diveAngle = new Vector3(0f, -1f, -1f), "Level", "which does not point forwards" },
        { "no dive direction", s => Get<StuffSpawner>(s).diveAngle = Vector3.Zero, "Level", "StuffSpawner.diveAngle is [0, 0, 0], which is no direction" },
        { "a dive of no length", s => Get<StuffSpawner>(s).diveLength = 0f, "Level", "StuffSpawner.diveLength is 0; it must be above 0 metres" },
        { "a dive of negative length", s => Get<StuffSpawner>(s).diveLength = -10f, "Level", "StuffSpawner.diveLength is -10; it must be above 0 metres" },
        { "no landing site", s => Get<CollectInfo>(s).landingSite = null, "Level", "CollectInfo.landingSite is not set" },
        { "a landing site without Landing", s => s.DestroyNow(Get<Landing>(s)), "LandingSite", "the landing site has no Landing component" },
        { "no parachute", s => Get<PlayerController>(s).parachute = null, "PlayerDiver", "PlayerController.parachute is not set" },
        { "no boost wind", s => Get<PlayerController>(s).boostWind = null, "PlayerDiver", "PlayerController.boostWind is not set" },
        { "no camera", Remove<CameraController>, "Level", "the level has no camera (CameraController)" },
        { "no stick", Remove<JoyStick>, "Level", "the level has no stick (JoyStick)" },
        { "a hanging diver without its path", s => Get<Trailer>(s).mainPath = null, "AIDiver", "Trailer.mainPath is not set" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Check_names_the_file_the_object_and_the_fix_of_each_broken_meaning(string why, Action<Scene> damage, string obj, string message)
    {
        string path = LevelFile(damage);

        Assert.True(Run("check", path) == AuthoringTool.ProblemsFound, why + "\n" + output);
        // Exactly one line may carry the message, so a problem reported twice fails here.
        string line = Assert.Single(output.ToString().Split('\n'), l => l.Contains(message, StringComparison.Ordinal));
        Assert.StartsWith($"{path}: error: object \"{obj}\": ", line, StringComparison.Ordinal);
        // The total shows that the damage brought no second error along, which the single matching
        // line alone would not.
        Assert.Contains("Checked 1 file: 1 error, 0 warnings.", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The control for the damaged cases: their count of one error means something only if the
    /// scaffold itself has none.
    /// </summary>
    [Fact]
    public void The_scaffold_itself_checks_clean()
    {
        string path = LevelFile(_ => { });
        Assert.True(Run("check", path) == AuthoringTool.Success, output.ToString());
    }

    [Fact]
    public void Run_refuses_only_the_operations_a_broken_value_concerns_with_the_message_check_gives()
    {
        string path = LevelFile(s => Get<AIPath>(s).AICount = 9);

        // Both calls take the same file, and neither of these two operations is stopped by the
        // AICount of 9. The value must survive this call for PlaceAI to be refused in the next.
        Assert.Equal(AuthoringTool.Success, Run("run", path, "ChangeTexture", "RandomPath"));
        Assert.Equal(AuthoringTool.ProblemsFound, Run("run", path, "PlaceAI"));
        Assert.Contains("object \"AIPath\": AIPath.AICount is 9; it must lie from 1 to 6.", error.ToString(), StringComparison.Ordinal);
    }
}
