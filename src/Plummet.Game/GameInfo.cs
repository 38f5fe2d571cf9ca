namespace Plummet.Game;

/// <summary>Names the game uses across its parts.</summary>
public static class GameInfo
{
    public const string Title = "Plummet";
}
