using System.Globalization;

namespace Plummet.Engine.Interface;

/// <summary>
/// Label texts for whole numbers, each made the first time it is shown and kept, so a label that
/// changes every frame allocates nothing once its values have been seen.
/// </summary>
public sealed class NumberTexts(string prefix, string suffix, int count)
{
    private readonly string?[] made = new string?[count];

    public string Get(int n) =>
        n >= 0 && n < made.Length ? made[n] ??= Make(n) : Make(n);

    private string Make(int n) => prefix + n.ToString(CultureInfo.InvariantCulture) + suffix;
}
