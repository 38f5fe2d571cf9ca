namespace Plummet.Desktop;

/// <summary>How a run of the game ended, as the process's exit code.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The command line could not be understood.</summary>
    public const int Usage = 1;

    /// <summary>No display to open a window on.</summary>
    public const int NoDisplay = 2;

    /// <summary>A window opened, but without OpenGL 3.3 or with shaders the driver refused.</summary>
    public const int NoGraphics = 3;

    /// <summary>The first scene (a level asked for, or the menu) could not be loaded.</summary>
    public const int NoContent = 4;

    /// <summary>The screenshot asked for on the command line could not be written.</summary>
    public const int ScreenshotFailed = 5;

    /// <summary>The replay asked for on the command line cannot be played: damaged, of a newer game, or of a level that has changed.</summary>
    public const int BadReplay = 6;

    /// <summary>Interrupted (SIGINT, Ctrl+C): the game saved what it saves on Quit first, as a shell expects of 128 + 2.</summary>
    public const int Interrupted = 130;

    /// <summary>Asked to end (SIGTERM): the game saved what it saves on Quit first, 128 + 15.</summary>
    public const int Terminated = 143;

    /// <summary>The game stopped on an error of its own; the details went to the crash file named on the console.</summary>
    public const int Crashed = 70;
}
