/*
 * Guards the scene files stored in the content folder, taking their names from
 * LevelBuilder.SceneNames. Open finds a file and gives a serializer and runtime that know the
 * game's types. One theory reads a file and writes it again, another rebuilds it from its recipe,
 * and both pass the bytes to AssertSameBytes. Changing the builder or the file format without
 * regenerating the files therefore fails here.
 */
using System.Text;
using Plummet.Engine;
using Plummet.Engine.Serialization;
using Plummet.Game.Authoring;

namespace Plummet.Game.Tests.Authoring;

/// <summary>The scene files in content/scenes: they read cleanly, round-trip, and are what their recipes build.</summary>
public class ShippedScenesTests
{
    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (string name in LevelBuilder.SceneNames) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void A_shipped_scene_reads_without_problems_and_saves_to_the_same_bytes(string name)
    {
        var (path, serializer, runtime) = Open(name);
        byte[] stored = File.ReadAllBytes(path);
        var read = serializer.ReadScene(stored, path, name, runtime);
        Assert.True(read.Succeeded, string.Join("\n", read.Problems));
        // Succeeded alone is not enough: a read may succeed and still list problems, and a shipped
        // file must have none.
        Assert.Empty(read.Problems);
        AssertSameBytes(stored, serializer.WriteScene(read.Value, path), name);
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void A_shipped_scene_is_what_its_recipe_builds(string name)
    {
        var (path, _, _) = Open(name);
        // BuildFile makes the bytes in memory, so the stored file is only read and a failing run
        // leaves it as it was.
        AssertSameBytes(File.ReadAllBytes(path), LevelBuilder.BuildFile(name), name);
    }

    [Fact]
    public void Level_files_stay_small()
    {
        foreach (string name in LevelBuilder.SceneNames)
        {
            long bytes = new FileInfo(Open(name).Path).Length;
            // The shift is done before the comparison, which gives a limit of 3 * 1048576 =
            // 3145728 bytes.
            Assert.True(bytes < 3L << 20, $"{name} is {bytes} bytes; a level file should stay under 3 MB.");
        }
    }

    private static (string Path, SceneSerializer Serializer, Runtime Runtime) Open(string name)
    {
        string content = ContentFolder.Find() ?? throw new InvalidOperationException("The tests need the repository's content folder.");
        var runtime = new Runtime();
        // The types must be registered before the serializer reads a scene that contains the
        // game's components.
        GameRegistration.RegisterTypesAndArt(runtime);
        string path = Path.Combine(ContentFolder.ScenesFolder(content), name + SceneSerializer.SceneFileSuffix);
        Assert.True(File.Exists(path), $"{path} is missing; run the authoring tool's build-levels.");
        return (path, SceneSerializer.For(runtime), runtime);
    }

    /// <summary>Compares two files, naming the first line where they part so a failure says what changed.</summary>
    internal static void AssertSameBytes(byte[] expected, byte[] actual, string name)
    {
        // Equal files return here, so the text is decoded and split only when there is a
        // difference to describe.
        if (expected.AsSpan().SequenceEqual(actual)) return;
        string[] a = Encoding.UTF8.GetString(expected).Split('\n');
        string[] b = Encoding.UTF8.GetString(actual).Split('\n');
        int line = 0;
        while (line < a.Length && line < b.Length && a[line] == b[line]) line++;
        // When one file is the beginning of the other, the loop stops at the shorter one's end,
        // and that side is reported as the end of the file.
        string was = line < a.Length ? a[line].Trim() : "(end of file)";
        string now = line < b.Length ? b[line].Trim() : "(end of file)";
        Assert.Fail($"{name} differs at line {line + 1}: the file has {was} where it is now {now}.");
    }
}
