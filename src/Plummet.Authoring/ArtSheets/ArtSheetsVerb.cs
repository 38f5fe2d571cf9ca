using System.CommandLine;

namespace Plummet.Authoring.ArtSheets;

/// <summary>
/// The <c>art-sheets</c> verb: writes every generated picture and mesh as PNG files into a folder, for a
/// person to review. Exit codes: 0 written, 1 the folder could not be written (the error stream says why).
/// </summary>
public static class ArtSheetsVerb
{
    public static Command Command(TextWriter output, TextWriter error)
    {
        var folder = new Argument<string>("DIR") { Description = "The folder to write the pictures into (made if missing)." };
        var command = new Command("art-sheets", "Write every generated picture and mesh as PNG files into a folder, for review.") { folder };
        command.SetAction(p => Write(p.GetValue(folder)!, output, error));
        return command;
    }

    public static int Write(string folder, TextWriter output, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(folder);
            PictureSheets.Write(folder);
            MeshSheets.Write(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: the pictures could not be written into \"{folder}\": {e.Message}");
            return AuthoringTool.ProblemsFound;
        }
        output.WriteLine($"wrote the pictures and meshes into {folder}");
        return AuthoringTool.Success;
    }
}
