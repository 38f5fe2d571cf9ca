using System.Globalization;
using System.Text.RegularExpressions;
using Plummet.Game.Authoring;

namespace Plummet.Game.Replays;

/// <summary>
/// Which of two runs of a level is the better one, from their result lines: a win beats a loss, which
/// beats a run left unfinished; then more coins, then a longer chain, then the quicker run.
/// </summary>
public static partial class RunRanking
{
    [GeneratedRegex(@"^result: (won|failed|unfinished) level=(\d+) coins=(\d+) chain=(\d+) seconds=(\d+(?:\.\d+)?) frames=(\d+)$", RegexOptions.CultureInvariant)]
    private static partial Regex LinePattern();

    /// <summary>Reads a result line; false for anything else.</summary>
    public static bool TryParse(string? line, out LevelRunResult result)
    {
        result = null!;
        var m = line is null ? null : LinePattern().Match(line);
        if (m is not { Success: true }) return false;
        var c = CultureInfo.InvariantCulture;
        if (!int.TryParse(m.Groups[2].ValueSpan, NumberStyles.None, c, out int level)
            || !int.TryParse(m.Groups[3].ValueSpan, NumberStyles.None, c, out int coins)
            || !int.TryParse(m.Groups[4].ValueSpan, NumberStyles.None, c, out int chain)
            || !double.TryParse(m.Groups[5].ValueSpan, NumberStyles.AllowDecimalPoint, c, out double seconds)
            || !long.TryParse(m.Groups[6].ValueSpan, NumberStyles.None, c, out long frames)) return false;
        var outcome = m.Groups[1].Value switch { "won" => RunOutcome.Won, "failed" => RunOutcome.Failed, _ => RunOutcome.Unfinished };
        result = new LevelRunResult(outcome, level, coins, chain, seconds, frames, TimeSpan.Zero);
        return true;
    }

    /// <summary>Whether <paramref name="run"/> beats <paramref name="other"/>; a line that cannot be read is beaten by any run.</summary>
    public static bool IsBetter(string run, string? other)
    {
        if (!TryParse(run, out var a)) return false;
        if (!TryParse(other, out var b)) return true;
        int outcome = Rank(a.Outcome).CompareTo(Rank(b.Outcome));
        if (outcome != 0) return outcome > 0;
        if (a.Coins != b.Coins) return a.Coins > b.Coins;
        if (a.Chain != b.Chain) return a.Chain > b.Chain;
        return a.Seconds < b.Seconds;
    }

    private static int Rank(RunOutcome outcome) => outcome switch { RunOutcome.Won => 2, RunOutcome.Failed => 1, _ => 0 };
}
