using Plummet.Engine.Scenes;
using Plummet.Game.Content;
using Plummet.Game.Player;

namespace Plummet.Game.Fallers;

/// <summary>Starts a diver built on a <see cref="PlayerController"/> in path-following mode on its path.</summary>
[StartOrder(100)]
public sealed class AIDiver : Component
{
    [NotStored] public PlayerController? pc;
    public AIPath? myPath;

    protected override void OnStart()
    {
        if (myPath is null) return;
        pc = Owner.Get<PlayerController>();
        pc?.StartAI(myPath.GetPath());
    }
}
