using System.Numerics;

namespace Plummet.Engine.Randomness;

/// <summary>
/// The game's one random generator: xoshiro128** seeded through SplitMix64, so a seed
/// replays the same draws on any machine and .NET version.
/// </summary>
public sealed class GameRandom
{
    private uint s0, s1, s2, s3;

    public GameRandom(ulong seed) => Reseed(seed);

    public ulong Seed { get; private set; }

    public void Reseed(ulong seed)
    {
        Seed = seed;
        ulong x = seed;
        ulong a = SplitMix(ref x), b = SplitMix(ref x);
        s0 = (uint)a;
        s1 = (uint)(a >> 32);
        s2 = (uint)b;
        s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    /// <summary>The generator's whole state, to be given back with <see cref="Restore"/>: the next draws follow from it alone.</summary>
    public RandomState State => new(Seed, s0, s1, s2, s3);

    /// <summary>Goes back to a state taken from <see cref="State"/>; an all-zero state, which xoshiro cannot leave, is refused.</summary>
    public void Restore(RandomState state)
    {
        if ((state.S0 | state.S1 | state.S2 | state.S3) == 0) throw new ArgumentException("An all-zero generator state is not one this generator can be in.", nameof(state));
        Seed = state.Seed;
        (s0, s1, s2, s3) = (state.S0, state.S1, state.S2, state.S3);
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>A uniform float in [0, 1], both ends included.</summary>
    public float Value() => UnitFromBits(NextUInt());

    /// <summary>The top 24 bits of a draw onto [0, 1]: 0 gives 0, all ones give exactly 1.</summary>
    internal static float UnitFromBits(uint bits) => (bits >> 8) * (1f / 16777215f);

    /// <summary>The float draw: uniform in [a, b], both ends included.</summary>
    public float Range(float a, float b) => a + (b - a) * Value();

    /// <summary>The integer draw: uniform in [a, b), upper end excluded; a when b ≤ a.</summary>
    public int Range(int a, int b)
    {
        if (b <= a) return a;
        uint span = (uint)((long)b - a);
        // Lemire's bounded draw with rejection keeps every value equally likely.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (uint)(-span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)(a + (long)(m >> 32));
    }

    /// <summary>A uniform point inside the unit sphere.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}

/// <summary>Everything <see cref="GameRandom"/> holds: the seed it was given and where its draws have got to.</summary>
public readonly record struct RandomState(ulong Seed, uint S0, uint S1, uint S2, uint S3);
