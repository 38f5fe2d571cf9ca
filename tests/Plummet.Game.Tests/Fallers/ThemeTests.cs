/*
 * Checks the random look of each diver and the stopping of its trail. Diver wires an AITheme to a
 * body, a trail with a child effect and the lists to pick from; the picks are made when the scene
 * goes live, so the lists must be set before. Every diver starts out with the same shared
 * material, which must stay untouched while each gets a texture of its own. The picks come from
 * the scene's seeded generator, so a second generator with the same seed can predict them.
 */
using Plummet.Engine.Assets;
using Plummet.Engine.Effects;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Randomness;
using Plummet.Engine.Rendering;
using Plummet.Game.Fallers;
using Plummet.TestSupport.Levels;

namespace Plummet.Game.Tests.Fallers;

public class ThemeTests
{
    private static readonly Material Shared = new("diver");

    /// <summary>
    /// The textures all have the same single pixel; the tests tell them apart by reference.
    /// </summary>
    private static Texture Tex(string name) => new(name, 1, 1, [255, 255, 255, 255]);

    private static (AITheme Theme, MeshRenderer Body, ParticleEffect Trail, ParticleEffect Child) Diver(BareScene s, string name, Texture[] textures, ColorGradient[] colors)
    {
        var o = s.Object(name);
        var body = s.Object("body", o).Add<MeshRenderer>();
        body.SharedMaterial = Shared;
        var trail = s.Object("trail", o).Add<ParticleEffect>();
        // The child effect hangs below the trail, so the test of DisableTrail can see whether the
        // stop reaches down the tree.
        var child = s.Object("sparkles", trail.Owner).Add<ParticleEffect>();
        var theme = o.Add<AITheme>();
        theme.body = body;
        theme.mainTrial = trail;
        theme.textures = textures;
        theme.colors = colors;
        return (theme, body, trail, child);
    }

    [Fact]
    public void Each_diver_draws_a_texture_then_a_gradient_on_a_material_of_its_own()
    {
        Texture[] textures = [Tex("a"), Tex("b"), Tex("c"), Tex("d")];
        ColorGradient[] colors = [ColorGradient.Solid("red", Color.Red), ColorGradient.Solid("blue", Color.Blue), ColorGradient.Solid("green", Color.Green)];
        var s = new BareScene(seed: 7);
        var divers = Enumerable.Range(0, 8).Select(i => Diver(s, "diver" + i, textures, colors)).ToList();
        s.Live();

        // Divers start in scene order and each takes its two draws in turn from the shared generator.
        var replay = new GameRandom(7);
        foreach (var d in divers)
        {
            Assert.Same(textures[replay.Range(0, textures.Length)], d.Body.Material.GetTexture("_Main"));
            Assert.Same(colors[replay.Range(0, colors.Length)], d.Trail.ColorOverLifetime);
        }
        // Eight divers with one and the same texture would suggest a single shared material or a
        // single draw.
        Assert.True(divers.Select(d => d.Body.Material.GetTexture("_Main")).Distinct().Count() > 1);
        // Writing the texture to the shared material instead of a diver's own would leave the
        // property here.
        Assert.False(Shared.Has("_Main"));
    }

    /// <summary>
    /// Range excludes its upper bound, so with lists of one entry the only possible index is 0.
    /// </summary>
    [Fact]
    public void With_one_texture_and_one_gradient_every_diver_looks_the_same()
    {
        Texture[] textures = [Tex("only")];
        ColorGradient[] colors = [ColorGradient.Solid("only", Color.Red)];
        var s = new BareScene();
        var divers = Enumerable.Range(0, 3).Select(i => Diver(s, "diver" + i, textures, colors)).ToList();
        s.Live();

        Assert.All(divers, d => Assert.Same(textures[0], d.Body.Material.GetTexture("_Main")));
        Assert.All(divers, d => Assert.Same(colors[0], d.Trail.ColorOverLifetime));
    }

    [Fact]
    public void Stopping_the_trail_stops_its_children_and_keeps_the_texture_and_the_emitted_particles()
    {
        var s = new BareScene();
        var d = Diver(s, "diver", [Tex("a"), Tex("b")], [ColorGradient.Solid("red", Color.Red)]);
        // A life of 5 s is far longer than the 30 frames flown, so no particle expires and the
        // count can be compared exactly.
        d.Trail.StartLifetime = new FloatRange(5f);
        s.Live();
        s.Frames(30);
        var texture = d.Body.Material.GetTexture("_Main");
        Assert.True(d.Trail.IsPlaying && d.Child.IsPlaying);
        int emitted = d.Trail.ParticleCount;
        Assert.True(emitted > 0);

        d.Theme.DisableTrail();
        // The second call checks that stopping a trail that has already stopped changes nothing.
        d.Theme.DisableTrail();
        s.Frames(1);

        Assert.False(d.Trail.IsPlaying);
        Assert.False(d.Child.IsPlaying);
        // An equal count means that nothing new was emitted and that the particles already in the
        // air were not cleared.
        Assert.Equal(emitted, d.Trail.ParticleCount);
        Assert.Same(texture, d.Body.Material.GetTexture("_Main"));
    }
}
