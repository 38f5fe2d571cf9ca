/*
 * Checks the catalogue of generated meshes, textures and materials and how its entries fit
 * together once registered. ArtCatalogue maps names to factories, and RegisterAll puts their
 * results in an AssetRegistry, from which materials, renderers and the scene serializer take
 * shared instances. The tests therefore compare references rather than contents wherever an asset
 * should exist once. One test takes a renderer through a scene file and back.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Assets;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;
using Plummet.Game.Art;

namespace Plummet.Game.Tests.Art;

public class ArtCatalogueTests
{
    [Fact]
    public void No_name_is_used_by_two_assets()
    {
        // The asset registry keeps one name space for every kind of asset.
        var all = ArtCatalogue.Meshes.Keys.Concat(ArtCatalogue.Textures.Keys).Concat(ArtCatalogue.Materials.Keys).ToList();
        // Names are compared by ordinal, so two that differ only in case count as different.
        Assert.Equal(all.Count, all.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Registering_twice_is_harmless_and_materials_use_the_registrys_pictures()
    {
        var registry = new AssetRegistry();
        ArtCatalogue.RegisterAll(registry);
        ArtCatalogue.RegisterAll(registry);
        var building = registry.Get<Material>("Mat_Building");
        // The material must hold the registry's own texture object; a second picture made for the
        // material would look the same but fail here.
        Assert.Same(registry.Get<Texture>("Facade_Glass"), building.GetTexture("_Main"));
        Assert.Equal("Hoop", registry.Get<Mesh>("Hoop").Name);
    }

    [Fact]
    public void A_renderers_own_values_survive_a_scene_file()
    {
        var registry = new AssetRegistry();
        ArtCatalogue.RegisterAll(registry);
        var runtime = new Runtime { Assets = registry };
        var scene = new Scene("Game_1", runtime);
        var r = scene.CreateObject("building").Add<MeshRenderer>();
        r.Mesh = registry.Get<Mesh>("BuildingBody");
        r.SharedMaterial = registry.Get<Material>("Mat_Building");
        // Values set through Material belong to this renderer alone, while SharedMaterial goes on
        // pointing to the registry's asset.
        r.Material.SetTexture("_Main", registry.Get<Texture>("Facade_Brick"));
        r.Material.SetTexture("_Emi", registry.Get<Texture>("Facade_Brick_Emi"));
        r.Material.SetFloat("Emi_Strength", 1f);
        r.Material.SetFloat("_Night", 0.2f);
        r.Material.SetVector("Tile", new Vector4(2, 5, 0, 0));
        r.Tint = new Color(0.9f, 0.8f, 0.7f);
        var serializer = SceneSerializer.For(runtime);

        var bytes = serializer.WriteScene(scene);
        // A failed read throws here, so the checks below run only on a loaded scene.
        var loaded = serializer.ReadScene(bytes, "Game_1.scene.json", "Game_1", runtime).GetValueOrThrow();
        var back = loaded.FindFirst<MeshRenderer>(includeInactive: true)!;

        Assert.Equal(r.MaterialValues, back.MaterialValues);
        // Assets come back as the same instances because the reading runtime uses the same
        // registry.
        Assert.Same(registry.Get<Texture>("Facade_Brick"), back.Material.GetTexture("_Main"));
        Assert.Same(r.SharedMaterial, back.SharedMaterial);
        Assert.Same(r.Mesh, back.Mesh);
        Assert.Equal(r.Tint, back.Tint);
        // Writing the loaded scene again must give the same bytes, which catches lost or reordered
        // data that the single checks above do not look at.
        Assert.Equal(bytes, serializer.WriteScene(loaded));
    }

    [Fact]
    public void Listed_materials_refer_only_to_listed_pictures_through_the_lookup_given()
    {
        var made = new Dictionary<string, Texture>();
        // Makes each picture on first request and hands out the same one afterwards. A name that
        // is not listed throws, which fails the test for the material that asked for it.
        Texture Lookup(string name) => made.TryGetValue(name, out var t) ? t : made[name] = ArtCatalogue.Textures[name]();
        foreach (var (name, make) in ArtCatalogue.Materials)
        {
            var m = make(Lookup);
            Assert.Equal(name, m.Name);
            foreach (var v in m.Values)
            {
                // This holds only if the material took the picture from Lookup and the picture
                // carries its listed name; one made by the material itself is either absent from
                // the dictionary or a different instance.
                if (v.Kind == MaterialValueKind.Texture) Assert.Same(made[v.Texture!.Name], v.Texture);
            }
        }
        var building = ArtCatalogue.Materials["Mat_Building"](Lookup);
        Assert.Equal(ShaderKind.Building, building.Shader);
        // The same five properties that the scene file test sets on a renderer.
        foreach (string property in new[] { "_Main", "_Emi", "Emi_Strength", "_Night", "Tile" }) Assert.True(building.Has(property), property);
        var ring = ArtCatalogue.Materials["Mat_LandingRing"](Lookup);
        Assert.True(ring.TryGetColor("A", out _) && ring.TryGetColor("B", out _));
    }
}
