namespace Plummet.Engine.Audio;

/// <summary>The game's sound as a whole: the global listener volume that every source is heard through.</summary>
public sealed class AudioSystem
{
    private float listenerVolume = 1f;

    /// <summary>0 (silent) to 1; outlives scene changes.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}
