using BenchmarkDotNet.Attributes;
using Plummet.Engine;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;
using Plummet.Game;

namespace Plummet.Bench;

/// <summary>
/// Reading the largest shipped level from its file's bytes into a scene, as the game loads it: the file
/// as shipped, each copy of a template stored as what differs from it, and the same level with every
/// object written out in full (format version 1).
/// </summary>
[MemoryDiagnoser]
public class ShippedLevelLoadBenchmarks
{
    private SceneSerializer serializer = null!;
    private Runtime runtime = null!;
    private byte[] file = [];
    private byte[] full = [];

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();
        GameRegistration.RegisterTypesAndArt(runtime);
        serializer = SceneSerializer.For(runtime);
        string content = ContentFolder.Find() ?? throw new InvalidOperationException("No content folder was found.");
        file = File.ReadAllBytes(Path.Combine(ContentFolder.ScenesFolder(content), "Game_10" + SceneSerializer.SceneFileSuffix));
        // The templates are built once per process, on first use; the game pays that at its first level.
        full = serializer.WriteScene(LoadCompact(), "Game_10", version: 1);
    }

    [Benchmark(Baseline = true)]
    public Scene LoadInFull() => serializer.ReadScene(full, "Game_10.scene.json", "Game_10", runtime).GetValueOrThrow();

    [Benchmark]
    public Scene LoadCompact() => serializer.ReadScene(file, "Game_10.scene.json", "Game_10", runtime).GetValueOrThrow();
}
