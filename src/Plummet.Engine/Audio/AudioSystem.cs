using Plummet.Engine.Assets;
using Plummet.Engine.Logging;

namespace Plummet.Engine.Audio;

/// <summary>
/// The game's sound as a whole: the global listener volume that every source is heard through,
/// and the backend that makes sources heard (silent until a host sets another).
/// </summary>
public sealed class AudioSystem
{
    private float listenerVolume = 1f;
    private IAudioBackend backend = SilentAudioBackend.Instance;
    private Log? log;
    private int nextVoice;
    private readonly float[] channelVolumes = [1f, 1f];

    /// <summary>0 (silent) to 1; outlives scene changes.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set
        {
            listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            Call(BackendCall.ListenerVolume, 0, null, listenerVolume, 0f, false);
        }
    }

    public IAudioBackend Backend => backend;

    /// <summary>0 to 1: how loud a channel's sounds are beside the listener volume; heard from the next sound started or volume set.</summary>
    public float ChannelVolume(SoundChannel channel) => channelVolumes[(int)channel];

    public void SetChannelVolume(SoundChannel channel, float value) =>
        channelVolumes[(int)channel] = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;

    /// <summary>
    /// Plays through <paramref name="newBackend"/> from now on (null: silent). Voices already started
    /// stay on the old backend until they end or stop. A backend that throws is reported to
    /// <paramref name="errorLog"/> once and replaced by the silent one.
    /// </summary>
    public void SetBackend(IAudioBackend? newBackend, Log? errorLog = null)
    {
        backend = newBackend ?? SilentAudioBackend.Instance;
        log = errorLog;
        Call(BackendCall.ListenerVolume, 0, null, listenerVolume, 0f, false);
    }

    internal int NextVoiceId() => ++nextVoice == 0 ? ++nextVoice : nextVoice;

    internal void Start(int voice, SoundClip clip, float volume, float pitch, bool loop) =>
        Call(BackendCall.Start, voice, clip, volume, pitch, loop);

    internal void Stop(int voice) => Call(BackendCall.Stop, voice, null, 0f, 0f, false);

    internal void SetPitch(int voice, float pitch) => Call(BackendCall.Pitch, voice, null, 0f, pitch, false);

    internal void SetVolume(int voice, float volume) => Call(BackendCall.Volume, voice, null, volume, 0f, false);

    private enum BackendCall
    {
        Start,
        Stop,
        Pitch,
        Volume,
        ListenerVolume,
    }

    // One funnel for every backend call, so a failing sound device can never take a game
    // operation down with it (a crash that throws half-way would lose the crash itself).
    private void Call(BackendCall what, int voice, SoundClip? clip, float volume, float pitch, bool loop)
    {
        var b = backend;
        if (b == SilentAudioBackend.Instance) return;
        try
        {
            switch (what)
            {
                case BackendCall.Start: b.Start(voice, clip!, volume, pitch, loop); break;
                case BackendCall.Stop: b.Stop(voice); break;
                case BackendCall.Pitch: b.SetPitch(voice, pitch); break;
                case BackendCall.Volume: b.SetVolume(voice, volume); break;
                default: b.SetListenerVolume(volume); break;
            }
        }
        catch (Exception e)
        {
            backend = SilentAudioBackend.Instance;
            log?.ReportError($"The sound backend {b.GetType().Name} failed ({what}); sound is off for the rest of this run", e);
        }
    }
}
