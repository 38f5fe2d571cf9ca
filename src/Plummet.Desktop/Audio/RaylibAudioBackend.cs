using System.Runtime.CompilerServices;
using Plummet.Engine.Assets;
using Plummet.Engine.Audio;
using Raylib_cs;

namespace Plummet.Desktop.Audio;

/// <summary>
/// The engine's voices on raylib's audio device. Each clip is converted once into a sound; each
/// voice plays an alias of it, so one clip can sound several times at once. Looping voices are
/// restarted when they reach their end (raylib sounds do not loop by themselves); finished voices
/// are released in <see cref="Update"/>. Only made when the device opened.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private sealed class Voice
    {
        public Sound Sound;
        public bool Loop;
    }

    private readonly ConditionalWeakTable<SoundClip, SoundBox> sounds = new();
    private readonly List<Sound> loaded = [];
    // Sized for more voices than a level sounds at once, and voices kept for reuse, so a sound started in play allocates nothing.
    private const int ExpectedVoices = 64;
    private readonly Dictionary<int, Voice> voices = new(ExpectedVoices);
    private readonly List<int> finished = new(ExpectedVoices);
    private readonly Stack<Voice> spare = new(ExpectedVoices);

    public RaylibAudioBackend()
    {
        for (int i = 0; i < ExpectedVoices; i++) spare.Push(new Voice());
    }
    private bool paused;

    private sealed class SoundBox(Sound sound)
    {
        public readonly Sound Sound = sound;
    }

    public int VoiceCount => voices.Count;

    public void Start(int voice, SoundClip clip, float volume, float pitch, bool loop)
    {
        Stop(voice);
        var source = SoundOf(clip);
        // An alias of a sound that failed to load crashes raylib; such a clip stays silent.
        if (!Raylib.IsSoundValid(source)) return;
        var alias = Raylib.LoadSoundAlias(source);
        if (!Raylib.IsSoundValid(alias)) return;
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        Raylib.PlaySound(alias);
        if (paused) Raylib.PauseSound(alias);
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.Sound = alias;
        v.Loop = loop;
        voices[voice] = v;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
        v.Sound = default;
        spare.Push(v);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (voices.TryGetValue(voice, out var v)) Raylib.SetSoundPitch(v.Sound, pitch);
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void SetListenerVolume(float volume) => Raylib.SetMasterVolume(volume);

    /// <summary>Holds every voice while the game is paused, and lets them go on afterwards.</summary>
    public void SetPaused(bool value)
    {
        if (paused == value) return;
        paused = value;
        foreach (var v in voices.Values)
        {
            if (value) Raylib.PauseSound(v.Sound);
            else Raylib.ResumeSound(v.Sound);
        }
    }

    /// <summary>Once a frame: restarts looping voices that reached their end and releases finished ones.</summary>
    public void Update()
    {
        if (paused || voices.Count == 0) return;
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else finished.Add(id);
        }
        foreach (int id in finished) Stop(id);
    }

    /// <summary>Hands <paramref name="clip"/> to the device now, so its first play does not convert it.</summary>
    public void Preload(SoundClip clip) => SoundOf(clip);

    private unsafe Sound SoundOf(SoundClip clip)
    {
        if (sounds.TryGetValue(clip, out var box)) return box.Sound;
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            float s = clip.Samples[i];
            pcm[i] = (short)Math.Clamp((int)MathF.Round((float.IsFinite(s) ? s : 0f) * short.MaxValue), short.MinValue, short.MaxValue);
        }
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // Raylib copies the samples into the device's format; the buffer may go afterwards.
            sound = pcm.Length > 0 ? Raylib.LoadSoundFromWave(wave) : default;
        }
        sounds.Add(clip, new SoundBox(sound));
        if (Raylib.IsSoundValid(sound)) loaded.Add(sound);
        return sound;
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
        voices.Clear();
        foreach (var s in loaded) Raylib.UnloadSound(s);
        loaded.Clear();
    }
}
