using Plummet.Engine.Interface;
using Plummet.Engine.Scenes;

namespace Plummet.Game.Controls;

/// <summary>A touch area that forwards drags and releases to the stick, and can move the stick under the finger.</summary>
public class DynamicPlacer : Component, IPointerPressHandler, IPointerDragHandler, IPointerReleaseHandler
{
    public ScreenRect? stick;
    [NotStored] private JoyStick? myStick;
    public bool canChangePos;

    protected override void OnStart() => myStick = stick?.Owner.GetInChildren<JoyStick>(includeInactive: true);

    /// <summary>Moves the stick's pivot to the pointer and shows it; bound to the start of a touch by the authored interface.</summary>
    public void Down()
    {
        if (!canChangePos || stick is null) return;
        var p = Runtime.Input.PointerPosition;
        stick.ScreenPosition = p;
        stick.Owner.SetActive(true);
    }

    public virtual void OnDrag(PointerEvent e) => myStick?.OnDrag(e);

    public virtual void OnPointerUp(PointerEvent e) => myStick?.OnPointerUp(e);

    void IPointerPressHandler.OnPointerPress(PointerEvent e) => OnPointerDown(e);

    void IPointerDragHandler.OnPointerDrag(PointerEvent e) => OnDrag(e);

    void IPointerReleaseHandler.OnPointerRelease(PointerEvent e) => OnPointerUp(e);

    public virtual void OnPointerDown(PointerEvent e) => myStick?.EnableGraphics(true);
}
