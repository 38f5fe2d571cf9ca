using System.Globalization;

namespace Plummet.Game.Controls;

/// <summary>
/// Key and gamepad button codes as the desktop host numbers them (the keyboard's codes of the windowing
/// layer: letters and digits are their ASCII capitals, the named keys from 256 on; gamepad buttons from
/// 1, the d-pad first), with the names the options screen shows. 0 is no key.
/// </summary>
public static class KeyNames
{
    public const int None = 0;

    public const int Space = 32, Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Delete = 261;
    public const int Right = 262, Left = 263, Down = 264, Up = 265;
    public const int F1 = 290, F3 = 292, F11 = 300, F12 = 301, KeypadEnter = 335;
    public const int LeftAlt = 342, RightAlt = 346;

    public const int PadUp = 1, PadRight = 2, PadDown = 3, PadLeft = 4;
    public const int PadY = 5, PadB = 6, PadA = 7, PadX = 8, PadStart = 15;

    /// <summary>The highest gamepad button code.</summary>
    public const int PadButtonCount = 17;

    private static readonly Dictionary<int, string> Named = new()
    {
        [Space] = "Space",
        [39] = "'",
        [44] = ",",
        [45] = "-",
        [46] = ".",
        [47] = "/",
        [59] = ";",
        [61] = "=",
        [91] = "[",
        [92] = "\\",
        [93] = "]",
        [96] = "`",
        [Escape] = "Escape",
        [Enter] = "Enter",
        [Tab] = "Tab",
        [Backspace] = "Backspace",
        [260] = "Insert",
        [Delete] = "Delete",
        [Right] = "Right",
        [Left] = "Left",
        [Down] = "Down",
        [Up] = "Up",
        [266] = "Page Up",
        [267] = "Page Down",
        [268] = "Home",
        [269] = "End",
        [280] = "Caps Lock",
        [281] = "Scroll Lock",
        [282] = "Num Lock",
        [283] = "Print Screen",
        [284] = "Pause",
        [330] = "Keypad .",
        [331] = "Keypad /",
        [332] = "Keypad *",
        [333] = "Keypad -",
        [334] = "Keypad +",
        [KeypadEnter] = "Keypad Enter",
        [336] = "Keypad =",
        [340] = "Left Shift",
        [341] = "Left Ctrl",
        [LeftAlt] = "Left Alt",
        [343] = "Left Super",
        [344] = "Right Shift",
        [345] = "Right Ctrl",
        [RightAlt] = "Right Alt",
        [347] = "Right Super",
        [348] = "Menu",
    };

    private static readonly string[] PadNames =
    [
        "", "D-pad up", "D-pad right", "D-pad down", "D-pad left", "Y", "B", "A", "X",
        "LB", "LT", "RB", "RT", "Back", "Guide", "Start", "Left stick", "Right stick",
    ];

    /// <summary>Whether <paramref name="code"/> is a key the game knows and can name.</summary>
    public static bool IsKey(int code) =>
        code is >= 'A' and <= 'Z' or >= '0' and <= '9' or >= F1 and <= F1 + 11 or >= 320 and <= 329 || Named.ContainsKey(code);

    public static bool IsPadButton(int code) => code is >= 1 and <= PadButtonCount;

    /// <summary>The key's name; "-" for none, "Key n" for one the game has no name for.</summary>
    public static string Key(int code) => code switch
    {
        None => "-",
        >= 'A' and <= 'Z' or >= '0' and <= '9' => ((char)code).ToString(),
        >= F1 and <= F1 + 11 => "F" + (code - F1 + 1).ToString(CultureInfo.InvariantCulture),
        >= 320 and <= 329 => "Keypad " + (code - 320).ToString(CultureInfo.InvariantCulture),
        _ => Named.TryGetValue(code, out var name) ? name : "Key " + code.ToString(CultureInfo.InvariantCulture),
    };

    public static string PadButton(int code) => IsPadButton(code) ? PadNames[code] : "-";
}
