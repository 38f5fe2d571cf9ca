/*
 * Turns a scene file into a PNG preview for the command line. Command declares the arguments and
 * checks the width, then hands plain values to Run, which finds the scene, reads it, draws it with
 * LevelPreview and saves the bytes. Each stage that fails reports to the error writer and returns
 * its exit code before the next begins, so the output file is touched only once a finished picture
 * exists.
 */
using System.CommandLine;
using Plummet.Engine;
using Plummet.Engine.Logging;
using Plummet.Engine.Serialization;
using Plummet.Game;

namespace Plummet.Authoring.Preview;

/// <summary>
/// The <c>preview SCENE --out FILE.png</c> verb: a picture of a level from above and from the side,
/// made from the scene file alone, with no window. Exit codes: 0 written, 1 the scene cannot be read
/// or the picture cannot be written, 2 a wrong command line.
/// </summary>
internal static class PreviewVerb
{
    public static Command Command(TextWriter output, TextWriter error)
    {
        var scene = new Argument<string>("SCENE") { Description = "A level's scene file, or the name of a scene in the content folder (Game_3)." };
        var file = new Option<string>("--out", "-o") { Description = "The PNG file to write.", Required = true };
        var width = new Option<int>("--width") { Description = "Width of the picture in pixels.", DefaultValueFactory = _ => LevelPreview.DefaultWidth };
        var content = new Option<string?>("--content") { Description = $"The content folder for scene names; found from the tool's folder upwards, or {ContentFolder.EnvironmentVariable}, when not given." };
        var command = new Command("preview", "Draw a level from above and from the side into a PNG file: dive line, band, AI path and divers, buildings by height, hoops, coins, props, landing site and rings.")
        {
            scene, file, width, content,
        };
        command.SetAction(p =>
        {
            int w = p.GetValue(width);
            // Both ends are allowed: 200 and 8000 pass, 199 and 8001 do not. Run does not repeat
            // this check, so a direct caller must keep to the range itself.
            if (w is < 200 or > 8000)
            {
                error.WriteLine("error: --width must lie from 200 to 8000 pixels.");
                return AuthoringTool.UsageError;
            }
            return Run(p.GetValue(scene)!, p.GetValue(file)!, w, p.GetValue(content), output, error);
        });
        return command;
    }

    public static int Run(string sceneArgument, string file, int width, string? content, TextWriter output, TextWriter error)
    {
        string path = sceneArgument;
        // An existing file wins over a scene of the same name. The content folder is searched only
        // when the argument is no file but a valid scene name; if that finds nothing, the argument
        // stays as the path and the read below has to report it.
        if (!File.Exists(path) && SceneFileSource.IsValidName(sceneArgument) && ContentFolder.Find(content) is { } folder)
            path = new SceneFileSource(ContentFolder.ScenesFolder(folder)).PathOf(sceneArgument) ?? sceneArgument;
        var runtime = new Runtime(new Log());
        // The game's types go into this runtime before the scene is read with the same runtime, so
        // keep this order.
        GameRegistration.RegisterTypesAndArt(runtime);
        var read = SceneSerializer.For(runtime).ReadSceneFile(path, runtime);
        if (!read.Succeeded)
        {
            foreach (var p in read.Errors) error.WriteLine(p);
            error.WriteLine($"{file} was not written.");
            return AuthoringTool.ProblemsFound;
        }
        byte[] png;
        LevelPreview.Summary summary;
        // Only InvalidOperationException is turned into a message and an exit code here; any other
        // exception from the drawing leaves Run.
        try
        {
            (png, summary) = LevelPreview.Draw(read.Value, width);
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"error: {path}: {e.Message}");
            return AuthoringTool.ProblemsFound;
        }
        try
        {
            SceneSerializer.SaveBytes(png, file);
        }
        catch (SceneFileException e)
        {
            // A failed save can carry several problems, and each gets its own line.
            foreach (var p in e.Problems) error.WriteLine(p);
            return AuthoringTool.ProblemsFound;
        }
        // The summary goes to the output writer only after the save has succeeded, so seeing it
        // means the file was written.
        output.WriteLine($"Wrote {file} ({summary.Width}x{summary.Height}): {summary.Buildings} buildings, {summary.Hoops} hoops, {summary.Coins} coins, {summary.Fallers} fallers, {summary.Divers} AI divers.");
        return AuthoringTool.Success;
    }
}
