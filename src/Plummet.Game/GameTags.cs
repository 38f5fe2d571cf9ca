namespace Plummet.Game;

/// <summary>Tags that the divers' trigger contacts look for.</summary>
public static class GameTags
{
    public const string Prop = "Prop";
    public const string Hoop = "Hoop";
    public const string Coin = "Coin";
}
