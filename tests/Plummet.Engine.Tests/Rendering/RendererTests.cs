/*
 * Pins how a mesh renderer combines a shared material with values of its own, and which material
 * it ends up drawing with. Most tests write through Material, which gives a material belonging to
 * that one renderer, then read RenderMaterial, MaterialValues or the shared material to see where
 * the value landed. A further source is MaterialFrom, which makes one renderer follow another's
 * look. Tests that copy objects or read the log take a scene from NewScene; several others use a
 * bare MeshRenderer, because material handling does not need a scene.
 */
using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Logging;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Rendering;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Tests.Rendering;

public class RendererTests
{
    /// <summary>
    /// Compared by reference in the tests, so its identity matters and its single pixel does not.
    /// </summary>
    private static readonly Texture Facade = new("facade", 1, 1, [9, 9, 9, 255]);

    /// <summary>
    /// Builds a new material per call, so a write in one test cannot leak into another. Both
    /// colours start white, which makes a later green from a renderer easy to tell apart.
    /// </summary>
    private static Material RingMaterial()
    {
        var m = new Material("LandingRing", ShaderKind.Ring);
        m.SetColor("A", Color.White);
        m.SetColor("B", Color.White);
        return m;
    }

    private static (Scene Scene, Runtime Runtime) NewScene()
    {
        var runtime = new Runtime();
        return (new Scene("test", runtime), runtime);
    }

    [Fact]
    public void A_value_set_on_one_renderer_never_reaches_another_sharing_its_material()
    {
        var (scene, _) = NewScene();
        var shared = RingMaterial();
        var first = scene.CreateObject("ring 1").Add<MeshRenderer>();
        var second = scene.CreateObject("ring 2").Add<MeshRenderer>();
        first.SharedMaterial = shared;
        second.SharedMaterial = shared;

        // The second write must land on the same private material as the first, not on a fresh
        // copy of the shared one.
        first.Material.SetColor("A", Color.Green);
        first.Material.SetColor("B", Color.Green);

        // The fallback is black, so a lost value would read black and a leaked one green; white
        // proves the shared value is intact.
        Assert.Equal(Color.White, second.Material.GetColor("A", Color.Black));
        Assert.Equal(Color.White, shared.GetColor("A", Color.Black));
        Assert.NotSame(first.Material, second.Material);
        Assert.Same(first.Material, first.RenderMaterial);
    }

    [Fact]
    public void An_untouched_renderer_draws_with_the_shared_material()
    {
        var shared = RingMaterial();
        var r = new MeshRenderer { SharedMaterial = shared };
        Assert.Same(shared, r.RenderMaterial);
        // Checked after RenderMaterial was read, to show that reading it for drawing does not
        // create a private material.
        Assert.False(r.HasOwnMaterial);
        Assert.Empty(r.MaterialValues);
    }

    [Fact]
    public void Copies_of_a_template_each_get_their_own_material_with_the_templates_values()
    {
        var (scene, _) = NewScene();
        var templateRoot = new SceneObject("building");
        var body = templateRoot.Add<MeshRenderer>();
        body.SharedMaterial = new Material("Building", ShaderKind.Building);
        // This value sits on the template renderer's own material and not on the shared one, so
        // Instantiate has to carry own values across as well as the shared reference.
        body.Material.SetFloat("_Night", 1f);

        var a = scene.Instantiate(templateRoot, Vector3.Zero, Quaternion.Identity).Get<MeshRenderer>()!;
        var b = scene.Instantiate(templateRoot, Vector3.Zero, Quaternion.Identity).Get<MeshRenderer>()!;
        a.Material.SetFloat("_Night", 0.2f);
        a.Material.SetTexture("_Main", Facade);

        // Both copies exist before a is changed, so 1 here shows that a's 0.2 reached neither its
        // sibling nor, two lines on, the template.
        Assert.Equal(1f, b.Material.GetFloat("_Night"));
        Assert.False(b.Material.Has("_Main"));
        Assert.Equal(1f, body.Material.GetFloat("_Night"));
        Assert.Equal(0.2f, a.Material.GetFloat("_Night"));
    }

