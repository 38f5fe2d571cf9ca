using System.CommandLine;
using Plummet.Engine.Assets;
using Plummet.Game.Art;

namespace Plummet.Authoring;

/// <summary>
/// The <c>icon</c> verb: writes the application's icon, made in code, for packages: plummet.png
/// (256 pixels) and plummet.ico (every size of <see cref="GameIcon.Sizes"/>). Exit codes: 0 written,
/// 1 a file could not be written (the error stream says which and why).
/// </summary>
public static class IconVerb
{
    public const string PngName = "plummet.png";
    public const string IcoName = "plummet.ico";

    public static Command Command(TextWriter output, TextWriter error)
    {
        var folder = new Argument<string>("DIR") { Description = "The folder to write the icon files into (made if missing)." };
        var command = new Command("icon", $"Write the game's icon as {PngName} and {IcoName} into a folder, for packages.") { folder };
        command.SetAction(p => Write(p.GetValue(folder)!, output, error));
        return command;
    }

    public static int Write(string folder, TextWriter output, TextWriter error)
    {
        var pictures = GameIcon.Sizes.Select(GameIcon.Make).ToArray();
        string png = Path.Combine(folder, PngName), ico = Path.Combine(folder, IcoName);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(png, ImageFiles.Png(pictures[^1]));
            File.WriteAllBytes(ico, ImageFiles.Ico(pictures));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: the icon could not be written into \"{folder}\": {e.Message}");
            return AuthoringTool.ProblemsFound;
        }
        output.WriteLine($"wrote {png} and {ico}");
        return AuthoringTool.Success;
    }
}
