using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plummet.Engine;
using Plummet.Engine.Scenes;
using Plummet.Game;
using Plummet.Game.Fallers;
using Plummet.Game.Templates;

namespace Plummet.Bench;

/// <summary>
/// Named messages as the catch sphere sends them: "CatchNPC" broadcast to one of the game's AI divers
/// built from its template (its skeleton, hand rig and ragdoll below it), already caught, so that the
/// dispatch itself is what is measured; and a message sent to one object whose receiver is its last
/// of several components. Neither allocates.
/// </summary>
[MemoryDiagnoser]
public class MessageBenchmarks
{
    private SceneObject diver = null!;
    private SceneObject hoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        var runtime = new Runtime();
        GameRegistration.RegisterTypesAndArt(runtime);
        var scene = new Scene("Bench", runtime);
        diver = runtime.Templates.Instantiate(scene, GameTemplates.AiDiver, Vector3.Zero, Quaternion.Identity);
        hoop = scene.CreateObject("Hoop");
        hoop.Add<Plain>();
        hoop.Add<Plain>();
        hoop.Add<Plain>();
        hoop.Add<Receiver>();
        runtime.Scenes.Show(scene);
        runtime.RunFrame(1.0 / 60.0);
        diver.Get<Trailer>()!.CatchNPC();
        if (runtime.Log.ErrorCount != 0) throw new InvalidOperationException($"The bench scene has {runtime.Log.ErrorCount} errors.");
    }

    [Benchmark(Description = "broadcast \"CatchNPC\" to a template AI diver")]
    public void Broadcast_to_diver() => diver.Broadcast("CatchNPC");

    [Benchmark(Description = "send \"Expand\" to an object of 4 components")]
    public bool Send_to_object() => hoop.Send("Expand");

    public sealed class Plain : Component;

    public sealed class Receiver : Component
    {
        public int Hits;

        public void Expand() => Hits++;
    }
}
