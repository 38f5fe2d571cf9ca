using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Assets.Procedural;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Game.Art;
using Plummet.Game.Hub;

namespace Plummet.Game.Content;

/// <summary>
/// The city around and below the landing site, there to be seen only (no colliders): at start it
/// raises the blocks of <see cref="CityLayout"/> on a ground <see cref="GroundDepth"/> metres below the
/// site, wraps the plaza's block in a facade so it reads as a tower's roof, lays the scene's ground
/// under them (the far ground the sky draws carries on the same streets) and, on a night level, lights
/// their windows as the towers' are. Each level has a city of its own, the same every time.
/// </summary>
public sealed class CityBelow : Component
{
    public float GroundDepth = 600f;

    /// <summary>The plaza's block: width across, length along the dive, and the z of its middle in the site's frame.</summary>
    public Vector2 PlazaSize = new(170f, 120f);

    public float PlazaCentreZ = 20f;

    /// <summary>Window glow of the blocks on a night level.</summary>
    public float NightEmission = 1.2f;

    /// <summary>The blocks raised at start, the plaza's walls first.</summary>
    public IReadOnlyList<MeshRenderer> Blocks => blocks;

    private readonly List<MeshRenderer> blocks = [];

    protected override void OnStart()
    {
        var look = Scene!.FindFirst<SceneLook>();
        var corner = Node.TransformPoint(new Vector3(CityLayout.Corner.X, 0f, CityLayout.Corner.Y));
        if (look is not null) look.GroundPoint = new Vector3(corner.X, Node.Position.Y - GroundDepth, corner.Z);
        bool night = CollectInfo.Of(this)?.stuffSpawner?.isNight ?? look?.IsNight ?? false;
        var assets = Runtime.Assets;
        var facades = ArtCatalogue.FacadePairs;
        var city = Scene.CreateObject("city", Node);
        // Just under the paving's top, and a little wider, so the paving's edge stays a kerb above the walls.
        Raise(city, "walls", new Vector3(0f, -GroundDepth, PlazaCentreZ), new Vector3(PlazaSize.X + 0.6f, GroundDepth - 0.4f, PlazaSize.Y + 0.6f), facades[3]);
        foreach (var b in CityLayout.Blocks(Seed(), GroundDepth, facades.Count)) Raise(city, "block", b.Foot, b.Size, facades[b.Facade]);

        void Raise(SceneObject parent, string name, Vector3 foot, Vector3 size, (string Main, string Emission) facade)
        {
            var block = Scene.CreateObject(name, parent.Node);
            block.Node.LocalPosition = foot;
            block.Node.LocalScale = size;
            var body = block.Add<MeshRenderer>();
            body.Mesh = assets.Get<Mesh>("BuildingBody");
            body.SharedMaterial = assets.Get<Material>(GameArt.BuildingMaterial);
            var m = body.Material;
            m.SetTexture(MaterialProperty.Main, assets.Get<Texture>(facade.Main));
            m.SetTexture(MaterialProperty.Emission, assets.Get<Texture>(facade.Emission));
            // Windows of the dive's towers' size: tiled as they are.
            m.SetVector(MaterialProperty.Tile, new Vector4(MathF.Round(size.X * 0.02f, MidpointRounding.ToEven) + 1f, MathF.Round(size.Y * 0.05f, MidpointRounding.ToEven) + 1f, 0f, 0f));
            m.SetFloat(MaterialProperty.EmissionStrength, night ? NightEmission : 0f);
            m.SetFloat(MaterialProperty.Night, night ? 0.2f : 1f);
            blocks.Add(body);
        }
    }

    private uint Seed() => ArtRandom.Hash("City:" + (Scene?.Name ?? ""));
}
