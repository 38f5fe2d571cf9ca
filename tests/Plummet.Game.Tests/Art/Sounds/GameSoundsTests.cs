/*
 * Checks the game's set of sound clips through GameSounds: the samples that Get returns, the
 * recipes they are built from and the list of names. Names feeds the two theories, so a newly
 * added sound is tested without a change here. Recipe finds the matching recipe by name, and its
 * Loops flag decides which length limit and which end-of-clip rule apply.
 */
using Plummet.Game.Art.Sounds;

namespace Plummet.Game.Tests.Art.Sounds;

public class GameSoundsTests
{
    public static TheoryData<string> Names => [.. GameSounds.Names];

    /// <summary>
    /// Single throws when a name has no recipe or more than one, so a mismatch between names and
    /// recipes fails the theories too.
    /// </summary>
    private static SoundRecipe Recipe(string name) => GameSounds.Recipes.Single(r => r.Name == name);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_clip_is_audible_within_range_short_and_centred(string name)
    {
        var recipe = Recipe(name);
        var clip = GameSounds.Get(name);
        var s = clip.Samples;

        Assert.Equal(name, clip.Name);
        Assert.Contains(clip.SampleRate, new[] { 22050, 44100 });
        Assert.All(s, v => Assert.True(float.IsFinite(v) && v >= -1f && v <= 1f));
        float peak = s.Max(MathF.Abs);
        // The 1e-6 leaves room for float rounding when a clip is scaled to exactly the peak.
        Assert.InRange(peak, 0.5f, GameSounds.Peak + 1e-6f);
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.True(rms > 0.02, $"{name} is nearly silent (RMS {rms:0.0000})");
        Assert.InRange(s.Average(v => (double)v), -0.005, 0.005); // no DC
        Assert.InRange(clip.Seconds, 0.03f, recipe.Loops ? 20f : 2f);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Loops_run_on_seamlessly_and_one_shots_start_and_end_in_silence(string name)
    {
        var s = GameSounds.Get(name).Samples;
        if (Recipe(name).Loops)
        {
            // The step from the last sample back to the first must look like any other step of the clip.
            double meanStep = Enumerable.Range(1, s.Length - 1).Average(i => Math.Abs(s[i] - s[i - 1]));
            // With a mean step of 0.01 the seam may reach 0.04; from 0.0125 upwards the fixed
            // limit of 0.05 takes over.
            float seam = MathF.Abs(s[0] - s[^1]);
            Assert.True(seam <= 0.05f && seam <= 4 * meanStep, $"{name}: seam step {seam:0.0000}, mean step {meanStep:0.0000}");
        }
        else
        {
            Assert.InRange(MathF.Abs(s[0]), 0f, 0.01f);
            Assert.InRange(MathF.Abs(s[^1]), 0f, 0.01f);
        }
    }

    [Fact]
    public void Clips_are_the_same_every_time_they_are_made_and_shared_once_made()
    {
        // Build is compared with Get by sample values, whereas the next line asks for the same
        // object from two calls of Get.
        foreach (var r in GameSounds.Recipes) Assert.Equal(r.Build().Samples, GameSounds.Get(r.Name).Samples);
        Assert.Same(GameSounds.Get(GameSounds.CoinChime), GameSounds.Get(GameSounds.CoinChime));
        Assert.Equal(GameSounds.Recipes.Count, GameSounds.Names.Distinct().Count());
    }

    [Fact]
    public void The_game_finds_every_sound_it_plays_by_its_stored_name()
    {
        string[] stored = ["wind_loop", "boost_whoosh", "coin_chime", "hoop_pass", "crash_thud", "chute_open", "hold_grab", "button_click", "menu_music", "catch_chime", "land_thump", "level_music"];
        // The comparison includes order, so moving a sound in Names fails here as well as renaming
        // one.
        Assert.Equal(stored, GameSounds.Names);
        Assert.False(GameSounds.TryGet("no_such_sound", out _));
        var e = Assert.Throws<KeyNotFoundException>(() => GameSounds.Get("no_such_sound"));
        Assert.Contains("coin_chime", e.Message);
    }
}
