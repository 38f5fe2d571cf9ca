/*
 * Builds a headless engine runtime, host and empty scene for tests that need no level. The runtime
 * comes first because the log capture, the host and the scene are made from it.
 */
using Plummet.Engine;
using Plummet.Engine.Hosting;
using Plummet.Engine.Logging;
using Plummet.Engine.Scenes;

namespace Plummet.Game.Tests.Chain;

/// <summary>A scene without a level around it, at 60 frames a second, with the log captured.</summary>
internal sealed class BareScene
{
    public BareScene(ulong seed = 1)
    {
        Runtime = new Runtime(seed: seed);
        Log = Runtime.Log.Capture();
        Host = new HeadlessHost(Runtime);
        Scene = new Scene("Bare", Runtime);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public LogCapture Log { get; }

    public SceneObject Object(string name, SceneObject? parent = null) => Scene.CreateObject(name, parent?.Node);

    /// <summary>
    /// Shows the scene and runs one frame, so the returned object can be used in the same
    /// expression.
    /// </summary>
    public BareScene Live()
    {
        Runtime.Scenes.Show(Scene);
        Host.RunFrame();
        return this;
    }

    public void Frames(int count = 1) => Host.RunFrames(count);
}
