/*
 * Turns a freshly instantiated building into a finished one, in an order the spawner keeps: scale
 * the node, call SetItUp, then set textures, night values and tiling. SetItUp needs the final
 * scale because it undoes that scale's effect on the roof's thickness, and it finds the roof
 * renderer IsNight uses. Tiling reads the scale too, so it can be rerun alone after a resize.
 */
using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;

namespace Plummet.Game.Content;

/// <summary>Fits a building's roof to its size and sets the building's material values.</summary>
public sealed class BuildingSetup : Component
{
    public SceneNode? roofPoint;
    public SceneNode? roof;
    public float roofScale = 1f;
    public MeshRenderer? rend;
    [NotStored] public MeshRenderer? roofRend;
    public float maxEMIStrength = 1f;

    public void SetItUp()
    {
        if (roof is null || roofPoint is null) throw new InvalidOperationException($"The building \"{Owner.Name}\" needs a roof and a roof point.");
        roof.Position = roofPoint.Position;
        roofRend = roof.Owner.GetInChildren<MeshRenderer>(includeInactive: true);
        // Without a parent, local scale is world scale, so the Y written below is the roof's
        // thickness whatever the building's height.
        roof.SetParent(null, keepWorld: true);
        var s = roof.LocalScale;
        roof.LocalScale = new Vector3(s.X, roofScale, s.Z);
        roof.SetParent(Node, keepWorld: true);
    }

    public void SetTexture(Texture? tex) => Body().Material.SetTexture("_Main", tex);

    public void SetTextureEmi(Texture? tex) => Body().Material.SetTexture("_Emi", tex);

    public void IsNight(bool passed)
    {
        var body = Body().Material;
        body.SetFloat(MaterialProperty.EmissionStrength, passed ? maxEMIStrength : 0f);
        body.SetFloat(MaterialProperty.Night, passed ? 0.2f : 1f);
        // Skipped while roofRend is null, as it is before SetItUp; the body still changes.
        roofRend?.Material.SetFloat(MaterialProperty.Night, passed ? 0.2f : 1f);
    }

    /// <summary>One more texture repeat for every 50 m of width and of height.</summary>
    public void SetTiling() => SetTile(0.02f, 0.02f);

    internal void SetTile(float perMetreAcross, float perMetreUp)
    {
        var s = Node.LocalScale;
        // At 0.02 per metre, 30 m gives 0.6, rounded to 1, so 2 repeats; 20 m gives 1.
        float across = MathF.Round(s.X * perMetreAcross, MidpointRounding.ToEven) + 1f;
        float up = MathF.Round(s.Y * perMetreUp, MidpointRounding.ToEven) + 1f;
        Body().Material.SetVector("Tile", new Vector4(across, up, 0f, 0f));
    }

    private MeshRenderer Body() => rend ?? throw new InvalidOperationException($"The building \"{Owner.Name}\" has no body renderer (rend).");
}
