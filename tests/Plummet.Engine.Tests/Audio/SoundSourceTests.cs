/*
 * Checks how SoundSource keeps time, which voices it starts and stops, and what it passes on to
 * the audio backend. A headless host advances the clock by a fixed 0.05 s a frame, so playing
 * times come out as exact numbers of frames without a sound device. Timing tests ask the source
 * itself, while the others install RecordingBackend to see the calls or ThrowingBackend to make
 * them fail. A backend has to be set before the source plays, or the start of the voice is missed.
 */
using Plummet.Engine.Assets;
using Plummet.Engine.Audio;
using Plummet.Engine.Hosting;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Tests.Audio;

public class SoundSourceTests
{
    private const float Frame = 0.05f;

    private readonly HeadlessHost host = new(frameTime: Frame);
    private readonly Scene scene;

    public SoundSourceTests()
    {
        scene = new Scene("Sound test", host.Runtime);
        host.Runtime.Scenes.Show(scene);
    }

    /// <summary>
    /// At 1000 samples a second the array length is the clip's length in milliseconds: 0.2 s gives
    /// 200 samples, all silent.
    /// </summary>
    private static SoundClip Clip(float seconds, string name = "test") => new(name, 1000, new float[(int)(seconds * 1000)]);

    private SoundSource Source(float clipSeconds, bool loop = false)
    {
        var source = scene.CreateObject("speaker").Add<SoundSource>();
        source.Clip = Clip(clipSeconds);
        source.Loop = loop;
        // One frame lets the component start before the test goes on. A test that needs a setting
        // in place at that moment can't use this helper.
        host.RunFrame();
        return source;
    }

