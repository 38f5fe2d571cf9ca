/*
 * Turns the tween runner's linear progress into the blend factor between start and end values,
 * which must stay unclamped for the back curves to overshoot.
 */
namespace Plummet.Engine.Tweening;

public enum Ease
{
    Linear,
    InBack,
    OutBack,
    InOutBack,
    InQuart,
    InOutSine,
}

/// <summary>Easing curves over t in 0..1; the back curves overshoot by the usual 1.70158.</summary>
public static class Easing
{
    private const float Back = 1.70158f;
    /// <summary>
    /// Overshoots by about 20%, which the halving in InOutBack brings down to the 10% of the
    /// one-way curves.
    /// </summary>
    private const float BackInOut = Back * 1.525f;

    public static float Apply(Ease ease, float t) => ease switch
    {
        Ease.InBack => t * t * ((Back + 1f) * t - Back),
        Ease.OutBack => OutBack(t),
        Ease.InOutBack => InOutBack(t),
        Ease.InQuart => t * t * t * t,
        Ease.InOutSine => 0.5f - 0.5f * MathF.Cos(MathF.PI * t),
        _ => t,
    };

    private static float OutBack(float t)
    {
        float u = t - 1f;
        return u * u * ((Back + 1f) * u + Back) + 1f;
    }

    private static float InOutBack(float t)
    {
        float u = t * 2f;
        if (u < 1f) return 0.5f * (u * u * ((BackInOut + 1f) * u - BackInOut));
        // Shifts the second half to -1..0, so t = 0.5 gives 0.5 and t = 1 gives 1.
        u -= 2f;
        return 0.5f * (u * u * ((BackInOut + 1f) * u + BackInOut) + 2f);
    }
}
