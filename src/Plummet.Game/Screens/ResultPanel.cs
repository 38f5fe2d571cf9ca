using System.Globalization;
using Plummet.Engine.Interface;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;
using Plummet.Game.Hub;

namespace Plummet.Game.Screens;

/// <summary>
/// The story of a finished level on its end panel: the level, the coins, the hoops and divers against
/// what the level placed, the near-miss rewards, the stars of a win or the cause of a loss. Written each time the panel shows;
/// every label is optional. Its lines are made when the level starts (<see cref="Prepare"/>), for every
/// count the level allows, so the frame that ends the level makes no text.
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

    private static readonly NumberTexts CoinsTexts = new("COINS  ", "", 2000);
    private static readonly NumberTexts NearMissTexts = new("NEAR MISS  ", "", 2000);
    private static readonly string CleanLanding = $"CLEAN LANDING  +{Number(LevelTally.CleanLandingBonus)} COINS";
    private const string CrashLanding = "CRASH LANDING  -  NO LANDING BONUS";

    /// <summary>The lose panel's sentence for each cause, by its number.</summary>
    private static readonly string[] CauseSentences = [.. Enum.GetValues<FailCause>().Select(c => Sentence(c.Describe()))];

    private int ringsShown = -1;
    private int coinsShown;

    // Made by Prepare for the counts the level allows; a count beyond them (a level changed in play) is made when shown.
    private string? heading;
    private int hoopsPlaced = -1;
    private string[] hoopsLines = [];
    private int diversPlaced = -1;

    /// <summary>The divers line by divers caught, then (on a win) by rings filled: a ring filled later costs no new text.</summary>
    private string[][] diversLines = [];

    /// <summary>
    /// Makes the panel's lines for what the level placed: the level's start calls it, with the level
    /// counted, so that the panel shows without making text.
    /// </summary>
    public void Prepare(LevelTally tally)
    {
        ArgumentNullException.ThrowIfNull(tally);
        heading = HeadingFor(LevelFlow.LevelOf(Scene?.Name));
        hoopsPlaced = tally.HoopsPlaced;
        hoopsLines = new string[hoopsPlaced + 1];
        for (int i = 0; i < hoopsLines.Length; i++) hoopsLines[i] = MakeHoopsLine(i, hoopsPlaced);
        diversPlaced = tally.DiversPlaced;
        diversLines = new string[diversPlaced + 1][];
        for (int caught = 0; caught < diversLines.Length; caught++)
        {
            // Every diver placed, and the player, may fill a ring.
            var byRings = new string[Won ? diversPlaced + 2 : 1];
            for (int rings = 0; rings < byRings.Length; rings++) byRings[rings] = MakeDiversLine(caught, diversPlaced, rings);
            diversLines[caught] = byRings;
        }
    }

    // Members of the chain may still be coming down into their rings when the panel shows.
    protected override void OnFrame()
    {
        if (!Won || CollectInfo.Of(this) is not { } hub || hub.Tally.RingsFilled == ringsShown) return;
        ringsShown = hub.Tally.RingsFilled;
        if (DiversLine is not null) DiversLine.Text = DiversLineFor(hub.Tally, ringsShown);
        int coins = hub.uIController?.coins ?? 0;
        if (coins != coinsShown) WriteCoins(coins);
    }

    private void WriteCoins(int coins)
    {
        coinsShown = coins;
        if (CoinsLine is not null) CoinsLine.Text = CoinsTexts.Get(coins);
    }

    protected override void OnEnabled()
    {
        if (CollectInfo.Of(this) is { } hub) Write(hub);
    }

    private void Write(CollectInfo hub)
    {
        var tally = hub.Tally;
        ringsShown = tally.RingsFilled;
        if (Heading is not null) Heading.Text = heading ??= HeadingFor(LevelFlow.LevelOf(Scene?.Name));
        WriteCoins(hub.uIController?.coins ?? 0);
        if (HoopsLine is not null) HoopsLine.Text = HoopsLineFor(tally);
        if (DiversLine is not null) DiversLine.Text = DiversLineFor(tally, tally.RingsFilled);
        if (NearMissLine is not null) NearMissLine.Text = NearMissTexts.Get(tally.NearMissReward);
        if (CauseLine is not null) CauseLine.Text = Won ? "" : CauseSentence(tally.Cause);
        if (LandingLine is not null) LandingLine.Text = !Won ? "" : tally.LandedClean ? CleanLanding : CrashLanding;
        int earned = Won ? tally.Stars : 0;
        for (int i = 0; i < Stars.Length; i++)
        {
            if (Stars[i] is { } star) star.Color = i < earned ? StarEarned : StarMissed;
        }
    }

    private string HeadingFor(int? level) => (level is { } n ? "LEVEL " + Number(n) : "LEVEL") + (Won ? " COMPLETE" : " FAILED");

    private string HoopsLineFor(LevelTally tally) =>
        tally.HoopsPlaced == hoopsPlaced && (uint)tally.HoopsPassed < (uint)hoopsLines.Length
            ? hoopsLines[tally.HoopsPassed]
            : MakeHoopsLine(tally.HoopsPassed, tally.HoopsPlaced);

    private string DiversLineFor(LevelTally tally, int rings)
    {
        int caught = tally.DiversCaught;
        if (tally.DiversPlaced == diversPlaced && (uint)caught < (uint)diversLines.Length)
        {
            var byRings = diversLines[caught];
            int at = Won ? rings : 0;
            if ((uint)at < (uint)byRings.Length) return byRings[at];
        }
        return MakeDiversLine(caught, tally.DiversPlaced, rings);
    }

    private static string MakeHoopsLine(int passed, int placed) => $"HOOPS  {Number(passed)} / {Number(placed)}";

    private string MakeDiversLine(int caught, int placed, int rings) =>
        $"DIVERS CAUGHT  {Number(caught)} / {Number(placed)}" + (Won ? $"     IN RINGS  {Number(rings)}" : "");

    private static string CauseSentence(FailCause cause) =>
        (uint)cause < (uint)CauseSentences.Length ? CauseSentences[(int)cause] : Sentence(cause.Describe());

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Sentence(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..] + ".";
}
