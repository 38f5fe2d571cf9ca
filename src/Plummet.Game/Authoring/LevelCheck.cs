using System.Globalization;
using System.Numerics;
using Plummet.Engine.Scenes;
using Plummet.Game.Content;
using Plummet.Game.Controls;
using Plummet.Game.Fallers;
using Plummet.Game.Hub;
using Plummet.Game.Player;
using Plummet.Game.Screens;

namespace Plummet.Game.Authoring;

/// <summary>What a problem of a level gets in the way of, so an operation refuses only what concerns it.</summary>
[Flags]
public enum LevelConcern
{
    None = 0,

    /// <summary>The dive line: every generator and the flight are laid out along it.</summary>
    Dive = 1,

    /// <summary>The AI divers' count, read by <c>PlaceAI</c>.</summary>
    AICount = 2,

    /// <summary>What only the authoring view draws.</summary>
    Guides = 4,

    /// <summary>A reference the level needs in play.</summary>
    Play = 8,
}

/// <summary>One thing wrong with what a level means: the object it is on, what is wrong and how to mend it.</summary>
/// <param name="Object">The name of the scene object that holds the wrong value.</param>
/// <param name="Message">What is wrong, then the fix.</param>
/// <param name="Concern">What the problem gets in the way of.</param>
/// <param name="StopsPlay">Whether the level cannot be played with it: it must not start, let alone count as won.</param>
public sealed record LevelProblem(string Object, string Message, LevelConcern Concern, bool StopsPlay)
{
    public override string ToString() => $"object \"{Object}\": {Message}";
}

/// <summary>
/// The meaning of a level scene, checked alike by the authoring tool's <c>check</c> and <c>run</c> and by
/// the level hub when the level starts: the dive line, the offered ranges, and the references play needs.
/// </summary>
public static class LevelCheck
{
    /// <summary>Every problem of <paramref name="scene"/>; a scene without a level hub (the menu) is checked for its ranges only.</summary>
    public static IReadOnlyList<LevelProblem> Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var problems = new List<LevelProblem>();
        foreach (var path in scene.FindAll<AIPath>(includeInactive: true)) Ranges(path, problems);
        var hub = scene.FindFirst<CollectInfo>(includeInactive: true);
        if (hub is null) return problems;

        var spawner = hub.Owner.Get<StuffSpawner>();
        if (spawner is null)
        {
            problems.Add(new(hub.Owner.Name, "the level hub (CollectInfo) has no StuffSpawner beside it; add one to the same object, it holds the dive line.", LevelConcern.Dive | LevelConcern.Play, StopsPlay: true));
        }
        else
        {
            Dive(spawner, problems);
            if (spawner.mainPath is null)
                problems.Add(new(spawner.Owner.Name, "StuffSpawner.mainPath is not set; point it at the level's AIPath, which the buildings, hoops and coins line.", LevelConcern.Play, StopsPlay: false));
        }

        if (hub.landingSite is null)
            problems.Add(new(hub.Owner.Name, "CollectInfo.landingSite is not set, so the level cannot be won; point it at the LandingSite object.", LevelConcern.Play, StopsPlay: true));
        else if (hub.landingSite.Owner.Get<Landing>() is null)
            problems.Add(new(hub.landingSite.Owner.Name, "the landing site has no Landing component, so landing concludes nothing; add a Landing to it or point CollectInfo.landingSite at the LandingSite object.", LevelConcern.Play, StopsPlay: false));

        var player = hub.player ?? scene.FindFirst<PlayerController>(includeInactive: true);
        if (player is null)
        {
            problems.Add(new(hub.Owner.Name, "the level has no player's diver (PlayerController); add the PlayerDiver template and point CollectInfo.player at it.", LevelConcern.Play, StopsPlay: true));
        }
        else
        {
            if (player.parachute is null)
                problems.Add(new(player.Owner.Name, "PlayerController.parachute is not set, so the canopy never shows; point it at the diver's parachute object.", LevelConcern.Play, StopsPlay: false));
            if (player.boostWind is null)
                problems.Add(new(player.Owner.Name, "PlayerController.boostWind is not set, so a boost run shows no wind; point it at the diver's boost wind effect.", LevelConcern.Play, StopsPlay: false));
        }

        if (scene.FindFirst<CameraController>(includeInactive: true) is null)
            problems.Add(new(hub.Owner.Name, "the level has no camera (CameraController); add the CameraRig template.", LevelConcern.Play, StopsPlay: false));
        if (scene.FindFirst<JoyStick>(includeInactive: true) is null)
            problems.Add(new(hub.Owner.Name, "the level has no stick (JoyStick), so the diver cannot be steered; add the Hud template.", LevelConcern.Play, StopsPlay: false));
        foreach (var trailer in scene.FindAll<Trailer>(includeInactive: true))
        {
            if (trailer.mainPath is null && !trailer.menuDiver)
                problems.Add(new(trailer.Owner.Name, "Trailer.mainPath is not set, so this diver has no path to fly; point it at the level's AIPath (PlaceAI does).", LevelConcern.Play, StopsPlay: false));
        }
        return problems;
    }

    private static void Ranges(AIPath path, List<LevelProblem> problems)
    {
        var (gMin, gMax) = AIPath.GizmoSizeRange;
        if (!(path.gizmoSize >= gMin && path.gizmoSize <= gMax))
            problems.Add(new(path.Owner.Name, Text($"AIPath.gizmoSize is {path.gizmoSize}; it must lie from {gMin} to {gMax}."), LevelConcern.Guides, StopsPlay: false));
        var (aMin, aMax) = AIPath.AICountRange;
        if (path.AICount < aMin || path.AICount > aMax)
            problems.Add(new(path.Owner.Name, Text($"AIPath.AICount is {path.AICount}; it must lie from {aMin} to {aMax}."), LevelConcern.AICount, StopsPlay: false));
    }

    private static void Dive(StuffSpawner spawner, List<LevelProblem> problems)
    {
        var a = spawner.diveAngle;
        string name = spawner.Owner.Name;
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(a.Z) || a.LengthSquared() < 1e-12f)
            problems.Add(new(name, Text($"StuffSpawner.diveAngle is {Show(a)}, which is no direction; give it a negative y and a positive z, such as [0, -1, 1]."), LevelConcern.Dive, StopsPlay: true));
        else if (!(a.Y < 0f))
            problems.Add(new(name, Text($"StuffSpawner.diveAngle is {Show(a)}, which does not point down; give it a negative y, such as [0, -1, 1]."), LevelConcern.Dive, StopsPlay: true));
        else if (!(a.Z > 0f))
            problems.Add(new(name, Text($"StuffSpawner.diveAngle is {Show(a)}, which does not point forwards; the dive runs towards positive z: give it a positive z, such as [0, -1, 1]."), LevelConcern.Dive, StopsPlay: true));
        if (!(spawner.diveLength > 0f) || !float.IsFinite(spawner.diveLength))
            problems.Add(new(name, Text($"StuffSpawner.diveLength is {spawner.diveLength}; it must be above 0 metres, such as 1000."), LevelConcern.Dive, StopsPlay: true));
    }

    private static string Show(Vector3 v) => Text($"[{v.X}, {v.Y}, {v.Z}]");

    private static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
