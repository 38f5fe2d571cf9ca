using System.Diagnostics;
using Plummet.Engine.Assets;

namespace Plummet.Desktop.Rendering;

/// <summary>
/// Uploads the game's meshes and textures a few at a time in the frames before they are needed (the
/// menu), once the worker has made them, so that a level's first frame has nothing left to upload.
/// </summary>
internal sealed class GpuWarmup(AssetRegistry assets, WorldRenderer world)
{
    private string[]? names;
    private int next;

    public bool Done { get; private set; }

    /// <summary>Uploads for at most <paramref name="budgetMs"/> milliseconds; an asset the worker has not made yet waits for a later frame.</summary>
    public void Step(double budgetMs)
    {
        if (Done) return;
        names ??= [.. assets.Names];
        long start = Stopwatch.GetTimestamp();
        while (next < names.Length && Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs)
        {
            if (!assets.TryGetMade(names[next], out var asset))
            {
                // Still being made, or its factory failed: a failed one is reported where a scene asks for it.
                if (!assets.IsPending(names[next])) next++;
                return;
            }
            world.Prepare(asset);
            next++;
        }
        Done = next >= names.Length;
    }
}
