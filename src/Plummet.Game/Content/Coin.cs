using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;
using Plummet.Game.Hub;

namespace Plummet.Game.Content;

/// <summary>A coin beside the AI path: it spins, and a diver touching it collects it for 1 coin.</summary>
public sealed class Coin : Component
{
    public Template? burst;
    public float spinSpeed = 20f;

    /// <summary>
    /// The part that spins. Without one the whole coin turns, and its collider with it, which the
    /// physics then has to place again every step for a sphere that looks the same from any side.
    /// </summary>
    public SceneNode? face;

    /// <summary>Bursts made while the level loads: more than a quick streak of coins has playing at once.</summary>
    private const int BurstStock = 16;

    private bool collected;

    // A frame's turn, made once: it is the same every frame.
    private Quaternion spinTurn;

    protected override void OnStart()
    {
        spinTurn = Quaternion.CreateFromAxisAngle(MathX.Up, spinSpeed * MathX.Deg2Rad);
        if (burst is null) return;
        Scene!.Pool(burst).Prepare(BurstStock);
        // The bursts fly with the camera: its list of children has room for them all.
        CollectInfo.Of(this)?.cameraController?.cameraMain?.ReserveChildren(BurstStock);
    }

    protected override void OnFrame()
    {
        var spinning = face ?? Node;
        spinning.LocalRotation = spinning.LocalRotation * spinTurn;
    }

    /// <summary>The "GetCoin" message; a coin pays once even when two divers touch it in one frame.</summary>
    public void GetCoin()
    {
        if (collected) return;
        collected = true;
        var hub = CollectInfo.Of(this);
        if (burst is not null)
        {
            var effect = Scene!.Pool(burst).Take(Node.Position, Quaternion.Identity);
            var camera = hub?.cameraController?.cameraMain;
            if (camera is not null) effect.Node.SetParent(camera, keepWorld: true);
            if (hub is not null && effect.Get<Plummet.Engine.Audio.SoundSource>() is { } chime) chime.Pitch = hub.NextCoinPitch();
        }
        hub?.uIController?.GiveCoin(1);
        Scene!.Destroy(Owner);
    }
}
