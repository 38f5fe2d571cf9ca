using System.Globalization;
using System.Text.RegularExpressions;

namespace Plummet.Desktop.Tests;

/// <summary>
/// The real game window driven with synthetic keys and mouse input (xdotool), as a player would:
/// steering, the pause panel, screenshots, fullscreen and the menu's Play button.
/// </summary>
[Collection(InputCollection.Name)]
public partial class InputTests
{
    private static InputSession Begin(params string[] args)
    {
        string? why = InputSession.CannotRunReason();
        Skip.If(why is not null, why);
        return InputSession.Start(args);
    }

    public static TheoryData<string, int> SteeringCases => new()
    {
        { "Right", 1 },
        { "a", -1 },
        { "drag right", 1 },
        { "drag left", -1 },
    };

    [SkippableTheory]
    [MemberData(nameof(SteeringCases))]
    public void Steering_from_the_keys_or_a_mouse_drag_on_the_stick_moves_the_diver_that_way(string input, int side)
    {
        using var game = Begin("--level", "1", "--size", "1280x720");
        game.Screenshot();
        const int steerMs = 600;
        switch (input)
        {
            // The stick comes to wherever the finger lands in the touch area (the lower part of the screen).
            case "drag right": game.Drag(640, 450, 760, 450, steerMs); break;
            case "drag left": game.Drag(640, 450, 520, 450, steerMs); break;
            default: game.Press(input, steerMs); break;
        }
        var run = game.QuitFromPausePanel();
        Assert.True(run.ExitCode == 0, run.All);
        float x = DiverX(run.Output);
        Assert.True(x * side > 3f, $"{input} left the diver at x {x}; expected it well to the {(side > 0 ? "right (+x)" : "left (-x)")}.\n{run.Output}");
    }

    private static float DiverX(string output)
    {
        var m = DiverLine().Match(output);
        Assert.True(m.Success, $"the game printed no diver position at exit:\n{output}");
        return float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"diver at x (-?[0-9.]+),")]
    private static partial Regex DiverLine();
}
