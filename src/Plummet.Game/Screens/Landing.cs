using Plummet.Engine.Scenes;
using Plummet.Game.Fallers;
using Plummet.Game.Hub;

namespace Plummet.Game.Screens;

/// <summary>
/// The landing zone at the end of the dive: shows one ring more than the level has AI divers, and on
/// the level's conclusion loses the empty rings, moves the stored level number on and starts the end view.
/// </summary>
public sealed class Landing : Component
{
    /// <summary>The stored setting holding the number of the level to play next.</summary>
    public const string LevelKey = "Level";

    public float placeRingsXSplit = 6f;
    public LandingHoop[] allHoops = [];
    public bool lastLevel;

    protected override void OnStart()
    {
        foreach (var ring in allHoops)
        {
            if (ring is null) continue;
            var p = ring.Node.LocalPosition;
            p.X = Random.Range(-placeRingsXSplit, placeRingsXSplit);
            ring.Node.LocalPosition = p;
        }
        int n = Scene!.FindAll<Trailer>().Count;
        foreach (var ring in allHoops) ring?.Owner.SetActive(false);
        for (int i = 0; i < allHoops.Length && i < n + 1; i++) allHoops[i]?.Owner.SetActive(true);
    }

    /// <summary>The "Concluded" message of the player's diver.</summary>
    public void Concluded()
    {
        foreach (var ring in allHoops)
        {
            if (ring is not null && ring.Owner.ActiveInHierarchy) ring.Lose();
        }
        int level = Runtime.Settings.Get(LevelKey, 1);
        Runtime.Settings.Set(LevelKey, lastLevel ? level - 1 : level + 1);
        CollectInfo.Of(this)?.cameraController?.EnableEndCam();
    }
}
