using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plummet.Engine;
using Plummet.Engine.Scenes;

namespace Plummet.Bench;

/// <summary>
/// One frame of the frame loop over a scene of 2,000 objects (200 chains of 10) with 500
/// components that have a frame step and a late frame step. With <see cref="MoveNodes"/> the frame
/// step moves its node and the late step reads the world position back (the world-placement cache
/// at work); without it the steps are empty, which leaves the frame loop's own cost.
/// In steady state the frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public const int Objects = 2000;
    public const int Components = 500;
    private const double FrameTime = 1.0 / 60.0;

    private Runtime runtime = null!;

    [Params(true, false)]
    public bool MoveNodes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();
        var scene = new Scene("Bench", runtime);
        for (int i = 0; i < Objects; i++)
        {
            // Chains of ten: a root and nine objects each below the last.
            var parent = i % 10 == 0 ? null : scene.Roots[^1].Node;
            if (parent is not null) while (parent.ChildCount > 0) parent = parent.GetChild(0);
            var obj = scene.CreateObject("o" + i, parent);
            obj.Node.LocalPosition = new Vector3(i % 10, 0, i / 10);
            if (i % (Objects / Components) == 0) obj.Add(new Mover { Phase = i, Moves = MoveNodes });
        }
        runtime.Scenes.Show(scene);
        for (int i = 0; i < 300; i++) runtime.RunFrame(FrameTime); // starts, first calls
        int objects = scene.AllObjects().Count(), movers = scene.FindAll<Mover>().Count;
        if (objects != Objects || movers != Components || runtime.Log.ErrorCount != 0)
            throw new InvalidOperationException($"The bench scene has {objects} objects and {movers} movers, {runtime.Log.ErrorCount} errors.");
    }

    [Benchmark(Description = "one frame: 2,000 objects, 500 components with frame and late steps")]
    public void Frame() => runtime.RunFrame(FrameTime);

    public sealed class Mover : Component
    {
        public float Phase;
        public bool Moves;

        /// <summary>What the late steps read, so that the work cannot be optimised away.</summary>
        public float Seen;

        protected internal override void OnFrame()
        {
            if (!Moves) return;
            Node.LocalPosition = Node.LocalPosition with { Y = MathF.Sin(Phase + (float)Time.Time) };
        }

        protected internal override void OnLateFrame()
        {
            if (!Moves) return;
            Seen = Node.Position.Y;
        }
    }
}
