using System.Numerics;

namespace Plummet.Game.Authoring;

/// <summary>
/// What makes one shipped level: the seed its generators draw from and the handful of values the
/// level author chooses; every other authored value follows from these (<see cref="LevelScaffold"/>).
/// </summary>
/// <param name="Number">The level number: the scene is "Game_" followed by it.</param>
/// <param name="Seed">Seed of the random generator the authoring operations draw from.</param>
/// <param name="DiveAngle">Direction of the dive line (used normalised).</param>
/// <param name="DiveLength">Length of the dive line in metres.</param>
/// <param name="AiCount">AI divers along the path, 1 to 6.</param>
/// <param name="Density">How tightly the building rows stand, 0 (open) to 1 (packed).</param>
/// <param name="Night">The night look: dark sky and lit windows.</param>
/// <param name="Fallers">Falling props and people along the dive (the faller layout); 0 for none.</param>
/// <param name="LastLevel">The last level: winning it steps the stored level back one.</param>
public sealed record LevelRecipe(int Number, ulong Seed, Vector3 DiveAngle, float DiveLength, int AiCount, float Density, bool Night, int Fallers = 0, bool LastLevel = false)
{
    public string SceneName => Screens.LevelFlow.LevelScene(Number);
}

/// <summary>The shipped levels, easiest first: longer dives, more divers, tighter streets, steeper lines.</summary>
public static class LevelRecipes
{
    private static readonly Vector3 Standard = new(0f, -1f, 1f);

    public static IReadOnlyList<LevelRecipe> All { get; } =
    [
        new(1, 1101, Standard, 900f, 1, 0.00f, Night: false),
        new(2, 2202, Standard, 1000f, 2, 0.12f, Night: false),
        new(3, 3303, Standard, 1100f, 2, 0.25f, Night: true),
        new(4, 4404, new Vector3(0f, -1.1f, 1f), 1200f, 3, 0.35f, Night: false, Fallers: 5),
        new(5, 5505, Standard, 1300f, 3, 0.45f, Night: true, Fallers: 7),
        new(6, 6606, new Vector3(0f, -0.9f, 1f), 1400f, 4, 0.55f, Night: false, Fallers: 9),
        new(7, 7707, new Vector3(0f, -1.2f, 1f), 1500f, 4, 0.65f, Night: true, Fallers: 11),
        new(8, 8808, Standard, 1600f, 5, 0.75f, Night: false, Fallers: 13),
        new(9, 9909, new Vector3(0f, -1.1f, 1f), 1700f, 5, 0.85f, Night: true, Fallers: 15),
        new(10, 10110, new Vector3(0f, -1.3f, 1f), 1800f, 6, 0.95f, Night: false, Fallers: 18, LastLevel: true),
    ];

    /// <summary>The recipe of level <paramref name="number"/>, or null.</summary>
    public static LevelRecipe? Of(int number)
    {
        foreach (var r in All)
        {
            if (r.Number == number) return r;
        }
        return null;
    }
}
