namespace Plummet.Engine.Audio;

/// <summary>What a sound is, so the player can set the music and the effects apart.</summary>
public enum SoundChannel
{
    Effects,
    Music,
}
