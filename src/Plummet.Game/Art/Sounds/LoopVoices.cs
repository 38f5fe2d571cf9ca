/*
 * Renders single notes and drum hits into a music loop's shared mix buffer. Each instrument
 * describes its sound as a function of the seconds since the note began, and Add samples that
 * function in time order and sums it into the mix. Hat and Brush also advance the caller's noise
 * generator, so the order of their calls affects the result. Levels are relative, as
 * GameSounds.Finish scales the finished mix.
 */
using static Plummet.Engine.Assets.Procedural.Sounds.Synth;

namespace Plummet.Game.Art.Sounds;

/// <summary>
/// The instruments the music loops are written with. Each adds its note into a loop's mix modulo the
/// loop's length, so whatever rings past the loop's end sounds over its start: the loop is seamless.
/// </summary>
internal static class LoopVoices
{
    private const int Sr = GameSounds.SampleRate;

    /// <summary>Adds <paramref name="voice"/>(t) from <paramref name="start"/> s for <paramref name="seconds"/>, wrapping round the loop.</summary>
    public static void Add(float[] mix, float start, float seconds, Func<float, float> voice)
    {
        // In a 15 s loop (330750 samples) a note at 14.9 s writes 2205 samples and continues at
        // index 0. The start must not be negative, or the index would be too.
        int first = Samples(start, Sr), count = Samples(seconds, Sr);
        for (int i = 0; i < count; i++) mix[(first + i) % mix.Length] += voice((float)i / Sr);
    }

    public static void Pad(float[] mix, float start, float hold, float f, float amp)
    {
        const float attack = 0.35f, release = 0.7f;
        // Four release times of tail let the pad fall to about 2 per cent before it is cut off.
        // Hold must be at least the attack, or the level would jump when the attack ends.
        Add(mix, start, hold + 4 * release, t =>
        {
            float env = t < attack ? t / attack : t < hold ? 1f : MathF.Exp(-(t - hold) / release);
            // Two slightly detuned voices give the pad its slow shimmer.
            float a = MathF.Sin(Tau * f * 0.998f * t) + MathF.Sin(Tau * f * 1.002f * t);
            float b = 0.35f * MathF.Sin(Tau * 2f * f * t) + 0.12f * MathF.Sin(Tau * 3f * f * t);
            return amp * env * (0.5f * a + b);
        });
    }

    public static void Bass(float[] mix, float start, float hold, float f, float amp) =>
        Add(mix, start, hold + 0.3f, t =>
        {
            // The 0.3 s of tail is six of these time constants, so the cut at its end is
            // inaudible.
            float gate = t < hold ? 1f : MathF.Exp(-(t - hold) / 0.05f);
            float env = Percussive(t, 0.006f, 0.35f) * gate;
            return amp * env * (MathF.Sin(Tau * f * t) + 0.3f * MathF.Sin(Tau * 2f * f * t));
        });

    public static void Pluck(float[] mix, float start, float f, float amp) =>
        Add(mix, start, 1.2f, t =>
            amp * Percussive(t, 0.003f, 0.18f) * (MathF.Sin(Tau * f * t) + 0.25f * MathF.Sin(Tau * 2f * f * t) * MathF.Exp(-t / 0.05f)));

    public static void Bell(float[] mix, float start, float hold, float f, float amp) =>
        Add(mix, start, hold + 1.6f, t =>
        {
            float env = Percussive(t, 0.01f, 0.5f) * (t < hold ? 1f : MathF.Exp(-(t - hold) / 0.25f));
            float vibrato = 1f + 0.003f * MathF.Sin(Tau * 5f * t);
            return amp * env * (MathF.Sin(Tau * f * vibrato * t) + 0.3f * MathF.Sin(Tau * 2f * f * t) * MathF.Exp(-t / 0.2f)
                + 0.08f * MathF.Sin(Tau * 3.01f * f * t) * MathF.Exp(-t / 0.08f));
        });

    public static void Kick(float[] mix, float start, float amp)
    {
        float phase = 0f;
        // The voice keeps a running phase, so it depends on Add calling it once per sample, in
        // order. The pitch drops from 115 towards 45 Hz.
        Add(mix, start, 0.6f, t =>
        {
            phase += Tau * (45f + 70f * MathF.Exp(-t / 0.03f)) / Sr;
            return amp * Percussive(t, 0.002f, 0.12f) * MathF.Sin(phase);
        });
    }

    public static void Hat(float[] mix, float start, ref Noise noise, float amp)
    {
        // A lambda can't capture a ref parameter, so the generator is copied and written back
        // afterwards. Without the write-back each hit would repeat the same noise.
        var n = noise;
        HighPass hp = default;
        Add(mix, start, 0.2f, t => amp * Percussive(t, 0.0005f, 0.02f) * hp.Process(n.Next(), 6000f, Sr));
        noise = n;
    }

    public static void Brush(float[] mix, float start, ref Noise noise, float amp)
    {
        // Same copy and write-back as in Hat; the filter starts afresh on each hit.
        var n = noise;
        BandPass bp = default;
        Add(mix, start, 0.4f, t => amp * Percussive(t, 0.002f, 0.06f) * bp.Process(n.Next(), 1800f, 0.9f, Sr));
        noise = n;
    }
}
