using Raylib_cs;

namespace Plummet.Desktop.Platform;

/// <summary>
/// Raylib answers F12 with a screenshot and Ctrl+F12 with a screen recording of its own, written as
/// screenshot000.png and screenrecNNN.gif into the folder the game was started from, over the files of an
/// earlier run (its counter starts again every run). F12 is the game's own screenshot key, so those
/// files are steered into a private folder that goes when the window closes.
/// </summary>
internal static class BuiltInCaptures
{
    /// <summary>Call right after the window opens. Returns the folder to <see cref="Remove"/> at close, or null when it could not be made.</summary>
    public static string? Redirect()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"plummet-captures-{Environment.ProcessId}");
        string back = Directory.GetCurrentDirectory();
        try
        {
            Directory.CreateDirectory(folder);
            // Raylib keeps the folder it captures into in the one buffer GetWorkingDirectory fills:
            // reading it from inside the private folder points the captures there, for as long as
            // nothing reads the working directory through raylib again.
            Directory.SetCurrentDirectory(folder);
            unsafe
            {
                _ = Raylib.GetWorkingDirectory();
            }
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        finally
        {
            try
            {
                Directory.SetCurrentDirectory(back);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The folder the game was started from went away meanwhile; nothing reads it again.
            }
        }
    }

    /// <summary>Call after the window has closed.</summary>
    public static void Remove(string? folder)
    {
        if (folder is null) return;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover in the temporary folder does no harm.
        }
    }
}
