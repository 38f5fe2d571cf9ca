using System.Numerics;
using Plummet.Engine.Hosting;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Tests.Physics;

/// <summary>A live scene run one physics step per frame, and helpers that build bodies and boxes in it.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public const float Dt = 0.02f;

    public PhysicsFixture(float frameTime = Dt)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        Scene = new Scene("Physics", Host.Runtime);
        Host.Runtime.Scenes.Show(Scene);
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public PhysicsWorld World => Scene.Physics;

    public void Steps(int count) => Host.RunFrames(count);

    public SceneObject Object(string name, Vector3 position, SceneNode? parent = null, int layer = 0)
    {
        var obj = Scene.CreateObject(name, parent);
        obj.Layer = layer;
        if (parent is null) obj.Node.LocalPosition = position;
        else obj.Node.Position = position;
        return obj;
    }

    /// <summary>A static box of full size <paramref name="size"/> centred at <paramref name="position"/>.</summary>
    public BoxCollider StaticBox(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, SceneNode? parent = null)
    {
        var obj = Object(name, position, parent, layer);
        var box = obj.Add<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A dynamic body with a unit box collider, gravity off unless asked.</summary>
    public Body BoxBody(string name, Vector3 position, bool gravity = false, bool kinematic = false, bool trigger = false, int layer = 0, Vector3? size = null)
    {
        var obj = Object(name, position, layer: layer);
        var body = obj.Add<Body>();
        body.AffectedByGravity = gravity;
        body.Kinematic = kinematic;
        body.LinearDrag = 0f;
        body.AngularDrag = 0f;
        var box = obj.Add<BoxCollider>();
        box.Size = size ?? Vector3.One;
        box.IsTrigger = trigger;
        return body;
    }

    public void Dispose() => Host.Runtime.Scenes.Show(new Scene("Empty", Host.Runtime));
}

/// <summary>Records the contacts a component receives, in order.</summary>
internal sealed class ContactLog : Component
{
    public List<(string Kind, Collider Other)> Contacts { get; } = [];

    public int Triggers(Collider other) => Contacts.Count(c => c.Kind == "trigger" && c.Other == other);

    public int Solids(Collider other) => Contacts.Count(c => c.Kind == "solid" && c.Other == other);

    protected internal override void OnTriggerContact(Collider other) => Contacts.Add(("trigger", other));

    protected internal override void OnSolidContact(Collider other) => Contacts.Add(("solid", other));
}

/// <summary>Sets its body's velocity in every physics step, as the divers do.</summary>
internal sealed class VelocityDriver : Component
{
    public Vector3 Velocity { get; set; }

    protected internal override void OnPhysicsStep() => Owner.Get<Body>()!.LinearVelocity = Velocity;
}
