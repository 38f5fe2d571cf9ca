using System.Numerics;
using Plummet.Engine.Mathematics;

using Xunit;

namespace Plummet.TestSupport;

/// <summary>Comparisons within a tolerance that say what was expected.</summary>
public static class Approx
{
    public static void Equal(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");

    /// <summary>Two angles in degrees that are the same direction (equal modulo 360).</summary>
    public static void SameAngle(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(MathX.DeltaAngle(expected, actual)) <= tolerance, $"expected {expected}°, got {actual}° (tolerance {tolerance}°)");

    /// <summary>Two rotations that turn everything the same way (q and −q are the same rotation).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 1e-2f)
    {
        float angle = MathX.Angle(expected, actual);
        Assert.True(angle <= toleranceDegrees, $"rotations differ by {angle}° (tolerance {toleranceDegrees}°): expected {expected}, got {actual}");
    }
}
