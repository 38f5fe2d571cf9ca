/*
 * Times two ways of reading material values across 300 renderers. Setup gives them all one shared
 * material and then writes a tile through Material on every second one, so the loops meet
 * renderers set up in two ways. ReadByName asks for values by property, while WalkValues goes over
 * the whole value list. Both return a running sum, so the reads have a used result and can't be
 * optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Rendering;

namespace Plummet.Bench.Rendering;

/// <summary>
/// What the desktop does for each drawn object every frame: find the material to draw with and
/// read its values, by name and by walking them. The goal is no allocation at all.
/// </summary>
[MemoryDiagnoser]
public class MaterialReadBench
{
    private MeshRenderer[] renderers = [];

    [GlobalSetup]
    public void Setup()
    {
        var shared = new Material("Building", ShaderKind.Building);
        shared.SetFloat(MaterialProperty.EmissionStrength, 0f);
        shared.SetFloat(MaterialProperty.Night, 1f);
        shared.SetVector(MaterialProperty.Tile, new Vector4(1, 1, 0, 0));
        shared.SetTexture(MaterialProperty.Main, null);
        shared.SetTexture(MaterialProperty.Emission, null);
        renderers = new MeshRenderer[300];
        for (int i = 0; i < renderers.Length; i++)
        {
            renderers[i] = new MeshRenderer { SharedMaterial = shared };
            // The tile varies with the index: renderer 34 gets (5, 7), because 34 % 5 + 1 is 5 and
            // 34 % 7 + 1 is 7.
            if (i % 2 == 0) renderers[i].Material.SetVector(MaterialProperty.Tile, new Vector4(i % 5 + 1, i % 7 + 1, 0, 0));
        }
    }

    [Benchmark]
    public float ReadByName()
    {
        float sum = 0;
        foreach (var r in renderers)
        {
            var m = r.RenderMaterial!;
            sum += m.GetFloat(MaterialProperty.Night) + m.GetFloat(MaterialProperty.EmissionStrength);
            sum += m.GetVector(MaterialProperty.Tile, Vector4.One).X;
            // Setup never sets Color, so this lookup is made with a fallback for a property the
            // setup left out.
            sum += m.GetColor(MaterialProperty.Color, Color.White).R;
            if (m.TryGetTexture(MaterialProperty.Main, out var t) && t is not null) sum += 1;
        }
        return sum;
    }

    [Benchmark]
    public float WalkValues()
    {
        float sum = 0;
        foreach (var r in renderers)
        {
            foreach (ref readonly var v in r.RenderMaterial!.Values) sum += v.Value.X;
            sum += r.RenderMaterial!.Version;
        }
        return sum;
    }
}
