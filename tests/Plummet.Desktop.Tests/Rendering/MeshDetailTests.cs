/*
 * Checks how MeshDetail trades triangles for size on screen. ViewCone.PixelRadius turns a mesh and
 * its matrix into a radius in pixels, and MeshDetail.For picks the form to draw at that radius. A
 * sphere and a thin ring must get lighter as they shrink, while a box and a sphere around the eye
 * come back as the very object passed in.
 */
using System.Numerics;
using Plummet.Desktop.Rendering;
using Plummet.Engine.Assets.Procedural;

namespace Plummet.Desktop.Tests.Rendering;

public class MeshDetailTests
{
    private static readonly ViewCone View = new(new CameraPose(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 0.2f, 2000f), 1280, 720);

    [Fact]
    public void The_farther_a_mesh_the_fewer_triangles_it_is_drawn_with_and_near_it_is_drawn_whole()
    {
        var detail = new MeshDetail();
        var sphere = ProceduralMeshes.Sphere("Sphere", 0.5f);
        // Starts at the largest int so that the nearest form passes the first comparison; after
        // that it holds the index count of the previous distance.
        int last = int.MaxValue;
        foreach (float z in (ReadOnlySpan<float>)[5f, 25f, 50f, 100f, 200f, 400f])
        {
            float pixels = View.PixelRadius(sphere, Matrix4x4.CreateTranslation(0f, 0f, z));
            var form = detail.For(sphere, pixels);
            if (z <= 5f) Assert.Same(sphere, form);
            Assert.True(form.Indices.Length <= last, $"at {z} m ({pixels:0.0} px) {form.Indices.Length / 3} triangles, nearer {last / 3}");
            last = form.Indices.Length;
        }
        // Three indices make a triangle on both sides, so at 400 m under a quarter of the
        // triangles may be left.
        Assert.True(last * 4 < sphere.Indices.Length, $"a far sphere keeps {last / 3} of {sphere.Indices.Length / 3} triangles");
        // The same forms every time, so that batches of one mesh stay one batch.
        Assert.Same(detail.For(sphere, 2f), detail.For(sphere, 2f));
    }

    [Fact]
    public void A_thin_ring_that_the_coarsest_grid_would_collapse_is_drawn_far_with_no_more_triangles_than_nearer()
    {
        var detail = new MeshDetail();
        var ring = ProceduralMeshes.FlatRing("Ring", 0.8f, 1f, 0.05f);
        var forms = detail.Forms(ring);
        // Forms run from coarsest to finest, so the count may stay level or grow with the index
        // but not fall.
        for (int i = 1; i < forms.Length; i++) Assert.True(forms[i - 1].Indices.Length <= forms[i].Indices.Length, $"form {i - 1} has {forms[i - 1].Indices.Length / 3} triangles, the finer one {forms[i].Indices.Length / 3}");
        Assert.True(detail.For(ring, 0.7f).Indices.Length * 4 < ring.Indices.Length);
    }

    [Fact]
    public void A_mesh_of_few_triangles_or_the_eye_inside_one_is_drawn_as_it_is()
    {
        var detail = new MeshDetail();
        var box = ProceduralMeshes.Box("Box", Vector3.One);
        Assert.Same(box, detail.For(box, 1f));
        var sphere = ProceduralMeshes.Sphere("Sphere", 0.5f);
        // The identity matrix leaves the sphere centred on the eye at the origin.
        Assert.Same(sphere, detail.For(sphere, View.PixelRadius(sphere, Matrix4x4.Identity)));
    }
}
