namespace Plummet.Game.Screens;

/// <summary>
/// A short camera beat: a kick that rises at once and dies away within its length, with a bounce or
/// two after it if asked. Timed on real time, so the slow motion after a crash does not drag it out.
/// </summary>
internal struct CameraBeat
{
    private float size;
    private float length;
    private float age;
    private int bounces;

    public readonly bool Active => age < length;

    /// <summary>Starts over: a first peak of <paramref name="peak"/> early on, nothing after <paramref name="seconds"/>.</summary>
    public void Start(float peak, float seconds, int bounceCount)
    {
        size = float.IsFinite(peak) ? peak : 0f;
        length = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        bounces = Math.Max(bounceCount, 0);
        age = 0f;
    }

    /// <summary>Moves on by <paramref name="dt"/> seconds and gives the beat's value then; 0 once it is over.</summary>
    public float Advance(float dt)
    {
        if (!Active) return 0f;
        age += float.IsFinite(dt) && dt > 0f ? dt : 0f;
        if (!Active) return 0f;
        float u = age / length;
        // (1 − u)² pulls every lobe back to nothing by the end; the gain brings the first lobe's peak to the size.
        float gain = bounces == 0 ? 2.5f : bounces == 1 ? 1.4f : 1.22f;
        return gain * size * MathF.Sin(MathF.PI * u * (2 * bounces + 1)) * (1f - u) * (1f - u);
    }
}
