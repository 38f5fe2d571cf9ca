namespace Plummet.Engine.Assets.Procedural.Sounds;

/// <summary>Small signal-building helpers for the sounds made in code; every one is deterministic.</summary>
public static class Synth
{
    public const float Tau = MathF.PI * 2f;

    /// <summary>White noise from a fixed seed: the same samples on every machine.</summary>
    public struct Noise(uint seed)
    {
        private uint state = seed == 0 ? 0x9E3779B9u : seed;

        /// <summary>Uniform in [−1, 1).</summary>
        public float Next()
        {
            // xorshift32: plenty for audio noise, and trivially reproducible.
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) * (2f / 16777216f) - 1f;
        }
    }

    /// <summary>One-pole low-pass; <see cref="Process"/> takes the cut-off per sample so it can move.</summary>
    public struct LowPass
    {
        private float y;

        public float Process(float x, float cutoffHz, int sampleRate)
        {
            float a = 1f - MathF.Exp(-Tau * cutoffHz / sampleRate);
            y += a * (x - y);
            return y;
        }
    }

    /// <summary>One-pole high-pass, used as a DC blocker and to thin noise.</summary>
    public struct HighPass
    {
        private float lastX, y;

        public float Process(float x, float cutoffHz, int sampleRate)
        {
            float r = MathF.Exp(-Tau * cutoffHz / sampleRate);
            y = r * (y + x - lastX);
            lastX = x;
            return y;
        }
    }

    /// <summary>Two-pole band-pass (constant peak gain), centre and width may move per sample.</summary>
    public struct BandPass
    {
        private float x1, x2, y1, y2;

        public float Process(float x, float centreHz, float q, int sampleRate)
        {
            float w = Tau * Math.Clamp(centreHz, 10f, sampleRate * 0.45f) / sampleRate;
            float alpha = MathF.Sin(w) / (2f * q);
            float a0 = 1f + alpha;
            float b0 = alpha / a0, b2 = -alpha / a0;
            float a1 = -2f * MathF.Cos(w) / a0, a2 = (1f - alpha) / a0;
            float y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }
    }

    public static int Samples(float seconds, int sampleRate) => (int)MathF.Round(seconds * sampleRate);

    /// <summary>Equal-power fade-in weight for t from 0 to 1.</summary>
    public static float FadeIn(float t) => MathF.Sin(Math.Clamp(t, 0f, 1f) * MathF.PI * 0.5f);

    /// <summary>A percussive envelope: linear attack, then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static float Percussive(float t, float attack, float decay) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Equal temperament: note 69 is 440 Hz.</summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>
    /// Turns <paramref name="source"/>, of length n + fade, into a seamless loop of length n: its last
    /// <paramref name="fade"/> samples are cross-faded into its first, so the loop's end runs straight
    /// on into its beginning.
    /// </summary>
    public static float[] CrossfadeLoop(float[] source, int fade)
    {
        int n = source.Length - fade;
        var loop = new float[n];
        Array.Copy(source, loop, n);
        for (int i = 0; i < fade; i++)
        {
            float t = (i + 0.5f) / fade;
            loop[i] = source[i] * FadeIn(t) + source[n + i] * FadeIn(1f - t);
        }
        return loop;
    }

    /// <summary>Shapes the very first and last milliseconds so a one-shot starts and ends without a click.</summary>
    public static void SoftEdges(float[] s, int sampleRate, float seconds = 0.003f)
    {
        int edge = Math.Min(s.Length / 2, Samples(seconds, sampleRate));
        for (int i = 0; i < edge; i++)
        {
            float w = (float)i / edge;
            s[i] *= w;
            s[s.Length - 1 - i] *= w;
        }
    }

    /// <summary>Takes the mean away: a loop stays seamless, and a speaker cone stays centred.</summary>
    public static void RemoveMean(float[] s)
    {
        double sum = 0;
        foreach (float v in s) sum += v;
        float mean = (float)(sum / Math.Max(1, s.Length));
        for (int i = 0; i < s.Length; i++) s[i] -= mean;
    }

    /// <summary>Scales so the loudest sample is exactly <paramref name="peak"/>; silence stays silent.</summary>
    public static void Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}
