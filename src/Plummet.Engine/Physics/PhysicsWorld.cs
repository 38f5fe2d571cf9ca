using Plummet.Engine.Scenes;

namespace Plummet.Engine.Physics;

/// <summary>The physics of one scene.</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>Advances the world by one fixed step and delivers the contacts that began in it.</summary>
    internal void Step(float dt)
    {
    }

    internal void LayerChanged(SceneObject obj)
    {
    }

    public void Dispose()
    {
    }
}
