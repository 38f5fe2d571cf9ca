namespace Plummet.Desktop.Platform;

/// <summary>
/// Whether the game's window can open here: a display to reach (<see cref="DisplayProbe"/>) and an
/// OpenGL 3.3 context from its driver (<see cref="GlProbe"/>). Keeps the display's connection until
/// disposed, for the reason <see cref="DisplayProbe"/> gives.
/// </summary>
internal sealed class WindowProbe : IDisposable
{
    private readonly DisplayProbe.Connection? display;

    private WindowProbe(DisplayProbe.Connection? display, string? displayProblem, string? graphicsProblem)
    {
        this.display = display;
        DisplayProblem = displayProblem;
        GraphicsProblem = graphicsProblem;
    }

    /// <summary>Why no display can be reached, or null.</summary>
    public string? DisplayProblem { get; }

    /// <summary>Why the display's driver cannot draw the game, or null.</summary>
    public string? GraphicsProblem { get; }

    /// <summary>Asks both; any thread, as long as nothing else uses the connection meanwhile.</summary>
    public static WindowProbe Run()
    {
        var display = DisplayProbe.Hold(out string? reason);
        if (reason is not null) return new WindowProbe(null, reason, null);
        bool drawable = GlProbe.CanCreateContext(display?.Handle ?? 0, out string? why);
        return new WindowProbe(display, null, drawable ? null : why);
    }

    public void Dispose() => display?.Dispose();
}
