using Plummet.Engine.Assets;
using Plummet.Engine.Audio;

namespace Plummet.TestSupport.Audio;

/// <summary>Plays nothing and keeps the name of every clip started, in order.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, string> voices = [];

    public List<string> Started { get; } = [];

    /// <summary>The pitch each clip was started at, beside <see cref="Started"/>.</summary>
    public List<float> Pitches { get; } = [];

    /// <summary>The volume each clip was started at (its source's times its channel's), beside <see cref="Started"/>.</summary>
    public List<float> Volumes { get; } = [];

    /// <summary>The clips of the voices started and not stopped since (one that ran to its end counts too).</summary>
    public IEnumerable<string> NotStopped => voices.Values;

    public void Start(int voice, SoundClip clip, float volume, float pitch, bool loop)
    {
        voices[voice] = clip.Name;
        Started.Add(clip.Name);
        Pitches.Add(pitch);
        Volumes.Add(volume);
    }

    public void Stop(int voice) => voices.Remove(voice);

    public void SetPitch(int voice, float pitch) { }

    public void SetVolume(int voice, float volume) { }

    public void SetListenerVolume(float volume) { }
}
