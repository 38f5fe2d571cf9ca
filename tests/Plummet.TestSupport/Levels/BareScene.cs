using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Effects;
using Plummet.Engine.Hosting;
using Plummet.Engine.Logging;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;
using Plummet.Game;

namespace Plummet.TestSupport.Levels;

/// <summary>
/// A scene without a level around it, flown by the headless host at 60 frames a second, with the
/// log captured: what every fixture of the game's tests starts from (the levels build on it).
/// </summary>
public class BareScene
{
    public const float Frame = 1f / 60f;

    public BareScene(ulong seed = 1, string name = "Bare", float frameTime = Frame)
    {
        Seed = seed;
        Runtime = new Runtime(seed: seed);
        Log = Runtime.Log.Capture();
        Host = new HeadlessHost(Runtime, frameTime: frameTime);
        Scene = new Scene(name, Runtime);
    }

    public ulong Seed { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public LogCapture Log { get; }

    /// <summary>The lines the log received, in order.</summary>
    public List<string> Lines => [.. Log.Texts()];

    public List<string> Errors => [.. Log.Texts(LogLevel.Error)];

    public SceneObject Object(string name, SceneObject? parent = null) => Scene.CreateObject(name, parent?.Node);

    /// <summary>Makes the scene live and runs its first frame, in which every start runs.</summary>
    public BareScene Live()
    {
        Runtime.Scenes.Show(Scene);
        Host.RunFrame();
        return this;
    }

    public void Frames(int count = 1) => Host.RunFrames(count);

    /// <summary>An effect that waits to be played (a boost run's state is whether its wind plays), at the top level or under <paramref name="parent"/>.</summary>
    public ParticleEffect Effect(string name, SceneNode? parent)
    {
        var effect = Scene.CreateObject(name, parent).Add<ParticleEffect>();
        effect.PlayOnStart = false;
        return effect;
    }

    /// <summary>A static box named <paramref name="name"/> on the building layer, centred at <paramref name="centre"/>.</summary>
    protected SceneObject StaticBox(string name, Vector3 centre, Vector3 size)
    {
        var box = Scene.CreateObject(name);
        box.Layer = GameLayers.Building;
        box.Node.Position = centre;
        box.Add<BoxCollider>().Size = size;
        return box;
    }
}
