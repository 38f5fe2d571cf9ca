namespace Plummet.Game.Hub;

/// <summary>
/// What happened in one level, for its result screen: what the level placed and what the player made
/// of it, and why a lost level was lost. Counted as it happens, so content used up and destroyed
/// during the level still counts.
/// </summary>
public sealed class LevelTally
{
    /// <summary>Hoops the level holds at its start.</summary>
    public int HoopsPlaced { get; private set; }

    /// <summary>Hoops a diver of the player's flew through.</summary>
    public int HoopsPassed { get; private set; }

    /// <summary>AI divers the level holds at its start.</summary>
    public int DiversPlaced { get; private set; }

    /// <summary>AI divers the player's diver caught into its chain, whether they stayed or not.</summary>
    public int DiversCaught { get; private set; }

    /// <summary>Landing rings filled by a diver of the chain coming down in them.</summary>
    public int RingsFilled { get; private set; }

    /// <summary>Near-miss points of every boost run that ended, each the meter's score at its end.</summary>
    public float NearMissPoints { get; private set; }

    /// <summary>The score of the boost run that ended last: what the reward pop shows.</summary>
    public float LastNearMissRun { get; private set; }

    /// <summary>The near-miss rewards as the player saw them pop up: each run's score in whole points, added up.</summary>
    public int NearMissReward { get; private set; }

    /// <summary>Why the level was lost: the first cause reported; <see cref="FailCause.None"/> while it is not lost.</summary>
    public FailCause Cause { get; private set; }

    /// <summary>Coins a clean landing pays on top of the level's: what braking to touch down is worth over crashing into the zone.</summary>
    public const int CleanLandingBonus = 25;

    /// <summary>Whether the player's diver landed braked in the landing zone, rather than crashing into it.</summary>
    public bool LandedClean { get; private set; }

    /// <summary>The stars a won level earns: one for landing, one for half the hoops or more, one for every diver caught.</summary>
    public int Stars =>
        1 + (HoopsPassed * 2 >= HoopsPlaced ? 1 : 0) + (DiversCaught >= DiversPlaced ? 1 : 0);

    public void Placed(int hoops, int divers)
    {
        HoopsPlaced = Math.Max(0, hoops);
        DiversPlaced = Math.Max(0, divers);
    }

    public void HoopPassed() => HoopsPassed++;

    public void DiverCaught() => DiversCaught++;

    public void RingFilled() => RingsFilled++;

    /// <summary>The diver landed braked; true the first time only, when the bonus is to be paid.</summary>
    public bool CleanLanding()
    {
        if (LandedClean) return false;
        LandedClean = true;
        return true;
    }

    /// <summary>A boost run ended with the meter at <paramref name="score"/>; returns the run's reward in whole points.</summary>
    public int NearMissRun(float score)
    {
        if (!float.IsFinite(score) || score <= 0f) return 0;
        LastNearMissRun = score;
        NearMissPoints += score;
        int reward = RewardFor(score);
        NearMissReward += reward;
        return reward;
    }

    /// <summary>The whole points a run ending at <paramref name="score"/> pays: the figure its meter shows, halves rounded to even as the meter rounds them.</summary>
    public static int RewardFor(float score) =>
        float.IsFinite(score) && score > 0f ? (int)Math.Min(Math.Round((double)score, MidpointRounding.ToEven), int.MaxValue) : 0;

    public void Failed(FailCause cause)
    {
        if (Cause == FailCause.None) Cause = cause;
    }
}
