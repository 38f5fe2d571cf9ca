using System.Numerics;
using Plummet.Desktop.Rendering;
using Plummet.Engine.Assets.Procedural;

namespace Plummet.Desktop.Tests.Rendering;

public class ViewConeTests
{
    // Looking along +z from the origin, 60° high, in a 1280x720 window: about 45.7° either side.
    private static readonly ViewCone View = new(new CameraPose(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 0.2f, 500f), 1280, 720);

    public static TheoryData<float, float, float, float, bool> Spheres => new()
    {
        // centre x, y, z, radius -> may be on screen
        { 0f, 0f, 50f, 1f, true },
        { 0f, 0f, -50f, 1f, false },
        { 0f, 0f, -0.5f, 1f, true },
        { 0f, 0f, 520f, 1f, false },
        { 0f, 0f, 520f, 30f, true },
        { 80f, 0f, 50f, 1f, false },
        { 80f, 0f, 50f, 40f, true },
        { 48f, 0f, 50f, 1f, true },
        { 0f, 40f, 50f, 1f, false },
        { 0f, 25f, 50f, 1f, true },
        // a hand 300 m away covers a fraction of a pixel; a building there does not
        { 0f, 0f, 300f, 0.1f, false },
        { 0f, 0f, 300f, 20f, true },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void Spheres_outside_the_view_or_under_a_pixel_are_left_out(float x, float y, float z, float radius, bool seen) =>
        Assert.Equal(seen, View.Sees(new Vector3(x, y, z), radius));

    [Fact]
    public void A_mesh_is_judged_by_its_bounds_where_its_matrix_puts_them_scale_included()
    {
        var box = ProceduralMeshes.Box("Box", Vector3.One);
        Assert.True(View.Sees(box, Matrix4x4.CreateTranslation(0f, 0f, 30f)));
        Assert.False(View.Sees(box, Matrix4x4.CreateTranslation(0f, 0f, -30f)));
        Assert.False(View.Sees(box, Matrix4x4.CreateTranslation(120f, 0f, 60f)));
        Assert.True(View.Sees(box, Matrix4x4.CreateScale(150f, 1f, 1f) * Matrix4x4.CreateTranslation(120f, 0f, 60f)));
    }
}