    [Fact]
    public void Per_renderer_values_round_trip_through_the_stored_member()
    {
        var shared = new Material("Building", ShaderKind.Building);
        // Gives the shared material a different value under a name the renderer overrides with 1,
        // so the end of the test can tell an override from a write into the shared material.
        shared.SetFloat("Emi_Strength", 0f);
        var source = new MeshRenderer { SharedMaterial = shared };
        source.Material.SetTexture("_Main", Facade);
        source.Material.SetFloat("Emi_Strength", 1f);
        source.Material.SetVector("Tile", new Vector4(2, 5, 0, 0));
        source.Material.SetColor("_Color", new Color(0.5f, 0.25f, 1f, 0.75f));

        // As the scene files do it: through the generic list of authored values.
        var member = StoredMembers.Of(typeof(MeshRenderer)).Single(m => m.Name == nameof(Renderer.MaterialValues));
        var stored = (MaterialValue[])member.GetValue(source)!;
        // Emi_Strength was set second on the renderer yet comes first, because the shared material
        // already held that name; the new names follow in the order they were set.
        Assert.Equal(["Emi_Strength", "_Main", "Tile", "_Color"], stored.Select(v => v.Name)); // the material's own order

        var loaded = new MeshRenderer();
        member.SetValue(loaded, stored); // before the shared material, as a loader may order them
        loaded.SharedMaterial = shared;

        Assert.Equal(stored, loaded.MaterialValues);
        var m = loaded.Material;
        Assert.Same(Facade, m.GetTexture("_Main"));
        Assert.Equal(1f, m.GetFloat("Emi_Strength"));
        Assert.Equal(new Vector4(2, 5, 0, 0), m.GetVector("Tile", default));
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.75f), m.GetColor("_Color", default));
        Assert.Same(m, loaded.RenderMaterial);
        // The fallback of -1 separates a stored 0 from a missing value.
        Assert.Equal(0f, shared.GetFloat("Emi_Strength", -1f));
    }

    [Fact]
    public void The_renderers_authored_values_are_the_ones_scene_files_store()
    {
        var names = StoredMembers.Of(typeof(MeshRenderer)).Select(m => m.Name).ToHashSet();
        // Compared as sets, so declaration order is free, but adding, renaming or removing a
        // stored member fails here and flags a change to what scene files contain.
        Assert.Equal(new HashSet<string> { "Tint", "Visible", "MaterialFrom", "SharedMaterial", "MaterialValues", "Mesh" }, names);
    }

    [Fact]
    public void Changing_the_shared_material_keeps_the_renderers_own_values()
    {
        var r = new MeshRenderer { SharedMaterial = RingMaterial() };
        r.Material.SetColor("A", Color.Green);
        var other = new Material("Other", ShaderKind.Unlit);
        other.SetColor("B", Color.Blue);
        // A was overridden by the renderer and stays green. B was white merely through the old
        // shared material, so it must now come from the new one as blue.
        r.SharedMaterial = other;
        Assert.Equal(ShaderKind.Unlit, r.Material.Shader);
        Assert.Equal(Color.Green, r.Material.GetColor("A", default));
        Assert.Equal(Color.Blue, r.Material.GetColor("B", default));
    }

    [Fact]
    public void A_damaged_stored_value_is_dropped_with_a_warning_and_the_rest_kept()
    {
        var (scene, runtime) = NewScene();
        // Starts before the values are assigned, so warnings are seen whether they are raised on
        // assignment or on first use.
        var capture = runtime.Log.Capture();
        var r = scene.CreateObject("roof").Add<MeshRenderer>();
        // One good value, one without a name and one whose kind is a cast number: one is kept and
        // two warnings are expected, both naming the object.
        r.MaterialValues =
        [
            MaterialValue.OfFloat("_Night", 0.2f),
            new MaterialValue(null!, MaterialValueKind.Float, Vector4.One, null),
            new MaterialValue("odd", (MaterialValueKind)9, Vector4.One, null),
        ];
        Assert.Equal(0.2f, r.Material.GetFloat("_Night"));
        Assert.Equal(1, r.Material.Count);
        Assert.Equal(2, capture.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("roof")));
    }

    [Fact]
    public void A_renderer_without_a_shared_material_still_has_one_of_its_own()
    {
        var r = new MeshRenderer();
        // Must be read before Material is touched, since the next line creates the own material
        // that is drawn from then on.
        Assert.Null(r.RenderMaterial);
        r.Material.SetColor("_Color", Color.Red);
        Assert.Equal(ShaderKind.Lit, r.Material.Shader);
        Assert.Same(r.Material, r.RenderMaterial);
    }

    [Fact]
    public void Parts_that_follow_a_body_take_its_look_in_each_copy_of_a_figure()
    {
        var (scene, _) = NewScene();
        var diver = new SceneObject("diver");
        var body = diver.Add<MeshRenderer>();
        body.SharedMaterial = new Material("Diver");
        var arm = new SceneObject("arm");
        arm.Node.SetParent(diver.Node, keepWorld: false);
        var armRenderer = arm.Add<MeshRenderer>();
        armRenderer.SharedMaterial = body.SharedMaterial;
        // Points at the template's body, so Instantiate must redirect the reference to the body
        // inside the same copy. Otherwise the arm of the first copy would follow the template and
        // miss the texture set on the copied body.
        armRenderer.MaterialFrom = body;

        var one = scene.Instantiate(diver, Vector3.Zero, Quaternion.Identity);
        var two = scene.Instantiate(diver, Vector3.Zero, Quaternion.Identity);
        one.Get<MeshRenderer>()!.Material.SetTexture("_Main", Facade);

        Assert.Same(Facade, one.Node.GetChild(0).Owner.Get<MeshRenderer>()!.RenderMaterial!.GetTexture("_Main"));
        Assert.Null(two.Node.GetChild(0).Owner.Get<MeshRenderer>()!.RenderMaterial!.GetTexture("_Main"));
    }

    [Fact]
    public void A_loop_of_followers_falls_back_to_each_renderers_own_material()
    {
        var a = new MeshRenderer();
        var b = new MeshRenderer { MaterialFrom = a };
        // Closes the loop, a to b to a. Looking up a material must still end, and the value set on
        // a must not show up on b.
        a.MaterialFrom = b;
        a.Material.SetFloat("x", 1f);
        Assert.False(b.Material.Has("x"));
    }
}
