using Plummet.Engine.Hosting;
using Plummet.Engine.Logging;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Tests.Support;

/// <summary>A runtime, a headless host at 60 frames a second, one scene and a capture of the log.</summary>
internal sealed class TestWorld
{
    public const float Frame = 1f / 60f;

    public TestWorld(bool live = true, float frameTime = Frame, ulong seed = 1)
    {
        Runtime = new Runtime(seed: seed);
        Log = Runtime.Log.Capture();
        Host = new HeadlessHost(Runtime, frameTime: frameTime);
        Scene = new Scene("Test", Runtime);
        if (live) GoLive();
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public LogCapture Log { get; }

    public Journal Journal { get; } = new();

    public void GoLive() => Runtime.Scenes.Show(Scene);

    public void Frames(int count = 1) => Host.RunFrames(count);

    public SceneObject Object(string name, SceneObject? parent = null) => Scene.CreateObject(name, parent?.Node);

    /// <summary>Adds a probe that writes into this world's journal.</summary>
    public T Probe<T>(SceneObject on, string label, bool enabled = true) where T : Probe, new()
    {
        var p = new T { Journal = Journal, Label = label, Enabled = enabled };
        on.Add(p);
        return p;
    }

    public Probe Probe(SceneObject on, string label, bool enabled = true) => Probe<Probe>(on, label, enabled);

    public List<string> Errors() => [.. Log.Errors];
}

/// <summary>The record of what the probes saw, in order.</summary>
public sealed class Journal
{
    public List<string> Entries { get; } = [];

    public void Write(string entry) => Entries.Add(entry);

    public void Clear() => Entries.Clear();

    public int Count(string entry) => Entries.Count(e => e == entry);

    /// <summary>The entries that start with <paramref name="prefix"/>, in order.</summary>
    public List<string> Of(string prefix) => Entries.Where(e => e.StartsWith(prefix, StringComparison.Ordinal)).ToList();
}
