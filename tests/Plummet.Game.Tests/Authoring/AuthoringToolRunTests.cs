/*
 * Runs the authoring tool in-process on a scene file in a temporary folder and judges it by its
 * exit code, its two text streams and the file left on disk. ScaffoldFile writes the input scene,
 * optionally with a changed AIPath, and Run passes the command line to the tool. The successful
 * run is read back into a new runtime and compared with control points recomputed from the same
 * seed. The refused runs must return 1, give a reason and leave the input file's bytes as they
 * were.
 */
using Plummet.Engine;
using Plummet.Engine.Randomness;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;
using Plummet.Game.Authoring;
using Plummet.Game.Content;
using Plummet.Game.Fallers;
using Plummet.Game.Tests.Content;

namespace Plummet.Game.Tests.Authoring;

/// <summary>The level content's operations as the level author runs them: through the authoring tool, on a scene file.</summary>
public sealed class AuthoringToolRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test case, so the folder and both writers start
    /// empty for each one, and Dispose removes the folder afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("plummet-levels-").FullName;
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Level 1's scaffold (no content yet) as a scene file, with its AI path changed by <paramref name="change"/>.</summary>
    private string ScaffoldFile(Action<AIPath>? change = null)
    {
        var runtime = new Runtime();
        GameRegistration.RegisterTypesAndArt(runtime);
        var scene = new Scene("Game_1", runtime);
        LevelScaffold.Build(scene, LevelRecipes.Of(1)!);
        // The change is made before the scene is written, so the tool meets the value in the file
        // as an author's edit would leave it.
        change?.Invoke(scene.FindFirst<AIPath>(includeInactive: true)!);
        string path = Path.Combine(folder, "Game_1" + SceneSerializer.SceneFileSuffix);
        File.WriteAllBytes(path, SceneSerializer.For(runtime).WriteScene(scene, path));
        return path;
    }

    private int Run(params string[] args) => Plummet.Authoring.Program.ForGame(output, error).Run(args, output, error);

    /// <summary>
    /// The carriage return is trimmed so that whole-line comparisons hold whichever line ending the
    /// writer uses.
    /// </summary>
    private static List<string> LinesOf(StringWriter w) => [.. w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r'))];

    [Fact]
    public void Run_places_the_path_and_the_divers_from_the_seed_logs_each_operation_and_saves_the_result()
    {
        string scene = ScaffoldFile();
        string saved = Path.Combine(folder, "Out" + SceneSerializer.SceneFileSuffix);

        int exit = Run("run", scene, "RandomPath", "PlaceAI", "--seed", "5", "--output", saved);

        Assert.True(exit == 0, error.ToString());
        var lines = LinesOf(output);
        int path = lines.IndexOf("RandomPath:"), placer = lines.IndexOf("PATH PLACER"), ai = lines.IndexOf("PlaceAI:"), placed = lines.IndexOf("AI Placed");
        // IndexOf gives -1 for an absent line. Asking for path >= 0 and then rising positions
        // therefore proves that the four lines are present as well as in order.
        Assert.True(path >= 0 && path < placer && placer < ai && ai < placed, string.Join(" | ", lines));
        Assert.StartsWith($"Saved {saved} (", lines[^1], StringComparison.Ordinal);
        Assert.Empty(error.ToString());

        var runtime = new Runtime();
        GameRegistration.RegisterTypesAndArt(runtime);
        // Reading with a new runtime means that only what was stored in the file can satisfy the
        // checks below.
        var loaded = SceneSerializer.For(runtime).ReadSceneFile(saved, runtime);
        Assert.True(loaded.Succeeded, string.Join("\n", loaded.Problems));
        var level = loaded.Value;
        var aiPath = level.FindFirst<AIPath>(includeInactive: true)!;
        var spawner = level.FindFirst<StuffSpawner>(includeInactive: true)!;
        var hub = level.FindFirst<Plummet.Game.Hub.CollectInfo>(includeInactive: true)!;

        // The control points as the seed draws them, nothing drawn before.
        var r = new GameRandom(5);
        int k = aiPath.pathControlPoints;
        Assert.Equal(k, aiPath.Node.ChildCount);
        // The band is nine tenths of the hub's lateral travel, and the step is the most that x may
        // change between neighbours: a travel of 10 and a pathDevider of 3 give a band of 9 and a
        // step of 3. z0 shares the dive's length along Z among the k points.
        float band = 0.9f * hub.xSplitMaxTravel, step = band / aiPath.pathDevider, z0 = Engine.Mathematics.MathX.NormalizeSafe(spawner.diveAngle).Z * spawner.diveLength / k;
        float previous = 0f;
        for (int i = 0; i < k; i++)
        {
            var point = aiPath.Node.GetChild(i);
            // One number is drawn per point, in child order, so an extra or missing draw in the
            // tool shifts the points after it. The next point starts from the clamped value: with
            // a band of 9, a previous x of 8 and a draw of 2 give 9, not 10.
            float x = Math.Clamp(previous + r.Range(-step, step), -band, band);
            Assert.Equal("PathPoint_" + i, point.Owner.Name);
            Near.Equal(new System.Numerics.Vector3(x, 0f, z0 * i), point.Position, 1e-2f);
            previous = x;
        }

        // The divers under their holder, each referring back to the stored path.
        var holder = Assert.Single(level.Roots, o => o.Name == "AIHolder");
        Assert.Equal(aiPath.AICount, holder.Node.ChildCount);
        // Assert.Same demands the very AIPath object of the loaded scene, so a diver whose
        // reference came back as null or as a copy fails.
        for (int i = 0; i < holder.Node.ChildCount; i++) Assert.Same(aiPath, holder.Node.GetChild(i).Owner.Get<Trailer>()!.mainPath);
    }

    [Theory]
    [InlineData("AICount", 0f, "AICount is 0; it must lie from 1 to 6.")]
    [InlineData("AICount", 7f, "AICount is 7; it must lie from 1 to 6.")]
    [InlineData("gizmoSize", 0.02f, null)]
    [InlineData("gizmoSize", 2f, null)]
    [InlineData("AICount", 1f, null)]
    [InlineData("AICount", 6f, null)]
    public void Run_refuses_a_path_whose_values_lie_outside_the_offered_ranges_and_saves_nothing(string field, float value, string? message)
    {
        string scene = ScaffoldFile(p =>
        {
            // The theory passes both fields as float, so AICount is cast back to int here.
            if (field == "gizmoSize") p.gizmoSize = value;
            else p.AICount = (int)value;
        });
        // The run names no output file, so the input is the file a save would overwrite; these
        // bytes show whether it did.
        byte[] before = File.ReadAllBytes(scene);

        int exit = Run("run", scene, "PlaceAI");

        if (message is null)
        {
            // A null message marks an accepted value. AICount 1 and 6 are the two ends of its
            // range, so they prove that the limits themselves are allowed.
            Assert.True(exit == 0, error.ToString());
            Assert.Contains("AI Placed", LinesOf(output));
            return;
        }
        Assert.Equal(1, exit);
        string text = error.ToString();
        Assert.Contains(message, text, StringComparison.Ordinal);
        Assert.Contains($"{scene} was not saved.", text, StringComparison.Ordinal);
        Assert.DoesNotContain("AI Placed", LinesOf(output));
        Assert.Equal(before, File.ReadAllBytes(scene));
    }

    [Fact]
    public void A_refused_path_divisor_fails_the_run_with_its_reason()
    {
        // The divisor splits the lateral band into the largest sideways step, so zero would make
        // that step infinite.
        string scene = ScaffoldFile(p => p.pathDevider = 0f);
        byte[] before = File.ReadAllBytes(scene);

        Assert.Equal(1, Run("run", scene, "RandomPath"));

        Assert.Contains("pathDevider", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(scene));
    }
}
