/*
 * Checks that level-authoring operations stop with an exact message when something they need has
 * been taken away. Table holds, per case, a step that removes the part, the operation to run and
 * the message expected. Cases hands only the keys to the theory, which applies the removal to a
 * new ContentLevel and then runs the operation. The helpers above the table prepare a level far
 * enough for the operation to reach the check that the case is about. A separate test covers a
 * scene that never had its StuffSpawner while live.
 */
using System.Numerics;
using Plummet.Engine.Scenes;
using Plummet.Game.Tests.Content;

namespace Plummet.Game.Tests.Authoring;

/// <summary>An authoring operation run on a level that lacks what it needs stops with a message that names it.</summary>
public class MissingPartsTests
{
    /// <summary>
    /// A template whose object has no components added. It is present but unusable, which tells the
    /// \"has no FallingStuff\" and \"has no Trailer\" cases from those where the template itself is
    /// absent.
    /// </summary>
    private static readonly Template Bare = new("Bare", new SceneObject("Bare"));

    /// <summary>The faller layout's stretch: 5080 m along the dive from 50 m behind the origin.</summary>
    private static void LongStretch(ContentLevel level)
    {
        var n = level.DiveDirection;
        // The start lies 50 behind the origin on the dive line, so the landing site comes out 5030
        // beyond it. The cases about templates use this stretch so that the layout has a distance
        // to fill and gets as far as asking for them.
        level.Hub.startPosition = -n * 50f;
        level.LandingSite.Position = level.Hub.startPosition + n * 5080f;
    }

    private static void Fallers(ContentLevel level) => level.Spawner.GenerateTheFallers();

    /// <summary>Walls on both sides of a straight path, so that the coin probes hit something.</summary>
    private static void WallsBesideThePath(ContentLevel level)
    {
        // One control point at the origin is enough for a path. The walls stand 100 along the dive
        // at x -10 and 10, one on either side of it, so a coin is really wanted when its template
        // is looked up.
        level.ControlPoint(Vector3.Zero);
        foreach (float x in new[] { -10f, 10f }) level.Wall(level.DiveDirection * 100f + new Vector3(x, 0f, 0f), new Vector3(2f, 40f, 40f));
    }

    /// <summary>
    /// The removal is chosen so that no earlier check can answer first. An npcProbablity of 101
    /// makes the layout pick a person and 0 makes it pick a prop, so the emptied or unfit list is
    /// the one consulted. The messages are compared in full, so rewording one in the game means
    /// changing it here.
    /// </summary>
    private static readonly Dictionary<string, (Action<ContentLevel> Remove, Action<ContentLevel> Run, string Message)> Table = new()
    {
        ["fallers without a hub"] = (l => l.Scene.DestroyNow(l.Hub), Fallers, "The faller layout needs a CollectInfo in the scene."),
        ["fallers without a landing site"] = (l => l.Hub.landingSite = null, Fallers, "The level hub has no landing site."),
        ["fallers without a player"] = (l => l.Hub.player = null, Fallers, "The level hub has no player."),
        ["fallers without people"] = (l => { LongStretch(l); l.Spawner.fallingNPC = []; l.Spawner.npcProbablity = 101f; }, Fallers, "There are no falling person templates."),
        ["fallers without props"] = (l => { LongStretch(l); l.Spawner.fallingProps = []; l.Spawner.npcProbablity = 0f; }, Fallers, "There are no falling prop templates."),
        ["a faller without FallingStuff"] = (l => { LongStretch(l); l.Spawner.fallingProps = [Bare]; l.Spawner.npcProbablity = 0f; }, Fallers, "The faller template \"Bare\" has no FallingStuff."),
        ["fallers without the hoop"] = (l => { LongStretch(l); l.Spawner.hoop = null; }, Fallers, "The faller layout needs the hoop template."),
        ["fallers without buildings"] = (l => { LongStretch(l); l.Spawner.buildings = []; }, Fallers, "There are no building templates."),
        ["fallers without textures"] = (l => { LongStretch(l); l.Spawner.buildingTextures = []; }, Fallers, "There are no building texture pairs."),
        ["rows without the path"] = (l => l.Spawner.mainPath = null, l => l.Spawner.GenerateStaticBuildings(), "GenerateStaticBuildings needs the AI path (mainPath) to clear its way."),
        ["hoops without the path"] = (l => l.Spawner.mainPath = null, l => l.Spawner.GenerateHoops(), "GenerateHoops needs the AI path (mainPath)."),
        ["hoops without the hoop"] = (l => l.Spawner.hoop = null, l => l.Spawner.GenerateHoops(), "GenerateHoops needs the hoop template."),
        ["coins without the path"] = (l => l.Spawner.mainPath = null, l => l.Spawner.GenerateCoins(), "GenerateCoins needs the AI path (mainPath)."),
        ["coins without a hub"] = (l => l.Scene.DestroyNow(l.Hub), l => l.Spawner.GenerateCoins(), "GenerateCoins needs a CollectInfo in the scene."),
        ["coins without the coin"] = (l => { WallsBesideThePath(l); l.Spawner.coinPrefab = null; }, l => l.Spawner.GenerateCoins(), "GenerateCoins needs the coin template."),
        ["a path without a hub"] = (l => l.Scene.DestroyNow(l.Hub), l => l.Path.RandomPath(), "RandomPath needs a CollectInfo in the scene."),
        ["a clearance without a hub"] = (l => l.Scene.DestroyNow(l.Hub), l => l.Path.RemoveBuildings(), "RemoveBuildings needs a CollectInfo in the scene."),
        ["AI divers without the diver"] = (l => { l.ControlPoint(Vector3.Zero); l.Path.aIPrefab = null; }, l => l.Path.PlaceAI(), "PlaceAI needs the AI diver template (aIPrefab)."),
        ["an AI diver without Trailer"] = (l => { l.ControlPoint(Vector3.Zero); l.Path.aIPrefab = Bare; }, l => l.Path.PlaceAI(), "The AI diver template has no Trailer on its root."),
    };

    /// <summary>
    /// Plain string keys let the test runner name and list the cases; the delegates are looked up
    /// inside the test.
    /// </summary>
    public static TheoryData<string> Cases() => [.. Table.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_operation_stops_with_a_message_that_names_what_is_missing(string what)
    {
        var (remove, run, message) = Table[what];
        var level = new ContentLevel();
        // The removal stays outside Assert.Throws, so an exception raised while preparing the
        // level fails the test instead of passing for the expected one.
        remove(level);

        // Throws accepts exactly InvalidOperationException; a NullReferenceException from using
        // the absent part would fail the case.
        var error = Assert.Throws<InvalidOperationException>(() => run(level));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_path_in_a_scene_without_the_level_content_says_it_needs_the_dive_geometry()
    {
        // The level is built without going live so that the spawner can be destroyed before the
        // scene is shown. The path therefore never meets a spawner in a running scene.
        var level = new ContentLevel(live: false);
        level.Scene.DestroyNow(level.Spawner);
        level.Runtime.Scenes.Show(level.Scene);

        var error = Assert.Throws<InvalidOperationException>(level.Path.GetPath);

        Assert.Equal("The AI path needs a StuffSpawner in the scene for the dive geometry.", error.Message);
        // The guides draw what they can: nothing of the path, no error.
        var guides = new Plummet.Game.Authoring.GuideDrawing();
        // Drawing the guides must tolerate the same gap that makes GetPath throw, so this call has
        // to return normally and add no lines.
        level.Path.DrawGuides(guides);
        Assert.Empty(guides.Lines);
    }
}
