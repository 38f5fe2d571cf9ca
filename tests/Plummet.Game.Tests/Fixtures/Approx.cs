/*
 * Gives the tests comparisons with a tolerance whose failure message names both values. The bound
 * is inclusive, and a NaN fails because every comparison with it is false.
 */
using System.Numerics;
using Plummet.Engine.Mathematics;

namespace Plummet.Game.Tests.Fixtures;

/// <summary>Comparisons within a tolerance that say what was expected.</summary>
public static class Approx
{
    public static void Equal(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");

    /// <summary>
    /// The tolerance limits the length of the difference, not each axis: errors of 0.00008 on two
    /// axes add up to about 0.00011 and fail the default.
    /// </summary>
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");

    /// <summary>Two angles in degrees that point the same way (equal modulo 360).</summary>
    public static void SameAngle(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(MathX.DeltaAngle(expected, actual)) <= tolerance, $"expected {expected}°, got {actual}° (tolerance {tolerance}°)");
}
