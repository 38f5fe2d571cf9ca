/*
 * Exercises the registries that turn names in scene files into assets, templates and component
 * types. Tests register factories that count their runs or fail on purpose, then check the result
 * together with the wording of the error. Factories run on lookup, not on registration, so a fault
 * shows up at the first Get or TryGet. The component types declared first are input for the last
 * test, which scans this whole assembly: a new component here that reuses a short name makes that
 * name ambiguous.
 */
using Plummet.Engine.Assets;
using Plummet.Engine.Scenes;
using Plummet.Engine.Serialization;

namespace Plummet.Engine.Tests.Serialization;

/// <summary>
/// Shares the short name Probe with the component nested in Second, so neither can be found by
/// short name. The fields differ, a here and b there, so a value restored into the wrong type could
/// not go unnoticed.
/// </summary>
public static class First
{
    public sealed class Probe : Component
    {
        public int a;
    }
}

public static class Second
{
    public sealed class Probe : Component
    {
        public int b;
    }
}

/// <summary>
/// Abstract, so it can't be attached to an object; the assembly scan has to pass over it.
/// </summary>
public abstract class FxAbstract : Component;

public class RegistryTests
{
    [Fact]
    public void An_asset_is_made_once_on_first_use_and_shared()
    {
        var assets = new AssetRegistry();
        int made = 0;
        assets.Register("Sky", () =>
        {
            made++;
            return new Texture("Sky", 1, 1, new byte[4]);
        });
        // Still zero after Register, which shows that registering does not run the factory.
        Assert.Equal(0, made);
        Assert.Same(assets.Get("Sky"), assets.Get<Texture>("Sky"));
        Assert.Equal(1, made);
        // A name is taken whatever the kind of asset: a sound cannot join a texture under "Sky".
        Assert.Throws<ArgumentException>(() => assets.Register("Sky", () => new SoundClip("Sky", 1, [])));
        // Asking for the wrong kind reports the name as not found instead of failing on a cast.
        Assert.Throws<KeyNotFoundException>(() => assets.Get<Mesh>("Sky"));
    }

    [Fact]
    public void An_asset_that_cannot_be_made_says_why_every_time_without_trying_again()
    {
        var assets = new AssetRegistry();
        int tries = 0;
        // The type argument has to be spelled out, because a lambda that only throws gives the
        // compiler no return type to infer.
        assets.Register<Texture>("Broken", () =>
        {
            tries++;
            throw new InvalidOperationException("no pixels");
        });
        assets.Register("Misnamed", () => new Texture("Other", 1, 1, new byte[4]));
        // The second pass must give the same text while tries stays at 1, so the failure is
        // remembered and not provoked again.
        for (int i = 0; i < 2; i++)
        {
            Assert.False(assets.TryGet("Broken", out _, out string? error));
            Assert.Equal("the asset \"Broken\" could not be made: InvalidOperationException: no pixels", error);
        }
        Assert.Equal(1, tries);
        Assert.Contains("made an asset named \"Other\"", Assert.Throws<KeyNotFoundException>(() => assets.Get("Misnamed")).Message, StringComparison.Ordinal);
        Assert.False(assets.TryGet("Nothing", out _, out _));
    }

    [Fact]
    public void Every_runtime_shares_the_process_registries_unless_given_its_own()
    {
        Assert.Same(AssetRegistry.Shared, new Runtime().Assets);
        Assert.Same(TemplateRegistry.Shared, new Runtime().Templates);
        var own = new AssetRegistry();
        Assert.Same(own, new Runtime { Assets = own }.Assets);
    }

    [Fact]
    public void A_template_is_built_once_on_first_use()
    {
        var templates = new TemplateRegistry(new AssetRegistry(), new ComponentTypeRegistry());
        int built = 0;
        templates.Register("Coin", () =>
        {
            built++;
            return new SceneObject("Coin");
        });
        Assert.Equal(0, built);
        var scene = new Scene("S", new Runtime { Templates = templates });
        templates.Instantiate(scene, "Coin", default, System.Numerics.Quaternion.Identity);
        // Get hands back the template that the call by name has already built, so two copies come
        // from one build.
        scene.Instantiate(templates.Get("Coin"), default, System.Numerics.Quaternion.Identity);
        Assert.Equal(1, built);
        Assert.Equal(2, scene.Roots.Count);
        Assert.Equal("Coin", templates.Get("Coin").Name);
    }

    [Fact]
    public void A_template_that_cannot_be_built_says_why()
    {
        var templates = new TemplateRegistry(new AssetRegistry(), new ComponentTypeRegistry());
        // The factory asks for the very template being built. The lookup has to notice that it has
        // been re-entered and report it, or the recursion would end in a stack overflow.
        templates.Register("Loop", () => templates.Get("Loop").Root);
        var scene = new Scene("S", new Runtime());
        // CreateObject places the object in the scene, and an object that already lives in a scene
        // is refused as a template root.
        templates.Register("InScene", () => scene.CreateObject("x"));
        // The random name ensures that there is no such file. Registering it succeeds, and the
        // missing file is reported by TryGet.
        templates.RegisterFile("Missing", Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.template.json"));

        Assert.False(templates.TryGet("Loop", out _, out string? loop));
        Assert.Contains("refers to itself", loop, StringComparison.Ordinal);
        Assert.False(templates.TryGet("InScene", out _, out string? inScene));
        Assert.Contains("part of a scene", inScene, StringComparison.Ordinal);
        Assert.False(templates.TryGet("Missing", out _, out string? missing));
        Assert.Contains("does not exist", missing, StringComparison.Ordinal);
        Assert.Contains("no template named \"Nope\"", Assert.Throws<KeyNotFoundException>(() => templates.Get("Nope")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Component_types_go_by_short_name_unless_two_share_it()
    {
        var types = new ComponentTypeRegistry(typeof(RegistryTests).Assembly);
        Assert.Equal("FxSpawner", types.NameOf(typeof(FxSpawner)));
        // For a shared short name NameOf falls back to the full name, here ending in
        // "First+Probe", which TryResolve can read back without doubt.
        Assert.Equal(typeof(First.Probe).FullName, types.NameOf(typeof(First.Probe)));
        Assert.False(types.Contains(typeof(FxAbstract)));

        Assert.True(types.TryResolve("FxSpawner", out var spawner, out _));
        Assert.Equal(typeof(FxSpawner), spawner);
        Assert.True(types.TryResolve(typeof(FxSpawner).FullName!, out _, out _));
        Assert.True(types.TryResolve(typeof(Second.Probe).FullName!, out var probe, out _));
        Assert.Equal(typeof(Second.Probe), probe);
        Assert.False(types.TryResolve("Probe", out _, out string? error));
        Assert.Contains("ambiguous", error, StringComparison.Ordinal);
        Assert.Contains(typeof(First.Probe).FullName!, error, StringComparison.Ordinal);

        var runtime = new Runtime();
        // Both registries can stay empty since the scene uses no assets or templates. With both
        // Probe types in one scene, 3 and 4 come back only if the file tells the types apart.
        var serializer = new SceneSerializer(types, new AssetRegistry(), new TemplateRegistry());
        var scene = new Scene("S", runtime);
        scene.CreateObject("A").Add<First.Probe>().a = 3;
        scene.CreateObject("B").Add<Second.Probe>().b = 4;
        var back = serializer.ReadScene(serializer.WriteScene(scene), "s", "S", runtime).GetValueOrThrow();
        Assert.Equal(3, back.FindFirst<First.Probe>()!.a);
        Assert.Equal(4, back.FindFirst<Second.Probe>()!.b);
    }
}
