using System.Numerics;
using Plummet.Engine.Interface;
using Plummet.Engine.Scenes;

namespace Plummet.Game.Controls;

/// <summary>
/// The on-screen stick: a base image and a knob. Touching and dragging gives an input vector of
/// length at most 1; the diver reads its "Horizontal" and "Vertical" axes. Keys and a gamepad feed
/// the same axes while no finger is on the stick.
/// </summary>
public class JoyStick : Component, IPointerPressHandler, IPointerDragHandler, IPointerReleaseHandler
{
    public const string MissingKnobError = "Please Assign the Joystick Image for the the joystick";

    [NotStored] public ScreenImage? backgroundImage;
    public ScreenImage? joystickImage;
    [NotStored] public Vector2 inputVector;
    [NotStored] public Vector2 stableVector;
    [NotStored] public bool newState;
    public bool canDisableGraphics;

    private bool held;
    private bool keyDriven;

    /// <summary>The base is a screen image: a stick put on an object without one brings its own.</summary>
    protected override void OnLoaded()
    {
        if (Owner.Get<ScreenImage>() is null) Owner.Add<ScreenImage>();
    }

    protected override void OnStart()
    {
        backgroundImage = Owner.Get<ScreenImage>();
        if (joystickImage is null) Log.Error(MissingKnobError);
    }

    /// <summary>Keys and a gamepad steer through the same axes while no finger is on the stick.</summary>
    protected override void OnFrame()
    {
        if (held) return;
        var keys = new Vector2(Runtime.Input.GetAxis("Horizontal"), Runtime.Input.GetAxis("Vertical"));
        if (keys == Vector2.Zero)
        {
            if (!keyDriven) return;
            keyDriven = false;
            inputVector = Vector2.Zero;
            PlaceKnob(Vector2.Zero);
            return;
        }
        keyDriven = true;
        if (keys.Length() >= 1f) keys /= keys.Length();
        inputVector = keys;
        PlaceKnob(keys);
    }

    public float GetAxis(string? axis) => axis switch
    {
        "Horizontal" => inputVector.X,
        "Vertical" => inputVector.Y,
        _ => 0f,
    };

    public float GetStableAxis(string? axis) => axis switch
    {
        "Horizontal" => stableVector.X,
        "Vertical" => stableVector.Y,
        _ => 0f,
    };

    /// <summary>Degrees from straight up, clockwise: up 0, right 90, left −90, down ±180.</summary>
    public float GetAngle() => MathF.Atan2(inputVector.X, inputVector.Y) * 57.29578f;

    public Vector2 GetInput() => new(inputVector.X, inputVector.Y < 0f ? -1f : newState ? 1f : inputVector.Y);

    public Vector2 GetNormalInput() => inputVector;

    public void EnableGraphics(bool state)
    {
        if (!canDisableGraphics) return;
        if (joystickImage is not null) joystickImage.Enabled = state;
        if (backgroundImage is not null) backgroundImage.Enabled = state;
        newState = state;
    }

    public virtual void OnDrag(PointerEvent e)
    {
        if (joystickImage is null)
        {
            Log.Error(MissingKnobError);
            return;
        }
        EnableGraphics(true);
        var rect = backgroundImage?.Owner.Get<ScreenRect>() ?? Owner.Get<ScreenRect>();
        if (rect is null || !rect.ScreenPointToLocal(e.Position, out var local)) return;
        var size = rect.RectSize;
        if (size.X == 0f || size.Y == 0f) return;
        held = true;
        keyDriven = false;
        var p = new Vector2(local.X / size.X, local.Y / size.Y);
        var pivot = rect.Pivot;
        var v = new Vector2(pivot.X == 1f ? 2f * p.X + 1f : 2f * p.X - 1f, pivot.Y == 1f ? 2f * p.Y + 1f : 2f * p.Y - 1f);
        if (v.Length() >= 1f) v /= v.Length();
        inputVector = v;
        stableVector = inputVector;
        PlaceKnob(v);
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        inputVector = Vector2.Zero;
        held = false;
        if (joystickImage is null)
        {
            Log.Error(MissingKnobError);
            return;
        }
        var knob = joystickImage.Owner.Get<ScreenRect>();
        if (knob is not null) knob.AnchoredPosition = Vector2.Zero;
        EnableGraphics(false);
    }

    void IPointerPressHandler.OnPointerPress(PointerEvent e) => OnPointerDown(e);

    void IPointerDragHandler.OnPointerDrag(PointerEvent e) => OnDrag(e);

    void IPointerReleaseHandler.OnPointerRelease(PointerEvent e) => OnPointerUp(e);

    public virtual void OnPointerDown(PointerEvent e) => OnDrag(e);

    private void PlaceKnob(Vector2 v)
    {
        var knob = joystickImage?.Owner.Get<ScreenRect>();
        var rect = Owner.Get<ScreenRect>();
        if (knob is null || rect is null) return;
        knob.AnchoredPosition = new Vector2(v.X * rect.RectSize.X * 0.5f, v.Y * rect.RectSize.Y * 0.5f);
    }
}
