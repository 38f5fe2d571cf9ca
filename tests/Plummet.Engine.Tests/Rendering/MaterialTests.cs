/*
 * Checks the material as a store of named values, each with one kind: texture, colour, float or
 * vector. A name holds a single value, so setting it again replaces both value and kind, and
 * changes raise a version number. Clones start with their source's values and then go their own
 * way. The tests work on materials alone, without a renderer or registry.
 */
using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Rendering;

namespace Plummet.Engine.Tests.Rendering;

public class MaterialTests
{
    private static readonly Texture Picture = new("pic", 1, 1, [1, 2, 3, 4]);

    [Fact]
    public void Values_are_read_back_by_name_and_only_as_their_own_kind()
    {
        var m = new Material("m", ShaderKind.Building);
        m.SetTexture("_Main", Picture);
        m.SetColor("A", Color.Red);
        m.SetFloat("_Night", 0.2f);
        m.SetVector("Tile", new Vector4(2, 3, 0, 0));

        Assert.True(m.TryGetTexture("_Main", out var tex) && tex == Picture);
        Assert.True(m.TryGetColor("A", out var a) && a == Color.Red);
        Assert.True(m.TryGetFloat("_Night", out float night) && night == 0.2f);
        Assert.True(m.TryGetVector("Tile", out var tile) && tile == new Vector4(2, 3, 0, 0));

        // A name that exists under another kind counts as missing, and even a colour is not
        // readable as a vector.
        Assert.False(m.TryGetFloat("Tile", out _));
        Assert.False(m.TryGetVector("A", out _));
        Assert.False(m.TryGetColor("missing", out _));
        Assert.Equal(5f, m.GetFloat("missing", 5f));
        // The failed reads and the fallback above must not have added entries.
        Assert.Equal(4, m.Count);
    }

    [Fact]
    public void Setting_a_name_again_replaces_its_value_and_kind_and_counts_a_change()
    {
        var m = new Material("m");
        // Taken before the first change; the checks below ask for at least one increase per
        // change, not an exact number.
        int v0 = m.Version;
        m.SetFloat("Emi_Strength", 0f);
        m.SetFloat("Emi_Strength", 1f);
        Assert.Equal(1f, m.GetFloat("Emi_Strength"));
        m.SetColor("Emi_Strength", Color.Blue);
        Assert.False(m.TryGetFloat("Emi_Strength", out _));
        Assert.Equal(Color.Blue, m.GetColor("Emi_Strength", Color.White));
        Assert.Equal(1, m.Count);
        // Three sets so far, one of them changing the kind.
        Assert.True(m.Version >= v0 + 3);
        m.Shader = ShaderKind.Unlit;
        Assert.True(m.Remove("Emi_Strength"));
        Assert.False(m.Remove("Emi_Strength"));
        // The shader change and the successful removal make five.
        Assert.True(m.Version >= v0 + 5);
    }

    [Fact]
    public void A_clone_and_its_source_never_see_each_others_later_changes()
    {
        var shared = new Material("shared", ShaderKind.Ring);
        shared.SetColor("A", Color.White);
        var copy = shared.Clone("copy");
        Assert.Same(shared, copy.Source);
        Assert.Equal(ShaderKind.Ring, copy.Shader);
        Assert.Equal(Color.White, copy.GetColor("A", Color.Black));

        // One change on each side after cloning: A on the copy must not reach the source, and B on
        // the source must not reach the copy.
        copy.SetColor("A", Color.Green);
        shared.SetColor("B", Color.Red);
        Assert.Equal(Color.White, shared.GetColor("A", Color.Black));
        Assert.False(copy.Has("B"));
        // Only what was set on the copy counts as its own.
        Assert.Equal(["A"], copy.GetValuesSetHere().Select(v => v.Name));
    }

    [Fact]
    public void A_nameless_or_unknown_value_is_refused()
    {
        var m = new Material("m");
        Assert.Throws<ArgumentException>(() => m.SetFloat("", 1f));
        // The cast builds a kind that the enum does not define.
        Assert.Throws<ArgumentException>(() => m.Set(new MaterialValue("x", (MaterialValueKind)42, Vector4.Zero, null)));
        // A refused value must leave nothing behind.
        Assert.Equal(0, m.Count);
    }
}
