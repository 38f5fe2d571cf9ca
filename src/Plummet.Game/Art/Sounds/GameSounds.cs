/*
 * Turns fixed recipes of sines, filtered noise and decay envelopes into named sound clips. A
 * lookup by name goes through TryGet, which reads the entry's lazy clip and so runs the recipe's
 * builder on the first request. A builder here fills a sample buffer one sample at a time,
 * advancing its filters and running phases in time order, then hands the buffer to Finish for
 * centring, edge treatment and levelling. The seeds are constants and each builder makes its own
 * noise and filters, so the order in which clips are requested doesn't change them.
 */
using System.Collections.Frozen;
using Plummet.Engine.Assets;
using static Plummet.Engine.Assets.Procedural.Sounds.Synth;

namespace Plummet.Game.Art.Sounds;

/// <summary>How one of the game's sounds is made, and whether it is meant to loop.</summary>
public sealed record SoundRecipe(string Name, bool Loops, Func<SoundClip> Build);

/// <summary>
/// Every sound the game plays, synthesised in code: mono floats at <see cref="SampleRate"/>, peak
/// <see cref="Peak"/>, the same samples on every run and machine. Scene files name clips by these
/// names, so a name, once shipped, stays.
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// Also the rate the music loops use, through their Sr constants. Tones must stay under half of
    /// it, 11025 Hz, or they fold back as false pitches.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>Loudest sample of every clip; head-room so that a few sounds at once rarely clip.</summary>
    public const float Peak = 0.9f;

    /// <summary>
    /// These constants are both the lookup keys in Recipes and the names stamped on the finished
    /// clips, so a builder must pass Finish the same constant its recipe is listed under.
    /// </summary>
    public const string WindLoop = "wind_loop";
    public const string BoostWhoosh = "boost_whoosh";
    public const string CoinChime = "coin_chime";
    public const string HoopPass = "hoop_pass";
    public const string CrashThud = "crash_thud";
    public const string ChuteOpen = "chute_open";
    public const string HoldGrab = "hold_grab";
    public const string ButtonClick = "button_click";
    public const string MenuMusic = "menu_music";
    public const string CatchChime = "catch_chime";
    public const string LandThump = "land_thump";
    public const string LevelMusic = "level_music";

    /// <summary>The table of every sound, in a fixed order.</summary>
    public static IReadOnlyList<SoundRecipe> Recipes { get; } =
    [
        new(WindLoop, true, MakeWindLoop),
        new(BoostWhoosh, true, MakeBoostWhoosh),
        new(CoinChime, false, MakeCoinChime),
        new(HoopPass, false, MakeHoopPass),
        new(CrashThud, false, MakeCrashThud),
        new(ChuteOpen, false, MakeChuteOpen),
        new(HoldGrab, false, MakeHoldGrab),
        new(ButtonClick, false, MakeButtonClick),
        new(MenuMusic, true, MenuMusicLoop.Make),
        new(CatchChime, false, MakeCatchChime),
        new(LandThump, false, MakeLandThump),
        new(LevelMusic, true, LevelMusicLoop.Make),
    ];

    /// <summary>
    /// Must stay below Recipes: static initialisers run in textual order, and above it Recipes
    /// would still be null. Lazy in its default mode lets one thread build while others asking for
    /// the same clip wait; if a builder throws, that exception is kept and thrown again on later
    /// requests.
    /// </summary>
    private static readonly FrozenDictionary<string, (SoundRecipe Recipe, Lazy<SoundClip> Clip)> Table =
        Recipes.ToFrozenDictionary(r => r.Name, r => (r, new Lazy<SoundClip>(r.Build)));

    /// <summary>
    /// Follows the order of Recipes and builds no clip.
    /// </summary>
    public static IEnumerable<string> Names => Recipes.Select(r => r.Name);

    /// <summary>
    /// Matches case exactly and doesn't trigger synthesis; a null name throws.
    /// </summary>
    public static bool Exists(string name) => Table.ContainsKey(name);

    /// <summary>The clip named <paramref name="name"/>, made on first use and shared after; its samples must not be changed.</summary>
    /// <exception cref="KeyNotFoundException">No sound has that name; the message lists those that do.</exception>
    public static SoundClip Get(string name) =>
        TryGet(name, out var clip) ? clip : throw new KeyNotFoundException($"There is no sound named \"{name}\"; the sounds are: {string.Join(", ", Names)}.");

    /// <summary>
    /// On a miss clip is null in spite of its non-nullable type, so check the result before using
    /// it. The first hit for a name takes as long as the synthesis does.
    /// </summary>
    public static bool TryGet(string name, out SoundClip clip)
    {
        if (Table.TryGetValue(name, out var entry))
        {
            // Reading Value is what runs the builder, once; later calls get the same instance.
            clip = entry.Clip.Value;
            return true;
        }
        clip = null!;
        return false;
    }

    /// <summary>
    /// Works in place on the caller's array, and the order matters: removing the mean shifts the
    /// samples and shaping the edges scales them, so the peak is set last, when nothing can move it
    /// again. Because of that final scaling, the amplitudes inside a builder only matter relative
    /// to one another.
    /// </summary>
    internal static SoundClip Finish(string name, float[] samples, bool loops)
    {
        RemoveMean(samples);
        // Loops skip this, since softened ends would be heard as a dip each time round.
        if (!loops) SoftEdges(samples, SampleRate);
        Normalize(samples, Peak);
        return new SoundClip(name, SampleRate, samples);
    }

    // ---- loops ------------------------------------------------------------------------------
    // Modulations run a whole number of cycles over the loop, and the extra tail is cross-faded
    // into the head, so the last sample runs straight on into the first.

    private static SoundClip MakeWindLoop()
    {
        const float seconds = 4f;
        int n = Samples(seconds, SampleRate), fade = Samples(0.5f, SampleRate);
        // The loop proper is n samples (88200 for 4 s); the extra half second exists only to be
        // blended into the head.
        var raw = new float[n + fade];
        var noise = new Noise(0x57494E44);
        LowPass lp1 = default, lp2 = default;
        BandPass whistle = default;
        for (int i = 0; i < raw.Length; i++)
        {
            // The modulo restarts the modulation in the tail: sample n has u = 0, just like sample
            // 0, so both sides of the cross-fade are at the same point of the gust.
            float u = (float)(i % n) / n;
            // The two sines add at most 0.4 either way, which keeps gust within 0.2 to 1 and the
            // cutoff below within 340 to 700 Hz. Only whole cycle counts (2 and 3) may be used
            // here, or the level would jump at the join.
            float gust = 0.6f + 0.25f * MathF.Sin(Tau * 2f * u) + 0.15f * MathF.Sin(Tau * 3f * u + 1.3f);
            float x = noise.Next();
            float cutoff = 250f + 450f * gust;
            // Two low-passes in series cut the hiss more steeply than one, and both follow the
            // moving cutoff.
            float body = lp2.Process(lp1.Process(x, cutoff, SampleRate), cutoff, SampleRate);
            float tone = whistle.Process(x, 650f + 200f * MathF.Sin(Tau * u), 8f, SampleRate) * 0.12f;
            raw[i] = (body + tone) * gust;
        }
        return Finish(WindLoop, CrossfadeLoop(raw, fade), loops: true);
    }

    private static SoundClip MakeBoostWhoosh()
    {
        const float seconds = 2f;
        int n = Samples(seconds, SampleRate), fade = Samples(0.3f, SampleRate);
        var raw = new float[n + fade];
        var noise = new Noise(0x424F4F53);
        // A second generator with its own seed keeps the rumble from being a filtered copy of the
        // air noise.
        var noise2 = new Noise(0x5348);
        BandPass rush = default;
        LowPass r1 = default, r2 = default, soften = default;
        for (int i = 0; i < raw.Length; i++)
        {
            float u = (float)(i % n) / n;
            // The quarter-turn offset starts the swell at 0. With two cycles in 2 s it peaks at
            // 0.5 s and 1.5 s and is back at 0 at the join.
            float swell = 0.5f + 0.5f * MathF.Sin(Tau * 2f * u - MathF.PI / 2f);
            // Sixteen cycles in 2 s make an 8 Hz tremble of 12 per cent either way.
            float flutter = 1f + 0.12f * MathF.Sin(Tau * 16f * u);
            // The swell moves the band's centre between 450 and 1750 Hz and, two lines on, the
            // loudness too, so the rush brightens as it grows.
            float air = rush.Process(noise.Next(), 450f + 1300f * swell, 1.4f, SampleRate);
            air = soften.Process(air, 3500f, SampleRate);
            float rumble = r2.Process(r1.Process(noise2.Next(), 160f, SampleRate), 160f, SampleRate) * 3f;
            raw[i] = (air * (0.55f + 0.45f * swell) + rumble) * flutter;
        }
        return Finish(BoostWhoosh, CrossfadeLoop(raw, fade), loops: true);
    }

    // ---- one-shots -----------------------------------------------------------------------------

    private static SoundClip MakeCoinChime()
    {
        var s = new float[Samples(0.5f, SampleRate)];
        float f1 = Midi(83), f2 = Midi(88); // B5 then E6: the rising fourth reads as "got it"
        const float second = 0.07f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float a = Percussive(t, 0.002f, 0.045f) * Bright(f1, t);
            // The second note runs on its own clock from 0.07 s, so its sine starts at phase 0 and
            // enters without a click.
            float t2 = t - second;
            float b = t2 < 0f ? 0f : Percussive(t2, 0.002f, 0.13f) * Bright(f2, t2);
            s[i] = 0.8f * a + b;
        }
        return Finish(CoinChime, s, loops: false);

        // Adds the second and third harmonics at 0.3 and 0.1. For the E6, about 1319 Hz, the top
        // one lies near 3956 Hz, well under half the sample rate.
        static float Bright(float f, float t) =>
            MathF.Sin(Tau * f * t) + 0.3f * MathF.Sin(Tau * 2f * f * t) + 0.1f * MathF.Sin(Tau * 3f * f * t);
    }

    private static SoundClip MakeCatchChime()
    {
        var s = new float[Samples(0.45f, SampleRate)];
        // G5 B5 D6 in quick steps: an arpeggio that climbs reads as "one more", and the game raises
        // its pitch with every further member so a long chain keeps climbing.
        int[] notes = [79, 83, 86];
        const float step = 0.05f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate, v = 0f;
            for (int k = 0; k < notes.Length; k++)
            {
                // Notes start 0.05 s apart in rising order, at 0, 0.05 and 0.1 s, so the first one
                // that hasn't started ends the loop.
                float tk = t - k * step;
                if (tk < 0f) break;
                float f = Midi(notes[k]);
                // Decay lengthens with k (0.09, 0.14, 0.19), leaving the top note ringing last.
                v += Percussive(tk, 0.003f, 0.09f + 0.05f * k) * (MathF.Sin(Tau * f * tk) + 0.25f * MathF.Sin(Tau * 2f * f * tk));
            }
            s[i] = v;
        }
        return Finish(CatchChime, s, loops: false);
    }

    private static SoundClip MakeLandThump()
    {
        // A soft boot-on-roof thud under a short bright two-note "done": clearly not the crash.
        var s = new float[Samples(0.7f, SampleRate)];
        var noise = new Noise(0x4C414E44);
        LowPass thud = default;
        float f1 = Midi(72), f2 = Midi(79);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float body = thud.Process(noise.Next(), 180f, SampleRate) * Percussive(t, 0.004f, 0.08f) * 4f;
            float drop = MathF.Sin(Tau * (90f - 40f * MathF.Min(t / 0.15f, 1f)) * t) * Percussive(t, 0.003f, 0.1f);
            // The upper bell note enters 0.12 s after the lower and decays about twice as slowly,
            // so the sound ends on it.
            float t2 = t - 0.12f;
            float bell = MathF.Sin(Tau * f1 * t) * Percussive(t, 0.005f, 0.12f) * 0.35f
                + (t2 < 0f ? 0f : MathF.Sin(Tau * f2 * t2) * Percussive(t2, 0.005f, 0.25f) * 0.45f);
            s[i] = body + drop + bell;
        }
        return Finish(LandThump, s, loops: false);
    }

    private static SoundClip MakeHoopPass()
    {
        var s = new float[Samples(0.9f, SampleRate)];
        var noise = new Noise(0x484F4F50);
        BandPass sweep = default;
        int[] bell = [84, 88, 91]; // C6 E6 G6, struck one after another
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            // Half a sine: silent at 0, loudest at 0.225 s, silent again from 0.45 s, which leaves
            // only the bells in the second half.
            float hump = t < 0.45f ? MathF.Sin(MathF.PI * t / 0.45f) : 0f;
            // An exponential glide covers equal musical intervals in equal times: 300 Hz at the
            // start, about 866 Hz at 0.175 s, then 2500 Hz from 0.35 s, where Min holds it.
            float centre = 300f * MathF.Pow(2500f / 300f, Math.Min(t / 0.35f, 1f));
            float whoosh = sweep.Process(noise.Next(), centre, 1.8f, SampleRate) * hump * 0.9f;
            float bells = 0f;
            for (int k = 0; k < bell.Length; k++)
            {
                // The strikes fall at 0.12, 0.16 and 0.2 s, while the whoosh is still rising or
                // near its peak.
                float tb = t - 0.12f - 0.04f * k;
                if (tb < 0f) continue;
                float f = Midi(bell[k]);
                // The partial at 2.76 times the pitch is not a harmonic, which makes the strike
                // metallic; its shorter decay leaves a purer tone behind.
                bells += MathF.Sin(Tau * f * tb) * Percussive(tb, 0.002f, 0.22f)
                    + 0.35f * MathF.Sin(Tau * 2.76f * f * tb) * Percussive(tb, 0.001f, 0.06f);
            }
            s[i] = whoosh + 0.32f * bells;
        }
        return Finish(HoopPass, s, loops: false);
    }

    private static SoundClip MakeCrashThud()
    {
        var s = new float[Samples(0.9f, SampleRate)];
        var noise = new Noise(0x43524153);
        LowPass crackFilter = default;
        BandPass crunchFilter = default, debrisFilter = default;
        HighPass dc = default;
        float phase = 0f;
        float[] debris = [0.19f, 0.27f, 0.34f, 0.46f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float f = 38f + 90f * MathF.Exp(-t / 0.08f); // the body's pitch falls as it squashes
            // The phase is summed step by step because f changes: sin(Tau * f * t) would apply the
            // new frequency to all the time already passed and bend the pitch wrongly. Here f
            // falls from 128 Hz towards 38 Hz, passing about 71 Hz at 0.08 s.
            phase += Tau * f / SampleRate;
            float body = MathF.Sin(phase) * Percussive(t, 0.003f, 0.22f);
            // One draw per sample feeds all three noise layers. Another draw in this loop would
            // shift the sequence and change the whole clip.
            float n = noise.Next();
            float crack = crackFilter.Process(n, 2500f, SampleRate) * Percussive(t, 0.001f, 0.03f) * 1.6f;
            // Before 0.02 s the envelope is given a negative time, as are the debris envelopes
            // below, so these delays depend on Percussive returning 0 there.
            float crunch = crunchFilter.Process(n, 700f, 0.8f, SampleRate) * Percussive(t - 0.02f, 0.005f, 0.12f) * 0.8f;
            float rattle = 0f;
            // Four short knocks, each weaker than the last: 0.5, 0.42, 0.34 and 0.26. Their
            // envelopes are summed first so that one filter, stepped once per sample, serves them
            // all.
            for (int k = 0; k < debris.Length; k++) rattle += Percussive(t - debris[k], 0.001f, 0.015f) * (0.5f - 0.08f * k);
            rattle *= debrisFilter.Process(n, 1500f, 2f, SampleRate);
            // The high-pass takes the sum, removing drift below about 25 Hz that would use up
            // head-room when the peak is set.
            s[i] = dc.Process(body + crack + crunch + rattle, 25f, SampleRate);
        }
        return Finish(CrashThud, s, loops: false);
    }

    private static SoundClip MakeChuteOpen()
    {
        var s = new float[Samples(1.0f, SampleRate)];
        var noise = new Noise(0x43485554);
        HighPass thin = default;
        LowPass cloth1 = default, cloth2 = default, thumpNoise = default;
        float flapPhase = 0f, thumpPhase = 0f;
        const float fill = 0.5f; // the canopy catches the air
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            // The rate climbs from 9 to 25 flaps a second over the clip, so the phase is
            // accumulated.
            flapPhase += Tau * (9f + 16f * t) / SampleRate; // flapping quickens as the canopy unfolds
            float flap = 0.5f + 0.5f * MathF.Sin(flapPhase);
            // Cubing narrows the peaks into separate snaps: at flap = 0.5 the level is only about
            // 0.39, against 1 at the top and 0.3 at the bottom.
            float flapEnv = 0.3f + 0.7f * flap * flap * flap;
            float n = noise.Next();
            float cloth = cloth2.Process(cloth1.Process(thin.Process(n, 300f, SampleRate), 1800f, SampleRate), 1800f, SampleRate);
            // Rises over 80 ms, holds until the canopy fills, then decays. The pieces meet at 1 at
            // both joins, so the level doesn't step.
            float env = t < 0.08f ? t / 0.08f : t < fill ? 1f : MathF.Exp(-(t - fill) / 0.12f);
            float flapping = cloth * flapEnv * env * 2.2f;
            float thump = 0f;
            // The thump's phase and filter advance only from here on, so its sine starts at 0 when
            // the canopy catches.
            if (t >= fill)
            {
                float tt = t - fill;
                thumpPhase += Tau * (50f + 25f * MathF.Exp(-tt / 0.05f)) / SampleRate;
                thump = MathF.Sin(thumpPhase) * Percussive(tt, 0.01f, 0.12f) * 0.8f
                    + thumpNoise.Process(n, 600f, SampleRate) * Percussive(tt, 0.004f, 0.05f) * 1.5f;
            }
            s[i] = flapping + thump;
        }
        return Finish(ChuteOpen, s, loops: false);
    }

    private static SoundClip MakeHoldGrab()
    {
        var s = new float[Samples(0.3f, SampleRate)];
        var noise = new Noise(0x484F4C44);
        BandPass rustleFilter = default;
        HighPass slapFilter = default;
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            // Falls from 200 Hz towards 90 Hz, about 130 Hz after 20 ms; this quick drop is heard
            // as a knock and not as a note.
            phase += Tau * (90f + 110f * MathF.Exp(-t / 0.02f)) / SampleRate;
            float thump = MathF.Sin(phase) * Percussive(t, 0.002f, 0.05f);
            float n = noise.Next();
            // Starts 10 ms after the thump and outlasts the slap, which dies within a few
            // milliseconds: contact first, then cloth.
            float rustle = rustleFilter.Process(n, 2200f, 1f, SampleRate) * Percussive(t - 0.01f, 0.004f, 0.06f) * 1.2f;
            float slap = slapFilter.Process(n, 1000f, SampleRate) * Percussive(t, 0.0005f, 0.006f) * 0.5f;
            s[i] = thump + rustle + slap;
        }
        return Finish(HoldGrab, s, loops: false);
    }

    private static SoundClip MakeButtonClick()
    {
        // Long enough (70 ms) to survive a frame of audio buffering; most of its energy is in the first 10 ms.
        var s = new float[Samples(0.07f, SampleRate)];
        var noise = new Noise(0x434C4943);
        HighPass tickFilter = default;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            // The two tones are not in a whole-number ratio (about 1.7), so they read as a click
            // and not as a pitch.
            float tone = MathF.Sin(Tau * 1700f * t) * Percussive(t, 0.0008f, 0.012f)
                + 0.4f * MathF.Sin(Tau * 2900f * t) * Percussive(t, 0.0005f, 0.006f);
            float tick = tickFilter.Process(noise.Next(), 3000f, SampleRate) * Percussive(t, 0.0003f, 0.002f) * 0.5f;
            s[i] = tone + tick;
        }
        return Finish(ButtonClick, s, loops: false);
    }
}
