using Plummet.Engine.Scenes;

namespace Plummet.Game.Screens;

/// <summary>A frame-rate display that shows nothing; kept so scenes that carry it still load.</summary>
public sealed class FPSDisplay : Component
{
    [NotStored] public float deltaTime;
    public bool disable = true;
    [NotStored] public float timeCount;
}
