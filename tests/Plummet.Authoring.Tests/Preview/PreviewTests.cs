/*
 * Runs the preview verb inside this process on scene files in a temporary folder. One test draws a
 * whole level and takes the PNG apart by hand to see that its size, rows and content agree with
 * the printed summary. The other gives the verb an empty scene and a missing file, and expects a
 * reason and no picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Plummet.Engine.Serialization;
using Plummet.Game.Authoring;

namespace Plummet.Authoring.Tests.Preview;

/// <summary>The preview verb: a picture of a level file, made with no window.</summary>
[Collection(ToolCollection.Name)]
public sealed class PreviewTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("plummet-preview-").FullName;
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private int Run(params string[] args) => Program.ForGame(output, error).Run(args, output, error);

    [Fact]
    public void A_level_file_gives_a_png_of_both_views_and_a_summary_of_what_it_shows()
    {
        string scene = Path.Combine(folder, "Game_4" + SceneSerializer.SceneFileSuffix);
        File.WriteAllBytes(scene, LevelBuilder.BuildFile(LevelRecipes.Of(4)!));
        string png = Path.Combine(folder, "level.png");

        Assert.True(Run("preview", scene, "--out", png, "--width", "800") == AuthoringTool.Success, error.ToString());

        byte[] bytes = File.ReadAllBytes(png);
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], bytes[..8]);
        // The signature takes 8 bytes and the IHDR chunk's length and type 4 each, so the width
        // stands at byte 16 and the height at byte 20, both big-endian.
        int width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        Assert.Equal(800, width);
        Assert.Contains($"({width}x{height}): ", output.ToString(), StringComparison.Ordinal);
        Assert.Matches(@"\d+ buildings, \d+ hoops, \d+ coins, 5 fallers, 3 AI divers\.", output.ToString());

        // The pixels: every row there, and more than the background drawn.
        int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(33));
        // IHDR ends at byte 33 (8 + 4 + 4 + 13 + 4), where the next chunk's length stands; its
        // data begins 8 bytes later, at 41. This works only while that chunk is the IDAT and holds
        // all the image data.
        using var z = new ZLibStream(new MemoryStream(bytes, 41, length), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] rows = raw.ToArray();
        // A row is one filter byte and four bytes per pixel: 3201 bytes at a width of 800.
        Assert.Equal(height * (width * 4 + 1), rows.Length);
        // Counts distinct byte values, of which there can be at most 256, not distinct colours.
        Assert.True(rows.Distinct().Count() > 50, "the picture is nearly blank");
    }

    [Fact]
    public void A_scene_that_is_no_level_or_no_file_writes_nothing_and_says_why()
    {
        string png = Path.Combine(folder, "none.png");
        string empty = Path.Combine(folder, "Empty" + SceneSerializer.SceneFileSuffix);
        // Well-formed but without objects, so the failure comes from the missing spawner and not
        // from reading the JSON.
        File.WriteAllText(empty, "{\"format\": \"plummet-scene\", \"version\": 2, \"objects\": []}\n");

        Assert.Equal(AuthoringTool.ProblemsFound, Run("preview", empty, "--out", png));
        Assert.Contains("has no StuffSpawner", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(AuthoringTool.ProblemsFound, Run("preview", Path.Combine(folder, "Missing.scene.json"), "--out", png));
        Assert.Contains("does not exist", error.ToString(), StringComparison.Ordinal);
        // Both calls were given the same picture path, so this one check covers them both.
        Assert.False(File.Exists(png));
    }
}
