using System.Globalization;
using Plummet.Engine.Interface;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;
using Plummet.Game.Hub;

namespace Plummet.Game.Screens;

/// <summary>
/// The story of a finished level on its end panel: the level, the coins, the hoops and divers against
/// what the level placed, the stars of a win or the cause of a loss. Written each time the panel shows;
/// every label is optional.
/// </summary>
public sealed class ResultPanel : Component
{
    public bool won;
    public TextLabel? heading;
    public TextLabel? coinsLine;
    public TextLabel? hoopsLine;
    public TextLabel? diversLine;
    public TextLabel? causeLine;
    public ScreenImage[] stars = [];
    public Color starEarned = new(1f, 0.82f, 0.25f);
    public Color starMissed = new(0.25f, 0.27f, 0.33f, 0.8f);

    private int ringsShown = -1;

    // Members of the chain may still be coming down into their rings when the panel shows.
    protected override void OnFrame()
    {
        if (won && CollectInfo.Of(this) is { } hub && hub.Tally.RingsFilled != ringsShown) Write(hub);
    }

    protected override void OnEnabled()
    {
        if (CollectInfo.Of(this) is { } hub) Write(hub);
    }

    private void Write(CollectInfo hub)
    {
        var tally = hub.Tally;
        ringsShown = tally.RingsFilled;
        int? level = LevelFlow.LevelOf(Scene?.Name);
        string name = level is { } n ? "LEVEL " + Number(n) : "LEVEL";
        if (heading is not null) heading.Text = name + (won ? " COMPLETE" : " FAILED");
        if (coinsLine is not null) coinsLine.Text = "COINS  " + Number(hub.uIController?.coins ?? 0);
        if (hoopsLine is not null) hoopsLine.Text = $"HOOPS  {Number(tally.HoopsPassed)} / {Number(tally.HoopsPlaced)}";
        if (diversLine is not null)
        {
            diversLine.Text = $"DIVERS CAUGHT  {Number(tally.DiversCaught)} / {Number(tally.DiversPlaced)}"
                + (won ? $"     IN RINGS  {Number(tally.RingsFilled)}" : "");
        }
        if (causeLine is not null) causeLine.Text = won ? "" : Sentence(tally.Cause.Describe());
        int earned = won ? tally.Stars : 0;
        for (int i = 0; i < stars.Length; i++)
        {
            if (stars[i] is { } star) star.Color = i < earned ? starEarned : starMissed;
        }
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Sentence(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..] + ".";
}
