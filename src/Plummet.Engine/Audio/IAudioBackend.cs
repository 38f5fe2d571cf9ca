using Plummet.Engine.Assets;

namespace Plummet.Engine.Audio;

/// <summary>
/// What makes the engine's sound heard: the desktop plays voices on the sound card, the silent
/// backend plays nothing. The engine decides what plays and for how long, timed on the unscaled
/// clock, the same for every backend; a backend never reports back, so game logic that asks whether
/// a source is playing behaves the same with a sound card, without one and headless.
/// </summary>
/// <remarks>
/// Voice ids are unique for the life of the runtime. A call about a voice the backend does not know
/// (already ended, never started) is to be ignored. A non-looping voice ends by itself at the end of
/// its clip; a looping voice plays until it is stopped. Calls come on the main thread, inside the
/// frame loop; an exception makes the engine report it and go silent for the rest of the run.
/// </remarks>
public interface IAudioBackend
{
    /// <summary>
    /// Starts <paramref name="clip"/> from its beginning as voice <paramref name="voice"/>, at
    /// <paramref name="volume"/> 0 to 1 (before the listener volume) and <paramref name="pitch"/> as the
    /// playback rate (2 plays an octave up in half the time).
    /// </summary>
    void Start(int voice, SoundClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    void SetPitch(int voice, float pitch);

    void SetVolume(int voice, float volume);

    /// <summary>The global volume every voice is heard through, 0 to 1.</summary>
    void SetListenerVolume(float volume);
}

/// <summary>Plays nothing: headless runs, tests, and a machine whose sound device did not open.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    private SilentAudioBackend() { }

    public void Start(int voice, SoundClip clip, float volume, float pitch, bool loop) { }

    public void Stop(int voice) { }

    public void SetPitch(int voice, float pitch) { }

    public void SetVolume(int voice, float volume) { }

    public void SetListenerVolume(float volume) { }
}
