using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Audio;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;
using Plummet.Game.Art.Sounds;

namespace Plummet.Game.Player;

/// <summary>The player's diver answering good play and speed in sound: the catch chime, the landing, the wind and the level's music.</summary>
public sealed partial class PlayerController
{
    /// <summary>How much higher each further chain member's catch chime sounds, and the highest it climbs to.</summary>
    public const float CatchPitchStep = 0.06f;
    public const float CatchPitchTop = 1.6f;

    /// <summary>Forward speed, as a multiple of <see cref="normalPlayerVeclocity"/>, that counts as no speed at all (braking, the canopy) and as the fastest (a boost run diving).</summary>
    public const float SlowestSpeedRatio = 0.5f;
    public const float FastestSpeedRatio = 2.25f;

    /// <summary>Per second: how fast <see cref="SpeedShare"/> follows the speed, so a tap on the stick swells the wind rather than switching it.</summary>
    private const float SpeedShareRate = 2.5f;

    /// <summary>Per second: how fast the level's music fades once the canopy opens and its own music takes over.</summary>
    private const float LevelMusicFade = 0.8f;

    /// <summary>Factor on the wind's authored volume at no speed and at the fastest; both 1 keep it steady.</summary>
    public float WindQuiet = 1f;
    public float WindLoud = 1f;

    /// <summary>How much higher the wind sounds at the fastest than at no speed; 0 leaves it to the stick alone.</summary>
    public float WindPitchRise;

    /// <summary>The level's music: started with the level on the music channel, faded out when the canopy's music starts.</summary>
    public SoundSource? LevelMusic;

    /// <summary>0 to 1: how loud the hoop's sound and the canopy's opening are, on the effects channel.</summary>
    public float HoopVolume = 0.5f;
    public float ChuteOpenVolume = 0.55f;

    [NotStored] public SoundClip? CatchSound;
    [NotStored] public SoundClip? LandSound;

    /// <summary>0 at no speed to 1 at the fastest, eased after the diver's forward speed: what the wind, the view and the streaks show.</summary>
    [NotStored] public float SpeedShare;

    // A source of its own: the catch chime's rising pitch must not bend the wind or the music.
    private SoundSource? cueSource;

    /// <summary>
    /// Where the hoop's sound and the canopy's opening play: a source of their own on the effects channel
    /// at an even pitch, so the music's volume setting and fade and the wind's swell and pitch leave them be.
    /// Null until the player's diver is initialised.
    /// </summary>
    public SoundSource? EffectSounds { get; private set; }

    private float windVolume = -1f;
    private float levelMusicVolume;
    private bool levelMusicWaiting;
    private bool canopyMusicWaiting;

