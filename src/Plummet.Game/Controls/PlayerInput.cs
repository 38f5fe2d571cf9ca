/*
 * Turns finger drags into a sideways steering value, or passes on the Horizontal and Vertical axes
 * when getTouchInput is off. OnFrame keeps the finger's latest sideways step, and GetInput moves
 * lastValue towards it.
 */
using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;

namespace Plummet.Game.Controls;

/// <summary>A swipe reader: horizontal finger speed turned into a smoothed value from −1 to 1.</summary>
public sealed class PlayerInput : Component
{
    [NotStored] private float _lastFrameFingerPositionX;
    [NotStored] private float _moveFactorX;
    public bool getTouchInput;
    public float smoothSpeed = 5f;
    [NotStored] private float lastValue;
    public float slowInput = 0.5f;

    public float MoveFactorX => _moveFactorX;

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        float x = input.PointerPosition.X;
        if (input.PointerWentDown)
        {
            // Only the start point is stored here, so the jump from where the previous touch ended
            // does not count as movement.
            _lastFrameFingerPositionX = x;
        }
        else if (input.PointerHeld)
        {
            _moveFactorX = x - _lastFrameFingerPositionX;
            _lastFrameFingerPositionX = x;
        }
        else if (input.PointerWentUp)
        {
            _moveFactorX = 0f;
        }
    }

    /// <summary>The input of this frame; advances the smoothing, so read it once per frame.</summary>
    public Vector2 GetInput()
    {
        if (getTouchInput)
        {
            float target = _moveFactorX * slowInput;
            // With the defaults, a finger step of 10 gives a target of 5; each 0.02 s frame then
            // adds 0.1, so a steady drag reaches the limit of 1 after ten frames.
            lastValue = MathX.MoveTowards(lastValue, target, Time.FrameTime * smoothSpeed);
            lastValue = Math.Clamp(lastValue, -1f, 1f);
            return new Vector2(lastValue, 0f);
        }
        return new Vector2(Runtime.Input.GetAxis("Horizontal"), Runtime.Input.GetAxis("Vertical"));
    }
}
