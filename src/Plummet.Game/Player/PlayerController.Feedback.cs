using Plummet.Engine.Assets;
using Plummet.Engine.Audio;
using Plummet.Engine.Scenes;
using Plummet.Game.Art.Sounds;

namespace Plummet.Game.Player;

/// <summary>The player's diver answering good play in sound: the catch chime and the landing.</summary>
public sealed partial class PlayerController
{
    /// <summary>How much higher each further chain member's catch chime sounds, and the highest it climbs to.</summary>
    public const float CatchPitchStep = 0.06f;
    public const float CatchPitchTop = 1.6f;

    [NotStored] public SoundClip? CatchSound;
    [NotStored] public SoundClip? LandSound;

    // A source of its own: the catch chime's rising pitch must not bend the wind or the music.
    private SoundSource? cueSource;

    private void SetUpCues()
    {
        if (aiPathEnabled is not null) return;
        if (CatchSound is null && GameSounds.TryGet(GameSounds.CatchChime, out var c)) CatchSound = c;
        if (LandSound is null && GameSounds.TryGet(GameSounds.LandThump, out var l)) LandSound = l;
        if (cueSource is null)
        {
            cueSource = Owner.Add<SoundSource>();
            cueSource.Volume = 0.7f;
        }
    }

    /// <summary>The chime of a catch that made the chain <paramref name="chainLength"/> long, a step higher for each member.</summary>
    private void CatchCue(int chainLength)
    {
        if (cueSource is null) return;
        cueSource.Pitch = Math.Min(1f + CatchPitchStep * Math.Max(0, chainLength - 1), CatchPitchTop);
        cueSource.PlayOneShot(CatchSound);
    }

    private void LandCue()
    {
        if (cueSource is null) return;
        cueSource.Pitch = 1f;
        cueSource.PlayOneShot(LandSound);
    }
}
