using Plummet.Engine.Interface;
using Plummet.Engine.Scenes;
using Plummet.Game.Hub;

namespace Plummet.Game.Screens;

/// <summary>
/// Under the canopy, tells the player when to pull back: the height over the landing site, and near the
/// ground a prompt to hold the stick back, since touching down without braking crashes.
/// </summary>
public sealed class LandingCue : Component
{
    public TextLabel? HeightLabel;
    public TextLabel? PromptLabel;

    /// <summary>Metres over the landing site below which the prompt shows.</summary>
    public float PromptHeight = 30f;

    private int heightShown = int.MinValue;

    /// <summary>The height texts by whole metre, each made once.</summary>
    private static readonly NumberTexts HeightTexts = new("HEIGHT ", " m", 1000);

    protected override void OnStart()
    {
        Show(HeightLabel, false);
        Show(PromptLabel, false);
    }

    protected override void OnFrame()
    {
        var hub = CollectInfo.Of(this);
        var player = hub?.player;
        bool gliding = hub?.landingSite is not null && player is not null && player.IsParaOpen() && !player.landed && !player.crashed && !hub.HasWon && !hub.HasFailed;
        if (!gliding)
        {
            Show(HeightLabel, false);
            Show(PromptLabel, false);
            return;
        }
        float height = player!.Node.Position.Y - hub!.landingSite!.Position.Y;
        Show(HeightLabel, true);
        Show(PromptLabel, height <= PromptHeight);
        int metres = Math.Max(0, (int)MathF.Round(height));
        if (HeightLabel is not null && metres != heightShown)
        {
            heightShown = metres;
            HeightLabel.Text = HeightText(metres);
        }
    }

    internal static string HeightText(int metres) => HeightTexts.Get(metres);

    private static void Show(TextLabel? label, bool on)
    {
        if (label is not null && label.Owner.ActiveSelf != on) label.Owner.SetActive(on);
    }
}
