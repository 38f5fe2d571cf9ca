using System.Globalization;
using Plummet.Engine.Interface;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;
using Plummet.Game.Hub;

namespace Plummet.Game.Screens;

/// <summary>
/// The story of a finished level on its end panel: the level, the coins, the hoops and divers against
/// what the level placed, the near-miss rewards, the stars of a win or the cause of a loss. Written each time the panel shows;
/// every label is optional.
/// </summary>
public sealed class ResultPanel : Component
{
    public bool Won;
    public TextLabel? Heading;
    public TextLabel? CoinsLine;
    public TextLabel? HoopsLine;
    public TextLabel? DiversLine;
    public TextLabel? CauseLine;
    public TextLabel? NearMissLine;
    public TextLabel? LandingLine;
    public ScreenImage[] Stars = [];
    public Color StarEarned = new(1f, 0.82f, 0.25f);
    public Color StarMissed = new(0.25f, 0.27f, 0.33f, 0.8f);

    private int ringsShown = -1;

    /// <summary>The divers line for each count of filled rings, made when the panel shows, so a ring filled later costs no new text.</summary>
    private string[] diversLines = [];

    // Members of the chain may still be coming down into their rings when the panel shows.
    protected override void OnFrame()
    {
        if (!Won || CollectInfo.Of(this) is not { } hub || hub.Tally.RingsFilled == ringsShown) return;
        ringsShown = hub.Tally.RingsFilled;
        if (DiversLine is not null) DiversLine.Text = DiversLineFor(hub.Tally, ringsShown);
        int coins = hub.uIController?.coins ?? 0;
        if (coins != coinsShown) WriteCoins(coins);
    }

    private int coinsShown;

    private void WriteCoins(int coins)
    {
        coinsShown = coins;
        if (CoinsLine is not null) CoinsLine.Text = "COINS  " + Number(coins);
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
        if (Heading is not null) Heading.Text = name + (Won ? " COMPLETE" : " FAILED");
        WriteCoins(hub.uIController?.coins ?? 0);
        if (HoopsLine is not null) HoopsLine.Text = $"HOOPS  {Number(tally.HoopsPassed)} / {Number(tally.HoopsPlaced)}";
        if (DiversLine is not null)
        {
            // Every diver placed, and the player, may yet fill a ring.
            diversLines = new string[Won ? Math.Max(tally.RingsFilled, tally.DiversPlaced + 1) + 1 : 0];
            for (int i = 0; i < diversLines.Length; i++) diversLines[i] = MakeDiversLine(tally, i);
            DiversLine.Text = DiversLineFor(tally, tally.RingsFilled);
        }
        if (NearMissLine is not null) NearMissLine.Text = "NEAR MISS  " + Number(tally.NearMissReward);
        if (CauseLine is not null) CauseLine.Text = Won ? "" : Sentence(tally.Cause.Describe());
        if (LandingLine is not null) LandingLine.Text = !Won ? "" : tally.LandedClean ? $"CLEAN LANDING  +{Number(LevelTally.CleanLandingBonus)} COINS" : "CRASH LANDING  -  NO LANDING BONUS";
        int earned = Won ? tally.Stars : 0;
        for (int i = 0; i < Stars.Length; i++)
        {
            if (Stars[i] is { } star) star.Color = i < earned ? StarEarned : StarMissed;
        }
    }

    private string DiversLineFor(LevelTally tally, int rings) =>
        Won && (uint)rings < (uint)diversLines.Length ? diversLines[rings] : MakeDiversLine(tally, rings);

    private string MakeDiversLine(LevelTally tally, int rings) =>
        $"DIVERS CAUGHT  {Number(tally.DiversCaught)} / {Number(tally.DiversPlaced)}" + (Won ? $"     IN RINGS  {Number(rings)}" : "");

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Sentence(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..] + ".";
}
