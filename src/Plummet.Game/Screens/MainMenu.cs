using Plummet.Engine.Assets;
using Plummet.Engine.Interface;
using Plummet.Engine.Scenes;
using Plummet.Game.Options;

namespace Plummet.Game.Screens;

/// <summary>The menu: plays the stored level and switches the sound.</summary>
public sealed class MainMenu : Component
{
    /// <summary>The stored sound switch: 1 is on, anything else is off.</summary>
    public const string SoundKey = "SFX";

    public ScreenImage? soundBTN;
    public Texture? on;
    public Texture? off;

    /// <summary>Optional: the play button's caption, which names the level Play starts.</summary>
    public TextLabel? playCaption;

    protected override void OnStart()
    {
        UpdateSFXVisual();
        PlayerOptions.ApplyInterface(Runtime);
        if (playCaption is not null)
        {
            int stored = Runtime.Settings.Get(Landing.LevelKey, 1);
            int level = LevelFlow.NearestLevel(Runtime, stored) ?? stored;
            playCaption.Text = "PLAY LEVEL " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Opens the options over the menu.</summary>
    public void OpenOptions() => OptionsScreen.Open(Runtime);

    /// <summary>Asks the host to close the game.</summary>
    public void Quit() => Runtime.RequestQuit();

    public void UpdateSFXVisual()
    {
        PlayerOptions.ApplySound(Runtime);
        if (soundBTN is not null) soundBTN.Picture = Runtime.Settings.Get(SoundKey, 1) == 1 ? on : off;
    }

    public void SwitchAudio()
    {
        int sfx = Runtime.Settings.Get(SoundKey, 1);
        Runtime.Settings.Set(SoundKey, sfx == 1 ? 0 : 1);
        UpdateSFXVisual();
    }

    public void LoadLevel() => LevelFlow.LoadStoredLevel(Runtime);
}
