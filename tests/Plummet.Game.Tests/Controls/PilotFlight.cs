using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Physics;
using Plummet.Engine.Scenes;
using Plummet.Game.Content;
using Plummet.Game.Controls;
using Plummet.Game.Fallers;
using Plummet.TestSupport.Levels;

namespace Plummet.Game.Tests.Controls;

/// <summary>The dive fixture shortened to a few hundred metres and flown by the autopilot.</summary>
internal sealed class PilotFlight
{
    public PilotFlight(float diveLength = 400f, float openChuteBefore = 120f)
    {
        Level = new DiveLevel();
        Level.Spawner.diveLength = diveLength;
        Level.Player.openChuteBefore = openChuteBefore;
        Pilot = new Autopilot();
    }

    public DiveLevel Level { get; }

    /// <summary>A hoop (10 coins) or a coin (1 coin) of the shipped templates' sizes at <paramref name="at"/>, facing along the dive.</summary>
    public SceneObject AddPickup(bool hoop, Vector3 at)
    {
        var pickup = Level.Scene.CreateObject(hoop ? "Hoop" : "Coin");
        pickup.Layer = GameLayers.Pickup;
        pickup.Tag = hoop ? GameTags.Hoop : GameTags.Coin;
        pickup.Node.Position = at;
        if (hoop)
        {
            pickup.Node.Rotation = MathX.LookRotation(Level.DiveDirection, MathX.Up);
            var opening = pickup.Add<BoxCollider>();
            opening.Size = new Vector3(7f, 7f, 1.5f);
            opening.IsTrigger = true;
            pickup.Add<Hoop>();
        }
        else
        {
            var sphere = pickup.Add<SphereCollider>();
            sphere.Radius = 1.6f;
            sphere.IsTrigger = true;
            pickup.Add<Coin>();
        }
        return pickup;
    }

    /// <summary>A prop hanging still at <paramref name="at"/>: a falling prop that is in the way when the diver comes by.</summary>
    public FallingStuff AddProp(Vector3 at)
    {
        var prop = Level.Scene.CreateObject("Prop");
        prop.Layer = GameLayers.Faller;
        prop.Tag = GameTags.Prop;
        prop.Node.Position = at;
        var body = prop.Add<Body>();
        body.AffectedByGravity = false;
        var sphere = prop.Add<SphereCollider>();
        sphere.Radius = 1f;
        sphere.IsTrigger = true;
        var stuff = prop.Add<FallingStuff>();
        stuff.fallType = FallingThings.Prop;
        stuff.myBody = body;
        return stuff;
    }

    public Autopilot Pilot { get; }

    /// <summary>The most sideways the player was from its own start line while the autopilot flew.</summary>
    public float WidestX { get; private set; }

    public PilotFlight Start()
    {
        Level.Start();
        return this;
    }

    /// <summary>Flies with the autopilot until <paramref name="done"/> holds or <paramref name="seconds"/> have passed; whether it held.</summary>
    public bool FlyUntil(Func<bool> done, float seconds)
    {
        int frames = (int)(seconds / DiveLevel.Frame);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Pilot.Step(Level.Runtime);
            Level.Host.RunFrame();
            WidestX = MathF.Max(WidestX, MathF.Abs(Level.Player.Node.Position.X));
        }
        return done();
    }

    public bool Finished => Level.Hub.HasWon || Level.Hub.HasFailed;

    public Vector3 PlayerPosition => Level.Player.Node.Position;
}
