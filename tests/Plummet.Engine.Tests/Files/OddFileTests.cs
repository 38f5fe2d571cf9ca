using System.Diagnostics;
using Plummet.Engine.Files;
using Plummet.Engine.Serialization;
using Plummet.Engine.Tests.Serialization;

namespace Plummet.Engine.Tests.Files;

/// <summary>What a user may leave where a scene or settings file belongs: each is refused, with a message, at once.</summary>
public sealed class OddFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("plummet-odd-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, FileReadStatus, string> OddFiles => new()
    {
        { "fifo", FileReadStatus.NotAFile, "a pipe" },
        { "zero-link", FileReadStatus.NotAFile, "a device" },
        { "folder", FileReadStatus.NotAFile, "a folder" },
        { "loop", FileReadStatus.Unreadable, "cannot be read" },
        { "missing", FileReadStatus.Missing, "does not exist" },
        { "large", FileReadStatus.TooLarge, "more than 4096 bytes" },
    };

    [SkippableTheory]
    [MemberData(nameof(OddFiles))]
    public void An_odd_file_is_refused_with_a_message_at_once(string kind, FileReadStatus status, string message)
    {
        Skip.If(OperatingSystem.IsWindows(), "pipes, devices and symlink loops are made the Unix way here");
        string path = Make(kind);

        var read = Within(() => SafeFile.ReadAllBytes(path, 4096));
        Assert.Equal(status, read.Status);
        Assert.Null(read.Bytes);
        Assert.Contains(message, read.Problem, StringComparison.Ordinal);

        var fx = new SceneFixture();
        var scene = Within(() => fx.Serializer.ReadSceneFile(path, fx.Runtime));
        var problem = Assert.Single(scene.Errors);
        Assert.Equal(path, problem.File);
        if (kind != "large") Assert.Contains(message, problem.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_link_to_a_regular_file_is_read_and_the_limit_is_exact()
    {
        string target = Path.Combine(folder, "target");
        File.WriteAllBytes(target, new byte[4096]);
        string link = Path.Combine(folder, "link");
        File.CreateSymbolicLink(link, target);

        Assert.Equal(4096, SafeFile.ReadAllBytes(link, 4096).Bytes!.Length);
        Assert.Equal(FileReadStatus.TooLarge, SafeFile.ReadAllBytes(link, 4095).Status);
        File.WriteAllBytes(target, []);
        Assert.Empty(SafeFile.ReadAllBytes(target, 0).Bytes!);
    }

    private string Make(string kind)
    {
        string path = Path.Combine(folder, kind + SceneSerializer.SceneFileSuffix);
        switch (kind)
        {
            case "fifo":
                using (var mk = Process.Start("mkfifo", [path]))
                {
                    mk.WaitForExit();
                    Assert.Equal(0, mk.ExitCode);
                }
                break;
            case "zero-link": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "loop":
                File.CreateSymbolicLink(path, path + ".other");
                File.CreateSymbolicLink(path + ".other", path);
                break;
            case "large": File.WriteAllBytes(path, new byte[4097]); break;
        }
        return path;
    }

    /// <summary>
    /// Runs the read on a thread of its own, so that a read that hangs (the fault this guards against)
    /// fails the test instead of blocking it; the bound is loose because a loaded machine may be slow to
    /// start a thread, while a pipe that is opened blocks for ever.
    /// </summary>
    private static T Within<T>(Func<T> read)
    {
        T? result = default;
        var thread = new Thread(() => result = read()) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the read did not come back: it blocked");
        return result!;
    }
}
