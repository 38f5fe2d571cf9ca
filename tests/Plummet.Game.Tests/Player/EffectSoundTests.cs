using Plummet.Engine.Assets;
using Plummet.Engine.Audio;
using Plummet.TestSupport.Audio;

namespace Plummet.Game.Tests.Player;

/// <summary>The hoop's sound and the canopy's opening are effects: neither the music nor the wind may bend, quieten or cut them.</summary>
public class EffectSoundTests
{
    private static readonly SoundClip Hoop = new("hoop", 8000, new float[8000]);
    private static readonly SoundClip Opening = new("opening", 8000, new float[8000]);

    [Fact]
    public void The_hoop_and_the_opening_sound_on_the_effects_channel_whatever_the_music_and_the_wind_do()
    {
        var c = new ChainLevel();
        c.Player.hoopSFX = Hoop;
        c.Player.openChute = Opening;
        c.Start();
        var sounds = new RecordingAudioBackend();
        c.Runtime.Audio.SetBackend(sounds);
        // The player turned the music off, and dives with the stick forward, which raises the wind's pitch.
        c.Runtime.Audio.SetChannelVolume(SoundChannel.Music, 0f);
        c.Level.HoldStick(0f, 1f);
        Assert.True(c.Player.audioSource!.Pitch > 1f);

        c.Player.openChuteAt = c.Player.Node.Position.Z + 1f;
        Assert.True(c.Level.Host.RunUntil(() => c.Player.IsParaOpen(), 60));
        c.Player.PlayHoopSFX();

        Assert.Equal(SoundChannel.Music, c.DeployMusic.Channel);
        foreach (var (clip, volume) in new[] { (Opening, c.Player.ChuteOpenVolume), (Hoop, c.Player.HoopVolume) })
        {
            int at = sounds.Started.IndexOf(clip.Name);
            Assert.True(at >= 0, $"{clip.Name} was not played; played: {string.Join(", ", sounds.Started)}.");
            Assert.Equal(volume, sounds.Volumes[at]);
            Assert.Equal(1f, sounds.Pitches[at]);
        }
        Assert.Equal(0, c.Player.audioSource.OneShotsPlaying);
        Assert.Equal(0, c.DeployMusic.OneShotsPlaying);

        // Stopping the canopy's music leaves both sounding.
        c.DeployMusic.Stop();
        c.Fly(2);
        Assert.Equal(2, c.Player.EffectSounds!.OneShotsPlaying);
        Assert.Contains(Hoop.Name, sounds.NotStopped);
        Assert.Contains(Opening.Name, sounds.NotStopped);
    }
}
