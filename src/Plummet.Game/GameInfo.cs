using System.Reflection;

namespace Plummet.Game;

/// <summary>Names the game uses across its parts.</summary>
public static class GameInfo
{
    public const string Title = "Plummet";

    /// <summary>The game's version, set once in Directory.Build.props.</summary>
    public static string Version { get; } =
        typeof(GameInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
}
