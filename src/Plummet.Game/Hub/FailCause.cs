namespace Plummet.Game.Hub;

/// <summary>Why a level was lost.</summary>
public enum FailCause
{
    None,
    Building,
    Prop,
    MissedLanding,
}

/// <summary>The lose screen's words for each cause.</summary>
public static class FailCauseText
{
    public static string Describe(this FailCause cause) => cause switch
    {
        FailCause.Building => "crashed into a building",
        FailCause.Prop => "knocked out by falling debris",
        FailCause.MissedLanding => "missed the landing zone",
        _ => "the dive ended",
    };
}
