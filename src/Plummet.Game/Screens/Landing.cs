using Plummet.Engine.Scenes;
using Plummet.Game.Fallers;
using Plummet.Game.Hub;
using Plummet.Game.Progress;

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

    private LevelKeys? keys;

    // The next level for the stored number as it was at the start, worked out then: finding levels makes scene names.
    private int? storedAtStart;
    private int nextAtStart;

    protected override void OnStart()
    {
        if (LevelFlow.LevelOf(Scene?.Name) is { } level) keys = LevelRecords.KeysOf(level);
        storedAtStart = Runtime.Settings.Get(LevelKey, 1);
        nextAtStart = NextLevel(storedAtStart.Value);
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
        var hub = CollectInfo.Of(this);
        var settings = Runtime.Settings;
        // The bests and the next level reach the file together, in one write.
        using (settings.Batch())
        {
            if (keys is not null && hub is not null)
                LevelRecords.Won(settings, keys, new LevelBest(hub.Tally.Stars, hub.uIController?.coins ?? 0, hub.Tally.DiversCaught));
            int stored = settings.Get(LevelKey, 1);
            settings.Set(LevelKey, stored == storedAtStart ? nextAtStart : NextLevel(stored));
        }
        hub?.cameraController?.EnableEndCam();
    }

    /// <summary>
    /// The stored level plus one, or minus one on the last level. A stored number that names no level
    /// (a hand-edited file, a start on another level) counts as the level being played, so a win never
    /// stores a number further out of range, and never overflows. A level other than the stored one (a
    /// replay from the level select) moves the stored number on from the level played, and never back.
    /// </summary>
    private int NextLevel(int stored)
    {
        int? played = LevelFlow.LevelOf(Scene?.Name);
        int? nearest = LevelFlow.NearestLevel(Runtime, stored);
        long next;
        if (nearest is { } found && found != stored) next = Step(played ?? found);
        else if (played is { } other && other != stored) next = Math.Max(stored, Step(other));
        else next = Step(stored);
        return (int)Math.Clamp(next, int.MinValue, int.MaxValue);
    }

    private long Step(int level) => lastLevel ? (long)level - 1 : (long)level + 1;
}
