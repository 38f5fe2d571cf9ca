/*
 * Checks the catalogue of procedural art as scenes use it: names that do not clash, registration
 * that can be repeated, and renderer values that survive being written to a scene file and read
 * back. Each test that needs a registry fills its own. The checks for the same instance hold
 * because the scene is loaded with the runtime that owns the registry the assets came from.
 */
using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Assets.Procedural;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;

namespace Plummet.Engine.Tests.Rendering;

public class ArtCatalogueTests
{
    [Fact]
    public void No_name_is_used_by_two_assets()
    {
        // The asset registry keeps one name space for every kind of asset.
        var all = ProceduralArt.Meshes.Keys.Concat(ProceduralArt.Textures.Keys).Concat(ProceduralArt.Materials.Keys).ToList();
        // Ordinal comparison treats names that differ only in case as different.
        Assert.Equal(all.Count, all.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Registering_twice_is_harmless_and_materials_use_the_registrys_pictures()
    {
        var registry = new AssetRegistry();
        ProceduralArt.RegisterAll(registry);
        ProceduralArt.RegisterAll(registry);
        var building = registry.Get<Material>("Mat_Building");
        // After the second registration the material must still point at the very texture the
        // registry hands out, not at an equal copy.
        Assert.Same(registry.Get<Texture>("Facade_Glass"), building.GetTexture("_Main"));
        Assert.Equal("Hoop", registry.Get<Mesh>("Hoop").Name);
    }

    [Fact]
    public void A_renderers_own_values_survive_a_scene_file()
    {
        var registry = new AssetRegistry();
        ProceduralArt.RegisterAll(registry);
        var runtime = new Runtime { Assets = registry };
        var scene = new Scene("Game_1", runtime);
        var r = scene.CreateObject("building").Add<MeshRenderer>();
        r.Mesh = registry.Get<Mesh>("BuildingBody");
        r.SharedMaterial = registry.Get<Material>("Mat_Building");
        // Values set through Material belong to this renderer alone; SharedMaterial stays the
        // registry's material, which the check after loading relies on.
        r.Material.SetTexture("_Main", registry.Get<Texture>("Facade_Brick"));
        r.Material.SetTexture("_Emi", registry.Get<Texture>("Facade_Brick_Emi"));
        r.Material.SetFloat("Emi_Strength", 1f);
        r.Material.SetFloat("_Night", 0.2f);
        r.Material.SetVector("Tile", new Vector4(2, 5, 0, 0));
        r.Tint = new Color(0.9f, 0.8f, 0.7f);
        var serializer = SceneSerializer.For(runtime);

        var bytes = serializer.WriteScene(scene);
        var loaded = serializer.ReadScene(bytes, "Game_1.scene.json", "Game_1", runtime).GetValueOrThrow();
        var back = loaded.FindFirst<MeshRenderer>(includeInactive: true)!;

        Assert.Equal(r.MaterialValues, back.MaterialValues);
        Assert.Same(registry.Get<Texture>("Facade_Brick"), back.Material.GetTexture("_Main"));
        Assert.Same(r.SharedMaterial, back.SharedMaterial);
        Assert.Same(r.Mesh, back.Mesh);
        Assert.Equal(r.Tint, back.Tint);
        // Writing the loaded scene again must give the same bytes, which also catches lost or
        // reordered data that the checks above do not look at.
        Assert.Equal(bytes, serializer.WriteScene(loaded));
    }
}
