/*
 * Checks that TextureFileCache keeps pictures on disk for one build at a time, and that
 * AssetRegistry uses those files in place of its texture factories. xUnit makes a new instance for
 * each test case, so each case works in a temporary folder of its own, which Dispose deletes with
 * all it holds. The tests save a small picture, then alter the files, the build name or the
 * folder, and look at what TryLoad gives back. A miss or an unusable file has to come back as
 * null, and a failed write as false, never as an exception.
 */
using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Assets.Procedural;

namespace Plummet.Engine.Tests.Assets;

public sealed class TextureFileCacheTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("plummet-cache-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static Texture Picture(string name = "Brick", bool smooth = false, bool repeat = true)
    {
        // Four bytes for each of 3 by 2 pixels makes 24 bytes. The largest value is 23 * 11 = 253,
        // so none wraps and no two bytes are equal, which lets a shifted or swapped byte show up
        // in the comparison.
        var pixels = new byte[3 * 2 * 4];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 11);
        return new Texture(name, 3, 2, pixels) { Smooth = smooth, Repeat = repeat };
    }

    [Fact]
    public void A_saved_texture_reads_back_whole_but_only_in_the_build_that_saved_it()
    {
        var cache = new TextureFileCache(folder, "build-1");
        Assert.Null(cache.TryLoad("Brick"));
        Assert.True(cache.Save(Picture()));
        var read = cache.TryLoad("Brick")!;
        Assert.Equal(("Brick", 3, 2, false, true), (read.Name, read.Width, read.Height, read.Smooth, read.Repeat));
        Assert.Equal(Picture().Pixels, read.Pixels);
        Assert.Null(new TextureFileCache(folder, "build-2").TryLoad("Brick"));
        Assert.Null(cache.TryLoad("Stone"));
        // Names become hex digits: no name reaches outside the build's folder.
        Assert.Equal(cache.Folder, Path.GetDirectoryName(cache.PathOf("../../etc/passwd")));
    }

    [Fact]
    public void Forgetting_other_builds_deletes_their_pictures_and_nothing_else()
    {
        var old = new TextureFileCache(folder, "old build");
        old.Save(Picture());
        // This file keeps the old build's folder alive after its picture is deleted. The older
        // build's folder holds a picture only, so it is expected to go entirely.
        File.WriteAllText(Path.Combine(old.Folder, "notes.txt"), "not ours");
        var older = new TextureFileCache(folder, "older build");
        older.Save(Picture());
        string stranger = Directory.CreateDirectory(Path.Combine(folder, "photos")).FullName;
        // The file has a texture's extension but lies in a folder the cache did not make, so the
        // extension alone must not be enough to get it deleted.
        File.WriteAllText(Path.Combine(stranger, "a.texture"), "not ours either");
        var current = new TextureFileCache(folder, "this build");
        current.Save(Picture());

        current.ForgetOtherBuilds();
        Assert.NotNull(current.TryLoad("Brick"));
        Assert.Null(old.TryLoad("Brick"));
        Assert.True(File.Exists(Path.Combine(old.Folder, "notes.txt")));
        Assert.False(Directory.Exists(older.Folder));
        Assert.True(File.Exists(Path.Combine(stranger, "a.texture")));
        // No cache folder yet: nothing to do, and no error.
        new TextureFileCache(Path.Combine(folder, "none"), "build").ForgetOtherBuilds();
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("a pixel changed")]
    [InlineData("empty")]
    [InlineData("another texture's file")]
    public void A_damaged_file_reads_as_nothing_and_the_next_save_replaces_it(string damage)
    {
        var cache = new TextureFileCache(folder, "build");
        cache.Save(Picture());
        string path = cache.PathOf("Brick");
        byte[] bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "cut short": File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            // Flipping all eight bits guarantees that the byte differs from what was saved,
            // whatever it held.
            case "a pixel changed": bytes[^40] ^= 0xFF; File.WriteAllBytes(path, bytes); break;
            case "empty": File.WriteAllBytes(path, []); break;
            default:
                // The copied file is whole and valid in itself, but holds Stone under Brick's
                // path, so TryLoad has to notice that the content belongs to another name.
                cache.Save(Picture("Stone"));
                File.Copy(cache.PathOf("Stone"), path, overwrite: true);
                break;
        }
        Assert.Null(cache.TryLoad("Brick"));
        Assert.True(cache.Save(Picture()));
        Assert.NotNull(cache.TryLoad("Brick"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_leaves_the_texture_unsaved_without_an_error()
    {
        string blocked = Path.Combine(folder, "file");
        File.WriteAllText(blocked, "a file where the folder should be");
        var cache = new TextureFileCache(Path.Combine(blocked, "cache"), "build");
        Assert.False(cache.Save(Picture()));
        Assert.Null(cache.TryLoad("Brick"));
    }

    [Fact]
    public void The_registry_takes_a_kept_texture_in_place_of_its_factory_and_keeps_each_one_it_makes()
    {
        // Each registry built below shares this counter, so it counts factory runs across all of
        // them.
        int made = 0;
        AssetRegistry Registry()
        {
            var assets = new AssetRegistry { TextureCache = new TextureFileCache(folder, "build") };
            assets.Register("Brick", () =>
            {
                made++;
                return Picture(smooth: true);
            });
            assets.Register("Cube", () => ProceduralMeshes.Box("Cube", Vector3.One));
            return assets;
        }
        Assert.True(Registry().TryGet("Brick", out var first, out _));
        // A new registry has nothing in memory, so with the count still at 1 the second texture
        // can only have come from the folder.
        Assert.True(Registry().TryGet("Brick", out var second, out _));
        Assert.Equal(1, made);
        Assert.Equal(((Texture)first).Pixels, ((Texture)second).Pixels);
        Assert.True(((Texture)second).Smooth);
        // Only pictures are kept.
        Assert.True(Registry().TryGet("Cube", out _, out _));
        Assert.Single(Directory.GetFiles(folder, "*", SearchOption.AllDirectories));
    }
}
