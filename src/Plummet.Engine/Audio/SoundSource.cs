using Plummet.Engine.Assets;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Audio;

/// <summary>
/// A sound that a scene object plays: one clip of its own (<see cref="Play"/>, <see cref="Stop"/>),
/// plus clips played once over it (<see cref="PlayOneShot"/>). What plays, and until when, is timed
/// on the runtime's unscaled clock whatever the backend, so <see cref="IsPlaying"/> reads the same
/// with a sound card, without one and headless. Everything stops when the source is disabled,
/// its object deactivated, or either destroyed.
/// </summary>
public sealed class SoundSource : Component
{
    /// <summary>Clips played once that can sound at the same time; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 6;

    public const float MinPitch = 1f / 16f;
    public const float MaxPitch = 16f;

    /// <summary>The source's own clip, what <see cref="Play"/> plays.</summary>
    public SoundClip? Clip;

    /// <summary>Whether the own clip starts again at its end until stopped.</summary>
    public bool Loop;

    /// <summary>Plays the own clip when the component starts.</summary>
    public bool PlayOnStart;

    /// <summary>Whose volume setting this source is heard through besides its own <see cref="Volume"/>.</summary>
    public SoundChannel Channel { get; set; }

    private float volume = 1f;
    private float pitch = 1f;
    private Voice main;
    private readonly Voice[] oneShots = new Voice[MaxOneShots];
    private bool warnedNoClip;

    /// <summary>0 to 1, applies at once to everything this source plays.</summary>
    [Stored]
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (!main.Active && !AnyOneShot()) return;
            var audio = Runtime.Audio;
            float heard = volume * audio.ChannelVolume(Channel);
            if (main.Active) audio.SetVolume(main.Id, heard);
            for (int i = 0; i < oneShots.Length; i++)
            {
                if (oneShots[i].Active) audio.SetVolume(oneShots[i].Id, heard * oneShots[i].VolumeScale);
            }
        }
    }

    /// <summary>
    /// Playback rate, <see cref="MinPitch"/> to <see cref="MaxPitch"/> (not a number counts as 1):
    /// 2 sounds an octave up and ends in half the time. Applies at once to everything this source plays.
    /// </summary>
    [Stored]
    public float Pitch
    {
        get => pitch;
        set
        {
            float p = float.IsFinite(value) ? Math.Clamp(value, MinPitch, MaxPitch) : 1f;
            if (p == pitch) return;
            if (!main.Active && !AnyOneShot())
            {
                pitch = p;
                return;
            }
            // The clip position so far was covered at the old rate; carry it over before the change.
            double now = Now;
            main.Rebase(now, pitch);
            for (int i = 0; i < oneShots.Length; i++) oneShots[i].Rebase(now, pitch);
            pitch = p;
            var audio = Runtime.Audio;
            if (main.Active) audio.SetPitch(main.Id, pitch);
            for (int i = 0; i < oneShots.Length; i++)
            {
                if (oneShots[i].Active) audio.SetPitch(oneShots[i].Id, pitch);
            }
        }
    }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping clip has played to its end. Clips played once do not count.</summary>
    public bool IsPlaying => main.Active && !main.EndedAt(Now, pitch);

    /// <summary>Seconds into the own clip (0 when it does not play).</summary>
    public double PlaybackPosition => IsPlaying ? main.PositionAt(Now, pitch) : 0;

    /// <summary>How many clips played once still sound.</summary>
    public int OneShotsPlaying
    {
        get
        {
            if (!IsLive) return 0;
            double now = Now;
            int n = 0;
            for (int i = 0; i < oneShots.Length; i++)
            {
                if (oneShots[i].Active && !oneShots[i].EndedAt(now, pitch)) n++;
            }
            return n;
        }
    }

    private bool IsLive => Owner?.Scene is { IsLive: true };

    private double Now => IsLive ? Runtime.Time.UnscaledTime : 0;

    /// <summary>Plays the own clip from its beginning; restarts it if it plays. Nothing happens while the source is inactive or has no clip.</summary>
    public void Play()
    {
        if (!IsLive || !IsActiveAndEnabled) return;
        var audio = Runtime.Audio;
        if (main.Active) audio.Stop(main.Id);
        main = default;
        if (Clip is null)
        {
            WarnNoClip();
            return;
        }
        main = Voice.Begin(audio.NextVoiceId(), Clip, Now, 1f, Loop);
        audio.Start(main.Id, Clip, volume * audio.ChannelVolume(Channel), pitch, Loop);
    }

    /// <summary>Stops the own clip and every clip played once on this source.</summary>
    public void Stop()
    {
        if (!main.Active && !AnyOneShot()) return;
        var audio = Runtime.Audio;
        if (main.Active) audio.Stop(main.Id);
        main = default;
        for (int i = 0; i < oneShots.Length; i++)
        {
            if (oneShots[i].Active) audio.Stop(oneShots[i].Id);
            oneShots[i] = default;
        }
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once over whatever this source plays, at the source's pitch and
    /// its volume times <paramref name="volumeScale"/>. Does not touch the own clip or <see cref="IsPlaying"/>.
    /// </summary>
    public void PlayOneShot(SoundClip? clip, float volumeScale = 1f)
    {
        if (!IsLive || !IsActiveAndEnabled) return;
        if (clip is null)
        {
            WarnNoClip();
            return;
        }
        float scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 0f;
        double now = Now;
        int slot = 0;
        for (int i = 0; i < oneShots.Length; i++)
        {
            if (!oneShots[i].Active || oneShots[i].EndedAt(now, pitch))
            {
                slot = i;
                break;
            }
            if (oneShots[i].StartedAt < oneShots[slot].StartedAt) slot = i;
        }
        var audio = Runtime.Audio;
        if (oneShots[slot].Active) audio.Stop(oneShots[slot].Id);
        oneShots[slot] = Voice.Begin(audio.NextVoiceId(), clip, now, scale, loop: false);
        audio.Start(oneShots[slot].Id, clip, volume * audio.ChannelVolume(Channel) * scale, pitch, false);
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnReused()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();

    private bool AnyOneShot()
    {
        for (int i = 0; i < oneShots.Length; i++)
        {
            if (oneShots[i].Active) return true;
        }
        return false;
    }

    private void WarnNoClip()
    {
        if (warnedNoClip) return;
        warnedNoClip = true;
        Log.Warning($"The sound source on \"{Owner.Name}\" was asked to play but has no clip; it stays silent.");
    }

    /// <summary>One clip sounding: where in the clip it was at <see cref="Since"/>, on the unscaled clock.</summary>
    private struct Voice
    {
        public int Id;
        public double Length;
        public double Position;
        public double Since;
        public double StartedAt;
        public float VolumeScale;
        public bool Loop;
        public bool Active;

        public static Voice Begin(int id, SoundClip clip, double now, float volumeScale, bool loop) => new()
        {
            Id = id,
            Length = clip.Seconds,
            Since = now,
            StartedAt = now,
            VolumeScale = volumeScale,
            Loop = loop,
            Active = true,
        };

        public readonly double PositionAt(double now, float pitch)
        {
            double p = Position + (now - Since) * pitch;
            return Loop && Length > 0 ? p % Length : Math.Min(p, Length);
        }

        public readonly bool EndedAt(double now, float pitch) => !Loop && Position + (now - Since) * pitch >= Length;

        public void Rebase(double now, float pitch)
        {
            if (!Active) return;
            Position += (now - Since) * pitch;
            if (Loop && Length > 0) Position %= Length;
            Since = now;
        }
    }
}
