using System.Globalization;

namespace Plummet.Engine.Interface;

/// <summary>
/// Label texts for whole numbers from 0 to <c>count</c> − 1, all made up front, so a label that
/// changes every frame never allocates in play; numbers outside that range are made each time.
/// </summary>
public sealed class NumberTexts
{
    private readonly string[] made;
    private readonly string prefix;
    private readonly string suffix;

    public NumberTexts(string prefix, string suffix, int count)
    {
        this.prefix = prefix;
        this.suffix = suffix;
        made = new string[Math.Max(0, count)];
        for (int n = 0; n < made.Length; n++) made[n] = Make(n);
    }

    public string Get(int n) => n >= 0 && n < made.Length ? made[n] : Make(n);

    private string Make(int n) => prefix + n.ToString(CultureInfo.InvariantCulture) + suffix;
}