    /// <summary>Seconds of unscaled time from Play until IsPlaying turns false, measured in frames.</summary>
    private float PlayingFor(SoundSource source, int maxFrames = 200)
    {
        double start = host.Runtime.Time.UnscaledTime;
        source.Play();
        // The result of RunUntil is not looked at: a source that never ends gives back the time of
        // all maxFrames, 10 s by default, and the caller's comparison then fails.
        host.RunUntil(() => !source.IsPlaying, maxFrames);
        return (float)(host.Runtime.Time.UnscaledTime - start);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, 2f, 0.5f)]
    [InlineData(1f, 0.5f, 2f)]
    [InlineData(0.3f, 1.25f, 0.25f)] // 0.24 s, seen at the next frame
    public void A_clip_plays_for_its_length_over_the_pitch(float clipSeconds, float pitch, float expected)
    {
        var source = Source(clipSeconds);
        source.Pitch = pitch;
        Assert.Equal(expected, PlayingFor(source), 3);
    }

    [Fact]
    public void A_pitch_change_while_playing_keeps_the_part_already_played()
    {
        var source = Source(1f);
        source.Play();
        host.RunSeconds(0.5f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5, source.PlaybackPosition, 3);
        source.Pitch = 2f; // the second half now takes 0.25 s
        // Four frames are 0.2 s, which at pitch 2 covers 0.4 s of the clip and brings it to 0.9 s.
        // The fifth frame reaches the end.
        host.RunFrames(4);
        Assert.True(source.IsPlaying);
        host.RunFrame();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Playing_time_is_real_time_whatever_the_time_scale()
    {
        var source = Source(1f);
        // If playback followed scaled time, the one-second clip would take 4 s here.
        host.Runtime.Time.TimeScale = 0.25f;
        Assert.Equal(1f, PlayingFor(source), 3);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped_and_stop_is_immediate()
    {
        var source = Source(0.2f, loop: true);
        source.Play();
        // One second is five passes through the clip, so a position within 0.2 s shows that it
        // starts over with each pass.
        host.RunSeconds(1f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.PlaybackPosition, 0, 0.2);
        source.Stop();
        Assert.False(source.IsPlaying);
        source.Stop(); // stopping a stopped source is harmless
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_restarts_a_playing_clip_from_its_beginning()
    {
        var source = Source(1f);
        source.Play();
        host.RunSeconds(0.8f);
        source.Play();
        // The two runs add up to 1.3 s, more than the clip's length, so it can still be playing
        // only if the second Play began again from zero.
        host.RunSeconds(0.5f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5, source.PlaybackPosition, 3);
    }

    [Fact]
    public void Clips_played_once_neither_count_as_playing_nor_end_the_own_clip()
    {
        var source = Source(1f);
        source.PlayOneShot(Clip(0.5f));
        Assert.False(source.IsPlaying);
        Assert.Equal(1, source.OneShotsPlaying);
        source.Play();
        source.PlayOneShot(Clip(0.2f));
        Assert.Equal(2, source.OneShotsPlaying);
        // After 0.3 s the 0.2 s shot has ended, while the 0.5 s shot and the source's own clip go
        // on.
        host.RunSeconds(0.3f);
        Assert.Equal(1, source.OneShotsPlaying);
        Assert.True(source.IsPlaying);
        // Stop ends the shots along with the own clip, so the count drops to zero at once.
        source.Stop();
        Assert.Equal(0, source.OneShotsPlaying);
    }

    [Fact]
    public void Too_many_clips_played_once_replace_the_oldest()
    {
        var backend = new RecordingBackend();
        host.Runtime.Audio.SetBackend(backend);
        var source = Source(1f);
        // The loop runs one time more than the limit allows. Each shot lasts 5 s, or 100 frames,
        // to still be sounding when the extra one comes.
        for (int i = 0; i <= SoundSource.MaxOneShots; i++)
        {
            source.PlayOneShot(Clip(5f, $"shot {i}"));
            host.RunFrame();
        }
        Assert.Equal(SoundSource.MaxOneShots, source.OneShotsPlaying);
        Assert.Equal(SoundSource.MaxOneShots + 1, backend.Started.Count);
        Assert.Equal([backend.Started[0].Voice], backend.Stopped);
    }

    [Theory]
    [InlineData(SoundChannel.Effects, 0.4f)]
    [InlineData(SoundChannel.Music, 0.1f)]
    public void A_source_is_heard_through_its_channel_volume(SoundChannel channel, float heard)
    {
        var backend = new RecordingBackend();
        host.Runtime.Audio.SetBackend(backend);
        host.Runtime.Audio.SetChannelVolume(SoundChannel.Effects, 0.8f);
        host.Runtime.Audio.SetChannelVolume(SoundChannel.Music, 0.2f);
        var source = Source(1f);
        source.Channel = channel;
        source.Volume = 0.5f;
        source.Play();
        source.PlayOneShot(Clip(1f), 0.5f);
        // Changing the volume reaches the voice already playing. For Effects, 0.8 * 0.5 = 0.4 was
        // heard at the start and the shot got half of that, 0.2; the change then lifts the own
        // clip to 0.8, twice what was heard.
        source.Volume = 1f;

        Assert.Equal([heard, heard * 0.5f], backend.Started.Select(s => s.Volume), new FloatClose());
        Assert.Equal(heard * 2f, backend.Volumes[0].Item2, 1e-5f);
    }

    /// <summary>
    /// Compares within a tolerance, since products such as 0.2 * 0.5 need not match the literals
    /// bit for bit. The constant hash keeps the rule that equal values have equal hashes, which no
    /// finer hash could promise here.
    /// </summary>
    private sealed class FloatClose : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;

        public int GetHashCode(float f) => 0;
    }

    [Fact]
    public void Disabling_deactivating_or_destroying_a_source_stops_what_it_plays()
    {
        var backend = new RecordingBackend();
        host.Runtime.Audio.SetBackend(backend);
        var disabled = Source(1f, loop: true);
        var deactivated = Source(1f, loop: true);
        var destroyed = Source(1f, loop: true);
        foreach (var s in new[] { disabled, deactivated, destroyed })
        {
            s.Play();
            s.PlayOneShot(Clip(1f));
        }
        disabled.Enabled = false;
        deactivated.Owner.SetActive(false);
        scene.Destroy(destroyed.Owner);
        host.RunFrame();
        // Three own clips and three shots make six voices. Both lists are sorted because the order
        // of stopping doesn't matter, only that each voice started was stopped exactly once.
        Assert.Equal(backend.Started.Select(s => s.Voice).Order(), backend.Stopped.Order());
        Assert.All([disabled, deactivated, destroyed], s => Assert.False(s.IsPlaying));

        disabled.Play(); // an inactive source does not play
        Assert.False(disabled.IsPlaying);
        Assert.Equal(6, backend.Started.Count);
    }

    [Fact]
    public void Play_on_start_plays_when_the_component_starts()
    {
        // Built by hand because Source runs a frame, and the component would then have started
        // before PlayOnStart was set.
        var source = scene.CreateObject("music").Add<SoundSource>();
        source.Clip = Clip(1f);
        source.PlayOnStart = true;
        Assert.False(source.IsPlaying);
        host.RunFrame();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_source_without_a_clip_stays_silent_and_says_so_once()
    {
        var log = host.Runtime.Log.Capture();
        var source = Source(1f);
        source.Clip = null;
        source.Play();
        source.Play();
        // Together with the two Play calls this makes three attempts without a clip, which must
        // leave one line in the log between them.
        source.PlayOneShot(null);
        Assert.False(source.IsPlaying);
        Assert.Single(log.Lines, l => l.Text.Contains("has no clip"));
    }

    [Fact]
    public void The_backend_hears_every_start_change_and_stop_with_the_sources_values()
    {
        var backend = new RecordingBackend();
        host.Runtime.Audio.SetBackend(backend);
        // Installing a backend tells it the current listener volume straight away, so the list
        // already has an entry before any sound is made.
        Assert.Equal([1f], backend.ListenerVolumes);
        var source = Source(1f, loop: true);
        // Values set before Play arrive with the start and not as changes, which is why the lists
        // of changes below hold one entry each.
        source.Volume = 0.5f;
        source.Pitch = 1.25f;
        source.Play();
        source.Pitch = 1.1f;
        // Volume is held to 1 at most, so the backend is told 1 and not 2.
        source.Volume = 2f;
        host.Runtime.Audio.ListenerVolume = 0f;
        source.Stop();

        var start = Assert.Single(backend.Started);
        Assert.Equal((0.5f, 1.25f, true), (start.Volume, start.Pitch, start.Loop));
        Assert.Equal([(start.Voice, 1.1f)], backend.Pitches);
        Assert.Equal([(start.Voice, 1f)], backend.Volumes);
        Assert.Equal([1f, 0f], backend.ListenerVolumes);
        Assert.Equal([start.Voice], backend.Stopped);
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(0f, SoundSource.MinPitch)]
    [InlineData(-3f, SoundSource.MinPitch)]
    [InlineData(100f, SoundSource.MaxPitch)]
    public void Pitch_out_of_range_is_held_to_the_range(float asked, float expected)
    {
        var source = Source(1f);
        source.Pitch = asked;
        Assert.Equal(expected, source.Pitch);
    }

    [Fact]
    public void A_failing_backend_is_reported_once_and_the_game_goes_on_silently()
    {
        var log = host.Runtime.Log.Capture();
        host.Runtime.Audio.SetBackend(new ThrowingBackend(), host.Runtime.Log);
        var source = Source(1f);
        source.Play();
        source.Pitch = 2f;
        source.Stop();
        source.Play();
        // The source keeps its own time, so it still counts as playing when the backend has failed
        // and been replaced by the silent one.
        Assert.True(source.IsPlaying);
        Assert.Same(SilentAudioBackend.Instance, host.Runtime.Audio.Backend);
        Assert.Single(log.Errors);
        Assert.Contains("sound is off", log.Errors.Single());
    }

    /// <summary>
    /// Notes each call in order with its arguments and makes no sound. Tests compare the voice
    /// numbers in the lists to tell which start a later change or stop belongs to.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public List<(int Voice, SoundClip Clip, float Volume, float Pitch, bool Loop)> Started { get; } = [];

        public List<int> Stopped { get; } = [];

        public List<(int, float)> Pitches { get; } = [];

        public List<(int, float)> Volumes { get; } = [];

        public List<float> ListenerVolumes { get; } = [];

        public void Start(int voice, SoundClip clip, float volume, float pitch, bool loop) => Started.Add((voice, clip, volume, pitch, loop));

        public void Stop(int voice) => Stopped.Add(voice);

        public void SetPitch(int voice, float pitch) => Pitches.Add((voice, pitch));

        public void SetVolume(int voice, float volume) => Volumes.Add((voice, volume));

        public void SetListenerVolume(float volume) => ListenerVolumes.Add(volume);
    }

    private sealed class ThrowingBackend : IAudioBackend
    {
        public void Start(int voice, SoundClip clip, float volume, float pitch, bool loop) => throw new InvalidOperationException("no device");

        public void Stop(int voice) => throw new InvalidOperationException("no device");

        public void SetPitch(int voice, float pitch) => throw new InvalidOperationException("no device");

        public void SetVolume(int voice, float volume) => throw new InvalidOperationException("no device");

        /// <summary>
        /// Does not throw, since SetBackend makes this call itself. The first failure therefore
        /// comes from the Start that Play causes.
        /// </summary>
        public void SetListenerVolume(float volume) { }
    }
}
