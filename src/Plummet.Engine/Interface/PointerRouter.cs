using System.Numerics;
using Plummet.Engine.Logging;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Interface;

/// <summary>
/// Turns the pointer's state into press, drag and release events on the 2D interface of the
/// running scene, once per frame. A press goes to the nearest handler on or above the topmost
/// rectangle under the pointer; the drags and the release of that press go to the nearest drag and
/// release handlers of the same rectangle, wherever the pointer has moved. A press and release over
/// the same <see cref="Button"/> clicks it.
/// </summary>
internal sealed class PointerRouter
{
    private Scene? scene;
    private bool holding;
    private SceneObject? pressed;
    private SceneObject? dragTarget;
    private SceneObject? releaseTarget;
    private Button? button;
    private Vector2 pressPosition;
    private Vector2 lastPosition;

    public void Route(Scene scene, InputState input)
    {
        // A press that began in a scene that has since been replaced ends silently.
        if (holding && !ReferenceEquals(this.scene, scene)) Reset();
        var position = input.PointerPosition;
        if (input.PointerWentDown)
        {
            // Within one frame the pointer may have gone up before this press, or after it: both count.
            if (holding) Release(scene, position);
            Press(scene, position);
            if (!input.PointerHeld) Release(scene, position);
        }
        else if (holding && input.PointerHeld)
        {
            if (position != lastPosition) Drag(scene, position);
        }
        else if (holding)
        {
            Release(scene, position);
        }
    }

    private void Reset()
    {
        if (button is not null) button.IsHeld = false;
        holding = false;
        scene = null;
        pressed = dragTarget = releaseTarget = null;
        button = null;
    }

    private void Press(Scene scene, Vector2 position)
    {
        Reset();
        holding = true;
        this.scene = scene;
        pressPosition = lastPosition = position;
        var hit = ScreenInterface.HitTest(scene, position);
        if (hit is null) return;
        pressed = hit;
        dragTarget = NearestHandler<IPointerDragHandler>(hit);
        releaseTarget = NearestHandler<IPointerReleaseHandler>(hit);
        button = NearestButton(hit);
        var pressTarget = NearestHandler<IPointerPressHandler>(hit);
        var e = new PointerEvent(position, position, Vector2.Zero, hit, null);
        if (pressTarget is not null) Deliver<IPointerPressHandler>(scene.Runtime.Log, pressTarget, e, static (h, ev) => h.OnPointerPress(ev), "press");
        if (button is { IsActiveAndEnabled: true })
        {
            button.IsHeld = true;
            if (button.Trigger == ButtonTrigger.Press) button.Click();
        }
    }

    private void Drag(Scene scene, Vector2 position)
    {
        var e = new PointerEvent(position, pressPosition, position - lastPosition, pressed, null);
        lastPosition = position;
        if (dragTarget is not null) Deliver<IPointerDragHandler>(scene.Runtime.Log, dragTarget, e, static (h, ev) => h.OnPointerDrag(ev), "drag");
        if (button is not null) button.IsHeld = button.IsActiveAndEnabled && IsOverButton(scene, position);
    }

    private void Release(Scene scene, Vector2 position)
    {
        var e = new PointerEvent(position, pressPosition, position - lastPosition, pressed, null);
        var target = releaseTarget;
        var clicked = button;
        Reset();
        if (target is not null) Deliver<IPointerReleaseHandler>(scene.Runtime.Log, target, e, static (h, ev) => h.OnPointerRelease(ev), "release");
        if (clicked is { IsActiveAndEnabled: true, Trigger: ButtonTrigger.Click } && NearestButton(ScreenInterface.HitTest(scene, position)) == clicked)
        {
            clicked.Click();
        }
    }

    private bool IsOverButton(Scene scene, Vector2 position) => NearestButton(ScreenInterface.HitTest(scene, position)) == button;

    private static SceneObject? NearestHandler<T>(SceneObject hit) where T : class
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return o;
            }
        }
        return null;
    }

    private static Button? NearestButton(SceneObject? hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Button { IsActiveAndEnabled: true } b) return b;
            }
        }
        return null;
    }

    /// <summary>Calls every active, enabled handler of kind <typeparamref name="T"/> on <paramref name="target"/>; a throwing handler is reported and the rest still run.</summary>
    private static void Deliver<T>(Log log, SceneObject target, PointerEvent e, Action<T, PointerEvent> call, string what) where T : class
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try
            {
                call(handler, e);
            }
            catch (Exception ex)
            {
                log.ReportError($"{c.GetType().Name} pointer {what} on \"{target.Name}\"", ex);
            }
        }
    }
}
