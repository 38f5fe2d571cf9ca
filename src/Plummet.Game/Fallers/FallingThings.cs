namespace Plummet.Game.Fallers;

/// <summary>The kind of a falling object.</summary>
public enum FallingThings
{
    NPC = 0,
    Prop = 1,
}
