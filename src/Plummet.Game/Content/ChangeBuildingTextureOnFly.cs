using System.Numerics;
using Plummet.Engine.Scenes;

namespace Plummet.Game.Content;

/// <summary>Authoring: recomputes every building's texture tiling with multipliers of its own.</summary>
public sealed class ChangeBuildingTextureOnFly : Component
{
    public Vector2 offsetMultiplier = new(0.02f, 0.05f);

    public void ChangeTexture()
    {
        foreach (var b in Scene!.FindAll<BuildingSetup>()) b.SetTile(offsetMultiplier.X, offsetMultiplier.Y);
        Log.Info("Textures Changed");
    }
}
