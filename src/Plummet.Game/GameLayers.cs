using Plummet.Engine.Physics;

namespace Plummet.Game;

/// <summary>The layers the game puts its objects on, and the masks built from them.</summary>
public static class GameLayers
{
    public const int Default = 0;

    /// <summary>Catchable divers; a landing ring's capture number is this layer.</summary>
    public const int Npc = 8;

    /// <summary>Buildings and other obstacles that crash a diver.</summary>
    public const int Building = 9;

    /// <summary>The landing zone.</summary>
    public const int Landing = 10;

    /// <summary>The player's diver and its limbs.</summary>
    public const int Player = 11;

    /// <summary>Hoops and coins.</summary>
    public const int Pickup = 13;

    /// <summary>Falling props and people.</summary>
    public const int Faller = 14;

    public static readonly LayerMask NpcMask = LayerMask.FromLayers(Npc);
    public static readonly LayerMask CrashMask = LayerMask.FromLayers(Building);
    public static readonly LayerMask LandingMask = LayerMask.FromLayers(Landing);
}
