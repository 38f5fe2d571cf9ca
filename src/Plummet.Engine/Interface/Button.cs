using Plummet.Engine.Mathematics;
using Plummet.Engine.Messaging;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Interface;

/// <summary>When a <see cref="Button"/> calls its operation.</summary>
public enum ButtonTrigger
{
    /// <summary>When the pointer goes down and comes up again over the button.</summary>
    Click,

    /// <summary>As soon as the pointer goes down on the button.</summary>
    Press,
}

/// <summary>
/// Calls the operation named <see cref="Operation"/> (no arguments, public or not) on
/// <see cref="Target"/> when the pointer clicks on the button: on a hit-testable image or label on
/// the button's object or below it. While held with the pointer over it, the images on the
/// button's own object are tinted with <see cref="PressedTint"/>. A disabled button does nothing.
/// </summary>
public sealed class Button : Component
{
    [Stored]
    public Component? Target { get; set; }

    [Stored]
    public string Operation { get; set; } = "";

    [Stored]
    public ButtonTrigger Trigger { get; set; }

    [Stored]
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    /// <summary>True while the pointer that pressed the button is still down and over it.</summary>
    public bool IsHeld { get; internal set; }

    /// <summary>
    /// Calls the operation now, as a click does. A missing target or an unknown operation is
    /// written to the log as an error, as is an exception thrown by the operation; false then.
    /// </summary>
    public bool Click()
    {
        var scene = Scene;
        if (scene is null) return false;
        var log = scene.Runtime.Log;
        if (string.IsNullOrEmpty(Operation))
        {
            log.Error($"Button on \"{Owner.Name}\" has no operation to call; set its Operation.");
            return false;
        }
        var target = Target;
        if (target is null || target.IsDestroyed || target.Owner is null)
        {
            log.Error($"Button on \"{Owner.Name}\" has no target for \"{Operation}\"; set its Target.");
            return false;
        }
        var operation = MessageDispatch.Resolve(target.GetType(), Operation);
        if (operation is null)
        {
            log.Error($"Button on \"{Owner.Name}\": {target.GetType().Name} on \"{target.Owner.Name}\" has no operation \"{Operation}\" without arguments.");
            return false;
        }
        try
        {
            operation(target);
            return true;
        }
        catch (Exception e)
        {
            log.ReportError($"Button on \"{Owner.Name}\" calling {target.GetType().Name}.{Operation}", e);
            return false;
        }
    }

    protected internal override void OnDisabled() => IsHeld = false;
}
