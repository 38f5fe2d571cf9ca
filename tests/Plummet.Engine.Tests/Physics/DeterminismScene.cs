/*
 * Plays a fixed physics scene for 240 frames of 1/60 s and condenses the outcome into one line of
 * text, so that runs can be compared as strings. `Run` builds the scene, steers the sweeper and
 * the ragdoll by frame number, then feeds body states and contact entries to `Fnv`. `Recorder`
 * components on boxes and coins write to one shared journal, whose order becomes part of the hash.
 * Changing any position, name or creation order here may change the result.
 */
using System.Globalization;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Plummet.Engine.Hosting;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Tests.Physics;

/// <summary>
/// A small scene that exercises what can go nondeterministic: a ragdoll crashing onto a pile of boxes,
/// boxes falling and tumbling, and kinematic triggers sweeping through coins. Its hash covers every
/// body's final pose and the order of the contacts; never ids, which differ between processes.
/// </summary>
internal static class DeterminismScene
{
    public const string HashVariable = "PLUMMET_PHYSICS_HASH";
    public const string ShapeOffsetVariable = "PLUMMET_PHYSICS_SHAPE_OFFSET";

    public static string Run(int shapeOffset = 0)
    {
        // Shapes made before the scene move Jitter's process-wide id counter on.
        for (int i = 0; i < shapeOffset; i++) _ = new SphereShape(1f);

        var host = new HeadlessHost(frameTime: 1f / 60f);
        var scene = new Scene("Determinism", host.Runtime);
        host.Runtime.Scenes.Show(scene);
        var journal = new List<string>();

        var floor = scene.CreateObject("floor");
        floor.Node.LocalPosition = new Vector3(0, -1, 0);
        floor.Add<BoxCollider>().Size = new Vector3(40, 2, 40);
        for (int i = 0; i < 12; i++)
        {
            var box = scene.CreateObject($"box{i}");
            // Integer division stacks the boxes in four layers of three. Box 7, for example,
            // stands at x = 0, y = 2.8, z = 0.3.
            box.Node.LocalPosition = new Vector3((i % 3) - 1f, 0.6f + 1.1f * (i / 3), (i % 2) * 0.3f);
            box.Node.LocalRotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.1f, 0f);
            var body = box.Add<Body>();
            body.AngularVelocity = new Vector3(0, i * 0.2f, 0);
            box.Add<BoxCollider>();
            box.Add<Recorder>().Journal = journal;
        }
        for (int i = 0; i < 8; i++)
        {
            var coin = scene.CreateObject($"coin{i}");
            coin.Node.LocalPosition = new Vector3(i - 4f, 2f, 6f);
            var sphere = coin.Add<SphereCollider>();
            sphere.IsTrigger = true;
            coin.Add<Recorder>().Journal = journal;
        }
        var sweeper = scene.CreateObject("sweeper");
        sweeper.Node.LocalPosition = new Vector3(0, 2, 0);
        var sweeperBody = sweeper.Add<Body>();
        sweeperBody.Kinematic = true;
        sweeper.Add<BoxCollider>().Size = new Vector3(10, 0.5f, 0.5f);
        var doll = new Ragdoll(scene, new Vector3(0.3f, 6, -4));
        doll.Root.Add<VelocityDriver>().Velocity = new Vector3(0, -1, 4);

        for (int frame = 0; frame < 240; frame++)
        {
            // Swings between z = -12 and 12, about 126 frames a cycle, and so passes the coins at
            // z = 6 several times. The 10 m width covers their x from -4 to 3.
            sweeper.Node.Position = new Vector3(0, 2, 12f * MathF.Sin(frame * 0.05f));
            if (frame == 50)
            {
                // The driver sets the velocity anew in every physics step, so it has to stop
                // before the crash or the doll could not tumble freely.
                doll.Root.Get<VelocityDriver>()!.Enabled = false;
                doll.Crash();
            }
            host.RunFrame();
        }

        // A mutable struct: keep it in this local, since adding to a copy would leave the value
        // here unchanged.
        var hash = new Fnv();
        foreach (var obj in scene.AllObjects())
        {
            var body = obj.Get<Body>();
            if (body is null) continue;
            hash.Add(obj.Name);
            hash.Add(body.PhysicsPosition);
            var q = body.PhysicsRotation;
            hash.Add(new Vector3(q.X, q.Y, q.Z));
            hash.Add(q.W);
            hash.Add(body.LinearVelocity);
        }
        foreach (string entry in journal) hash.Add(entry);
        host.Runtime.Scenes.Show(new Scene("Empty", host.Runtime));
        return hash.Value.ToString("x16", CultureInfo.InvariantCulture) + $" {journal.Count} contacts";
    }

    private sealed class Recorder : Component
    {
        public List<string> Journal { get; set; } = [];

        /// <summary>
        /// The frame number makes a contact that comes even one frame later change the hash.
        /// </summary>
        protected internal override void OnTriggerContact(Collider other) => Journal.Add($"{Time.FrameCount} {Owner.Name} trigger {other.Owner.Name}");

        protected internal override void OnSolidContact(Collider other) => Journal.Add($"{Time.FrameCount} {Owner.Name} solid {other.Owner.Name}");
    }

    private struct Fnv
    {
        public ulong Value { get; private set; }

        public void Add(float f)
        {
            // A new struct starts at zero, so the first value added puts in the FNV offset basis.
            if (Value == 0) Value = 14695981039346656037UL;
            // Hashes the exact bits, without rounding, so the smallest drift in a pose shows.
            uint bits = BitConverter.SingleToUInt32Bits(f);
            for (int i = 0; i < 4; i++)
            {
                // Takes the lowest byte first by shifting, whatever the machine's byte order. The
                // product is meant to wrap at 64 bits.
                Value = (Value ^ ((bits >> (8 * i)) & 0xFF)) * 1099511628211UL;
            }
        }

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(string s)
        {
            // A float holds any char code exactly, so no two characters are confused.
            foreach (char c in s) Add((float)c);
        }
    }
}