    /// <summary>0 to 1: where <paramref name="forwardSpeed"/> lies between no speed and the fastest, for a diver whose usual speed is <paramref name="normalSpeed"/>.</summary>
    public static float SpeedShareOf(float forwardSpeed, float normalSpeed)
    {
        if (!(normalSpeed > 0f)) return 0f;
        return MathX.Clamp01((forwardSpeed / normalSpeed - SlowestSpeedRatio) / (FastestSpeedRatio - SlowestSpeedRatio));
    }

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
        EffectSounds ??= Owner.Add<SoundSource>();
        if (audioSource is not null && windVolume < 0f) windVolume = audioSource.Volume;
        if (LevelMusic is not null)
        {
            LevelMusic.Channel = SoundChannel.Music;
            levelMusicVolume = LevelMusic.Volume;
            levelMusicWaiting = true;
        }
        // The loops take a while to make. On the menu a worker has made them already; a level started
        // straight away has one make them now, the canopy's (wanted a minute later) after the level's,
        // and starts its music a moment late, not its first frame.
        bool levelLoop = LevelMusic is { Clip: null } && !Runtime.Assets.TryGetMade(GameSounds.LevelMusic, out _);
        bool canopyLoop = onDeployMusic is { Clip: null } && !Runtime.Assets.TryGetMade(GameSounds.MenuMusic, out _);
        if (levelLoop || canopyLoop)
        {
            _ = Runtime.Assets.Prepare(levelLoop && canopyLoop ? [GameSounds.LevelMusic, GameSounds.MenuMusic] : levelLoop ? [GameSounds.LevelMusic] : [GameSounds.MenuMusic]);
        }
        StartLevelMusic();
    }

    /// <summary>Starts the canopy's music once the canopy is open and its clip is made; until then, once a frame, it only looks.</summary>
    private void StartCanopyMusic()
    {
        if (!canopyMusicWaiting || onDeployMusic is null || !HasClip(onDeployMusic, GameSounds.MenuMusic)) return;
        canopyMusicWaiting = false;
        onDeployMusic.Play();
    }

    /// <summary>Starts the level's music once its clip is made; until then, once a frame, it only looks.</summary>
    private void StartLevelMusic()
    {
        if (!levelMusicWaiting || LevelMusic is null || !HasClip(LevelMusic, GameSounds.LevelMusic)) return;
        levelMusicWaiting = false;
        if (!parachuteDeployed) LevelMusic.Play();
    }

    /// <summary>Whether <paramref name="source"/> has its clip, given the made <paramref name="sound"/> once a worker has it ready.</summary>
    private bool HasClip(SoundSource source, string sound)
    {
        if (source.Clip is not null) return true;
        if (!Runtime.Assets.TryGetMade(sound, out var made) || made is not SoundClip clip) return false;
        source.Clip = clip;
        return true;
    }

    /// <summary>Once a late frame step: the wind follows the speed, and the level's music gives way to the canopy's.</summary>
    private void SpeedCues(float dt)
    {
        bool isPlayer = aiPathEnabled is null;
        if (isPlayer && myBody is not null)
        {
            var spawner = LevelHub?.stuffSpawner;
            var along = spawner is null ? MathX.Forward : MathX.NormalizeSafe(spawner.diveAngle);
            float target = landed ? 0f : SpeedShareOf(Vector3.Dot(myBody.LinearVelocity, along), normalPlayerVeclocity);
            SpeedShare = MathX.MoveTowards(SpeedShare, target, dt * SpeedShareRate);
        }
        if (audioSource is not null)
        {
            audioSource.Pitch = 1f + Math.Clamp(input.Y * 0.25f, 0f, 1f) + WindPitchRise * SpeedShare;
            if (isPlayer && windVolume >= 0f) audioSource.Volume = windVolume * MathX.Lerp(WindQuiet, WindLoud, SpeedShare);
        }
        StartLevelMusic();
        StartCanopyMusic();
        if (parachuteDeployed && LevelMusic is { IsPlaying: true })
        {
            float v = LevelMusic.Volume - dt * LevelMusicFade * levelMusicVolume;
            if (v <= 0f) LevelMusic.Stop();
            else LevelMusic.Volume = v;
        }
    }

    /// <summary>The chime of a catch that made the chain <paramref name="chainLength"/> long, a step higher for each member.</summary>
    private void CatchCue(int chainLength)
    {
        if (cueSource is null) return;
        cueSource.Pitch = Math.Min(1f + CatchPitchStep * Math.Max(0, chainLength - 1), CatchPitchTop);
        cueSource.PlayOneShot(CatchSound);
    }

    private void HoopCue()
    {
        // A diver on the AI path has no cue sources of its own and plays them where it always did.
        if (EffectSounds is not null) EffectSounds.PlayOneShot(hoopSFX, HoopVolume);
        else onDeployMusic?.PlayOneShot(hoopSFX);
    }

    private void ChuteOpenCue()
    {
        if (EffectSounds is not null) EffectSounds.PlayOneShot(openChute, ChuteOpenVolume);
        else audioSource?.PlayOneShot(openChute);
    }

    private void LandCue()
    {
        if (cueSource is null) return;
        cueSource.Pitch = 1f;
        cueSource.PlayOneShot(LandSound);
        LevelHub?.cameraController?.LandBeat();
    }
}
