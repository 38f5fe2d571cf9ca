using Plummet.Engine.Scenes;

namespace Plummet.Game.Controls;

/// <summary>
/// Lets an <see cref="Autopilot"/> fly the level from inside the scene, for a demo that plays itself:
/// once per frame, in its late frame step, it sets the stick's axes that the next frame reads. While it
/// is enabled the host must leave those two axes alone (feed no keys into them); disabling it lets go
/// of the stick.
/// </summary>
public sealed class AutopilotDriver : Component
{
    /// <summary>The autopilot this component drives.</summary>
    public Autopilot Pilot { get; } = new();

    protected override void OnLateFrame() => Pilot.Step(Runtime);

    protected override void OnDisabled()
    {
        if (Scene is not null) Pilot.Release(Runtime);
    }
}
