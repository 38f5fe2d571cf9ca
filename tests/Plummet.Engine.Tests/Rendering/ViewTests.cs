/*
 * Checks that Camera and SceneLook turn unusable settings into values that can be drawn with,
 * through their Safe properties, while leaving usable camera values as they are.
 */
using System.Numerics;
using Plummet.Engine.Rendering;

namespace Plummet.Engine.Tests.Rendering;

public class ViewTests
{
    /// <summary>
    /// In the repaired rows the far plane becomes a thousand times the safe near plane: 0.001 gives
    /// 1, and 10 gives 10000.
    /// </summary>
    [Theory]
    [InlineData(60f, 0.3f, 3000f, 60f, 0.3f, 3000f)]
    [InlineData(float.NaN, 0f, 0f, 60f, 0.001f, 1f)]
    [InlineData(500f, -1f, float.PositiveInfinity, 179f, 0.001f, 1f)]
    [InlineData(0f, 10f, 5f, 1f, 10f, 10000f)]
    public void A_camera_with_unusable_values_still_gives_a_drawable_view(float fov, float near, float far, float safeFov, float safeNear, float safeFar)
    {
        var camera = new Camera { FieldOfView = fov, NearClip = near, FarClip = far };
        Assert.Equal(safeFov, camera.SafeFieldOfView);
        Assert.Equal(safeNear, camera.SafeClip.Near, 5);
        Assert.Equal(safeFar, camera.SafeClip.Far, 2);
    }

    [Fact]
    public void The_sun_direction_is_normalised_and_a_zero_one_points_down()
    {
        var look = new SceneLook { SunDirection = new Vector3(0, -2, 0) };
        Assert.Equal(new Vector3(0, -1, 0), look.SafeSunDirection);
        look.SunDirection = Vector3.Zero;
        Assert.Equal(new Vector3(0, -1, 0), look.SafeSunDirection);
        // NaN cannot be normalised, so it takes the same downward default as zero.
        look.SunDirection = new Vector3(float.NaN, 1, 0);
        Assert.Equal(new Vector3(0, -1, 0), look.SafeSunDirection);
    }
}
