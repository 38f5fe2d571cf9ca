using System.Numerics;
using Plummet.Engine.Hosting;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Tests.Effects;

/// <summary>A live scene in a headless host at 50 frames a second.</summary>
public class EffectsFixture
{
    public const float Frame = 0.02f;

    public EffectsFixture(ulong seed = 1)
    {
        Host = new HeadlessHost(new Runtime(seed: seed), frameTime: Frame);
        Scene = new Scene("Effects test", Host.Runtime);
        Host.Runtime.Scenes.Show(Scene);
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public double Time => Host.Runtime.Time.Time;

    public T Add<T>(string name, SceneObject? parent = null) where T : Component, new() =>
        Scene.CreateObject(name, parent?.Node).Add<T>();

    /// <summary>Runs frames, moving <paramref name="node"/> by <paramref name="step"/> before each.</summary>
    public void Move(SceneNode node, Vector3 step, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            node.Position += step;
            Host.RunFrame();
        }
    }
}
