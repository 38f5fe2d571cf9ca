using System.Numerics;
using Plummet.Engine.Randomness;
using Plummet.Engine.Timing;

namespace Plummet.Engine.Hosting;

/// <summary>
/// What a runtime carries into a new scene besides the scene itself: the random generator, the clock
/// and the pointer as the previous frame read it. Taken as a scene goes live and given to a fresh
/// runtime before the same scene goes live there, it makes the two runs start alike.
/// </summary>
public readonly record struct RunStart(RandomState Random, ClockState Clock, Vector2 PreviousPointer, bool PreviousPointerDown)
{
    public static RunStart Capture(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var (position, down) = runtime.Input.Previous;
        return new RunStart(runtime.Random.State, runtime.Time.State, position, down);
    }

    /// <summary>Puts <paramref name="runtime"/> in this state; between frames only.</summary>
    /// <exception cref="ArgumentException">The generator state is one no generator can be in.</exception>
    public void ApplyTo(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Random.Restore(Random);
        runtime.Time.Restore(Clock);
        runtime.Input.RestorePrevious(PreviousPointer, PreviousPointerDown);
    }
}
